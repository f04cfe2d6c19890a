/*
 * Assembles the whole prize-wheel screen in code and paints its disc and pointer pixel by pixel.
 * Build works in a fixed order: visible parts first, then the MZ_LuckyWheel component that
 * receives references to them, then the button handlers that call it, and finally the hiding of
 * panels and screen. Once the screen is shown, LuckyWheelAnimator turns the disc, LuckyWheelLabels
 * moves the captions round with it and LuckyWheelBalances refreshes the figures. Captions, colours
 * and painted icons are tied together by the slot number, which indexes SlotLabels and SlotColours
 * alike.
 */
using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using static Velorin.Game.Ui.Anchors;
using static Velorin.Game.Ui.UiKit;

namespace Velorin.Game.Garage;

/// <summary>Builds the lucky-wheel screen of the showroom.</summary>
public static class LuckyWheelUi
{
    /// <summary>Eight 45° slots; slot 7 is never drawn by a spin and repeats the coins.</summary>
    static readonly string[] SlotLabels = { "金币", "车漆", "贴纸", "金币", "令牌", "车轮", "金币", "金币" };
    /// <summary>
    /// Indexed by slot, in step with SlotLabels. WheelTexture reduces the slot modulo 8, so both
    /// arrays need eight entries.
    /// </summary>
    static readonly Color[] SlotColours =
    {
        new(0.98f, 0.74f, 0.16f), new(0.93f, 0.27f, 0.36f), new(0.2f, 0.7f, 0.95f), new(1f, 0.55f, 0.15f),
        new(0.58f, 0.36f, 0.92f), new(0.18f, 0.78f, 0.52f), new(0.98f, 0.84f, 0.28f), new(0.96f, 0.45f, 0.62f),
    };

    /// <summary>
    /// Diameter of the disc in canvas units; rim, lights, labels and pointer are all placed
    /// relative to it.
    /// </summary>
    const float WheelSize = 760f;
    static readonly Color PanelColour = new(0.07f, 0.08f, 0.13f, 0.94f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f);

    /// <summary>The lucky-wheel screen "LuckyWheelMenu" under <paramref name="canvasRoot"/>, hidden. Main thread.</summary>
    public static SceneObject Build(Transform canvasRoot)
    {
        var root = Fill(canvasRoot, "LuckyWheelMenu", new Color(0.02f, 0.03f, 0.08f, 0.72f));
        var t = root.Transform;

        // The title heads the side panel, below the showroom's top bar.
        Label(t, "Title", "幸运转盘", 64f, Centre, new Vector2(520f, 385f), new Vector2(640f, 76f), Gold).Outline = true;

        // The wheel: cark → Rotor (child 0) → Disc (child 0 of child 0), turned to the sector.
        var wheelPos = new Vector2(-300f, -40f);
        var rim = Decor(t, "WheelRim", Centre, wheelPos, new Vector2(WheelSize + 60f, WheelSize + 60f), Gold, (WheelSize + 60f) / 2f);
        Decor(rim.Transform, "RimInner", Centre, Vector2.Zero, new Vector2(WheelSize + 24f, WheelSize + 24f), new Color(0.55f, 0.18f, 0.12f), (WheelSize + 24f) / 2f);
        // Radius 401 is midway through the gold ring, which runs from 392 (the edge of RimInner)
        // to 410.
        AddRimLights(rim.Transform, (WheelSize + 42f) / 2f);

        var cark = UiFactory.CreateRect(t, "cark", Centre, wheelPos, new Vector2(WheelSize, WheelSize)).SceneObject;
        var rotor = UiFactory.CreateRect(cark.Transform, "Rotor", Centre, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        var disc = UiKit.Icon(rotor.Transform, "Disc", WheelTexture(512), Centre, Vector2.Zero, WheelSize);
        // The labels hang under cark and not under the disc, so they do not tilt with it;
        // LuckyWheelLabels recomputes their positions from the disc's angle. Radius 0.405 × 760 =
        // 307.8 puts them outside the painted icons, which are centred about 212 units out.
        var labels = cark.AddComponent<LuckyWheelLabels>(l => { l.disc = disc.Transform; l.radius = WheelSize * 0.405f; });
        for (int i = 0; i < SlotLabels.Length; i++)
        {
            // The position given here is only provisional: LuckyWheelLabels places label i at i ×
            // 45° less the disc's angle, so the order in which labels are added to the list must
            // match the slots.
            var label = Label(cark.Transform, "Label" + i, SlotLabels[i], 40f, Centre, Vector2.Zero, new Vector2(140f, 56f), Color.White);
            label.Outline = true; label.OutlineWidth = 3f;
            labels.labels.Add(label.RectTransform);
        }
        var hub = Decor(cark.Transform, "Hub", Centre, Vector2.Zero, new Vector2(150f, 150f), Gold, 75f);
        Decor(hub.Transform, "HubInner", Centre, Vector2.Zero, new Vector2(112f, 112f), new Color(0.85f, 0.2f, 0.15f), 56f);
        Label(hub.Transform, "Star", "★", 64f, Centre, Vector2.Zero, new Vector2(112f, 112f), Gold);

        Decor(t, "Pointer", Centre, wheelPos + new Vector2(0f, WheelSize / 2f + 10f), new Vector2(84f, 110f), Color.White).Texture = PointerTexture(84, 110);

        // LuckyWheelAnimator looks for an AudioSource on its own object when it plays a tick, so
        // the two share cark.
        var audio = cark.AddComponent<AudioSource>();
        audio.SpatialBlend = 0f;
        var anim = cark.AddComponent<LuckyWheelAnimator>(a =>
        {
            a.disc = disc.Transform;
            a.length = MZ_LuckyWheel.SpinSeconds;
        });

        // Side panel: balances and the buttons.
        var side = Panel(t, "SidePanel", Centre, new Vector2(520f, -40f), new Vector2(640f, 760f), PanelColour, 32f);
        var st = side.Transform;
        Label(st, "Rules", "每次旋转消耗 1 个" + TokenName + "\n赢取金币、" + TokenName + "、车漆、贴纸或车轮", 32f, Top, new Vector2(0f, -90f), new Vector2(580f, 110f),
            new Color(0.85f, 0.87f, 0.95f));
        // The balances, each after the icon it has everywhere in the game.
        UiKit.Icon(st, "TokenIcon", TokenIcon, Top, new Vector2(-215f, -200f), 52f);
        // Starts empty: LuckyWheelBalances remembers int.MinValue as the last figure shown, so its
        // first update fills in both balances.
        var tokens = Label(st, "Tokens", "", 46f, Top, new Vector2(20f, -200f), new Vector2(400f, 64f), TokenColor, TextAnchor.MiddleLeft);
        UiKit.Icon(st, "CoinIcon", CoinIcon, Top, new Vector2(-215f, -262f), 46f);
        var coins = Label(st, "Coins", "", 40f, Top, new Vector2(20f, -262f), new Vector2(400f, 56f), Gold, TextAnchor.MiddleLeft);
        coins.SceneObject.AddComponent<TextFit>();

        // The buttons are created without a click action because the MZ_LuckyWheel they call does
        // not exist yet; their handlers are attached further down.
        var spinBtn = UiKit.Button(st, "SpinButton", "旋转", Centre, new Vector2(0f, 0f), new Vector2(460f, 150f), new Color(0.95f, 0.36f, 0.12f), 72f, null, 28f);
        var buyBtn = UiKit.Button(st, "BuyTokenButton", "", Centre, new Vector2(0f, -150f), new Vector2(460f, 100f), new Color(0.36f, 0.3f, 0.85f), 36f, null, 28f);
        // The caption carries the price as a format argument, so it is written into the button's
        // Text child and not passed as a fixed label.
        Shell.Lang.Write(buyBtn.Transform.Find("Text")?.SceneObject.GetComponent<Text>(), "购买令牌  {0} 金币", MZ_LuckyWheel.TokenPrice);
        var videoBtn = UiKit.Button(st, "WatchVideoButton", "看视频得令牌", Centre, new Vector2(0f, -262f), new Vector2(460f, 90f), new Color(0.25f, 0.28f, 0.34f), 34f, null, 28f);
        // The token video of the showroom's reward flow; shown only where the host plays it.
        side.SceneObject.AddComponent<VideoOffer>(o => o.videos.Add((videoBtn.SceneObject, MZ_ReklamDestekMenu.TokenVideo)));
        var notice = Label(st, "NotEnoughCoins", "金币不足，无法购买令牌", 34f, Bottom, new Vector2(0f, 44f), new Vector2(580f, 56f), new Color(1f, 0.35f, 0.3f));

        // The screen's own way back, where the showroom's is (the showroom hides its own while this screen is open);
        // it is hidden while the wheel turns.
        var back = UiKit.Button(t, "BackButton", "返回", Centre, new Vector2(0f, 0f), new Vector2(190f, 70f), ButtonDark, 34f, null, 28f);
        // Re-anchored from the centre to the top left corner, so its offset of 115 right and 172
        // down holds for any canvas size.
        back.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f)).AnchoredPosition = new Vector2(115f, -172f);

        // Panels over the wheel.
        var (noToken, noTokenBody) = Modal(t, "EnoughTokenPanel", "令牌不足");
        Shell.Lang.Write(Label(noTokenBody, "Message", "", 36f, Centre, new Vector2(0f, 30f), new Vector2(760f, 160f), Color.White),
            "你没有令牌了。\n完成比赛可获得令牌，也可以用 {0} 金币购买。", MZ_LuckyWheel.TokenPrice);
        var noTokenBuy = UiKit.Button(noTokenBody, "Buy", "购买令牌", Centre, new Vector2(-170f, -120f), new Vector2(300f, 90f), new Color(0.36f, 0.3f, 0.85f), 36f, null, 28f);
        var noTokenClose = UiKit.Button(noTokenBody, "Close", "关闭", Centre, new Vector2(170f, -120f), new Vector2(300f, 90f), new Color(0.3f, 0.32f, 0.38f), 36f, null, 28f);

        var (infoPanel, infoBody) = Modal(t, "InfoPanel", "恭喜！");
        var info = Label(infoBody, "Info", "", 48f, Centre, new Vector2(0f, 30f), new Vector2(760f, 120f), Gold);
        var infoOk = UiKit.Button(infoBody, "Ok", "确定", Centre, new Vector2(0f, -120f), new Vector2(300f, 90f), new Color(0.95f, 0.36f, 0.12f), 40f, null, 28f);

        // Added only now because its fields refer to the objects built above; renaming or
        // reordering those must keep these references filled.
        var wheel = root.SceneObject.AddComponent<MZ_LuckyWheel>(w =>
        {
            w.cark = cark; w.backbttn = back.SceneObject; w.enoughTokenPanel = noToken; w.infoPanel = infoPanel;
            w.info = info; w.text = notice.SceneObject;
            w.carkses = ClipSynth.Get(ClipSynth.WheelSpin);
            w.prizeSound = ClipSynth.Get(ClipSynth.Fanfare);
        });
        // Hidden shop buttons that pay the paint, sticker and wheel prizes (free paint and sticker; wheels at catalogue price).
        root.SceneObject.AddComponent<VL_ModificationColor>(c => { c._pickedColor = pickedColor.Gray; c.colorPrice = 0; });
        root.SceneObject.AddComponent<MZ_Sticker>(s => { s.stickerIndex = 1; s.stickerPrice = 0; });
        root.SceneObject.AddComponent<VL_ModificationWheel>(m => m.wheelIndex = 1);
        // Needs the wheel as well as the wallet: with 10 tokens in the wallet and 3 of them an
        // unrevealed prize, it shows 7 until the prize is revealed. It also disables the spin
        // button while the wheel turns.
        root.SceneObject.AddComponent<LuckyWheelBalances>(b => { b.tokens = tokens; b.coins = coins; b.spinButton = spinBtn; b.wheel = wheel; });
        root.SceneObject.AddComponent<ButtonOpenAD>(a => a.buttons.Add(new Buttons { ysNames = "CloseLuckyWheel", button = { back } }));

        spinBtn.OnClick += wheel.spin;
        buyBtn.OnClick += wheel.BuyTokenWithCoin;
        videoBtn.OnClick += () =>
        {
            wheel.WatchVideoForToken();
            // A click during a spin ends here, before the showroom's reward flow is asked for
            // anything.
            if (wheel.Spinning) return;
            // Looked up by name on each click, so the flow may be created after this screen; when
            // it is absent the click only logs a warning.
            var rewards = SceneObject.Find("ReklamDestek")?.GetComponent<MZ_ReklamDestekMenu>();
            if (rewards == null) { Log.Warning("Lucky wheel: no showroom reward flow; the token video is not offered."); return; }
            rewards.TokenRewarded();
        };
        noTokenBuy.OnClick += wheel.BuyTokenWithCoin;
        noTokenClose.OnClick += () => noToken.SetActive(false);
        infoOk.OnClick += () => infoPanel.SetActive(false);
        noToken.AddComponent<Components.ClosesOnBack>();
        infoPanel.AddComponent<Components.ClosesOnBack>();
        // Ignored during a spin. If this screen is the one registered with the main menu, the menu
        // does the closing; otherwise, as when the screen stands alone, it just hides itself.
        back.OnClick += () =>
        {
            if (wheel.Spinning) return;
            var menu = VL_MainMenuHandler.Instance;
            if (menu != null && menu.LuckyWheelMenu == root.SceneObject) menu.BackToMainMenu();
            else root.SceneObject.SetActive(false);
        };

        noToken.SetActive(false);
        infoPanel.SetActive(false);
        // Nothing is playing yet, so disabling the animator leaves the disc where it is; OnDisable
        // snaps the disc to its end angle only during a spin.
        anim.Enabled = false;
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>
    /// Returns two handles: the full-screen dimmer, which is what callers show and hide, and the
    /// card, which is the parent for their content. The panel comes back visible, so Build hides it
    /// itself.
    /// </summary>
    static (SceneObject Panel, Transform Body) Modal(Transform parent, string name, string heading)
    {
        var dim = Fill(parent, name, new Color(0f, 0f, 0f, 0.6f));
        var card = Panel(dim.Transform, "Card", Centre, Vector2.Zero, new Vector2(880f, 460f), new Color(0.1f, 0.11f, 0.18f, 0.98f), 30f);
        var band = Decor(card.Transform, "Band", Top, new Vector2(0f, -50f), new Vector2(880f, 100f), new Color(0.95f, 0.36f, 0.12f), 30f);
        Label(band.Transform, "Heading", heading, 48f, Centre, Vector2.Zero, new Vector2(820f, 90f), Color.White);
        return (dim.SceneObject, card.Transform);
    }

    /// <summary>
    /// Sixteen lights 22.5° apart, clockwise from the top: light 4 has sine 1 and cosine 0 and sits
    /// at the far right. The even count keeps the two colours alternating where the ring closes.
    /// </summary>
    static void AddRimLights(Transform rim, float radius)
    {
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI * 2f / 16f;
            Decor(rim, "Light" + i, Centre, new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius, new Vector2(20f, 20f),
                i % 2 == 0 ? Color.White : new Color(1f, 0.95f, 0.6f), 10f);
        }
    }

    /// <summary>
    /// The disc: eight 45° slots, slot s centred s × 45° clockwise from the top (so turning the disc by s × 45° brings
    /// it under the pointer), each with its prize icon.
    /// </summary>
    public static Texture2DData WheelTexture(int size)
    {
        var tex = new Texture2DData(size, size) { Name = "LuckyWheelDisc", Filter = TextureFilterMode.Bilinear, Repeat = false };
        // At size 512 the centre is 255.5, between the two middle pixels, and the radius 255, so
        // the disc is symmetric and just fits.
        float c = (size - 1) / 2f, r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Rows count downwards, so y is flipped to make dy positive above the centre.
                float dx = x - c, dy = c - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fades over the last pixel for a smooth rim: 254.4 pixels out with radius 255
                // gives an opacity of 0.6.
                float cover = Math.Clamp(r - d, 0f, 1f);
                if (cover <= 0f) { tex[x, y] = default; continue; }
                float ang = MathF.Atan2(dx, dy) * 180f / MathF.PI; // clockwise from the top
                if (ang < 0f) ang += 360f;
                // The half-slot shift centres slot 0 on the top: 350° gives 372.5 / 45, floored to
                // 8 and wrapped to slot 0, while 30° gives 52.5 / 45, slot 1.
                int slot = (int)MathF.Floor((ang + 22.5f) / 45f) % 8;
                // For 30° this is |7.5 - 22.5| = 15, the distance from slot 1's centre line at
                // 45°.
                float edge = MathF.Abs(((ang + 22.5f) % 45f) - 22.5f); // degrees from the slot's centre line
                var col = SlotColours[slot];
                float shade = 0.82f + 0.18f * (d / r); // lighter towards the rim
                col = new Color(col.R * shade, col.G * shade, col.B * shade, 1f);
                // Turning the angle into an arc length keeps the dividing lines equally thick from
                // hub to rim; 7.5° from the edge at distance 200 is about 26 pixels.
                float arc = (22.5f - edge) * MathF.PI / 180f * d; // distance in pixels to the slot edge
                // Pure white on the edge itself and still 70 percent white where the line ends.
                // Lines stop inside 0.18 of the radius, about 68 canvas units, which the hub of
                // radius 75 covers.
                if (arc < 2.2f && d > r * 0.18f) col = Color.Lerp(Color.White, col, arc / 2.2f * 0.3f);
                // Painted after the dividing lines and before the pale rim; opacity comes last,
                // because the colours up to here are opaque.
                col = Icon(slot, dx, dy, r, col);
                if (r - d < 6f) col = Color.Lerp(col, new Color(1f, 1f, 1f), 0.5f);
                tex[x, y] = Color32.From(new Color(col.R, col.G, col.B, cover));
            }
        tex.MarkModified();
        return tex;
    }

    /// <summary>Paints the prize icon of <paramref name="slot"/> around its spot, 0.56 of the radius out.</summary>
    static Color Icon(int slot, float dx, float dy, float r, Color under)
    {
        // The same angle as the slot's centre line in WheelTexture, so icon and colour turn
        // together.
        float a = slot * 45f * MathF.PI / 180f;
        float cx = MathF.Sin(a) * r * 0.56f, cy = MathF.Cos(a) * r * 0.56f;
        // Local frame of the icon, upright along the slot's radius.
        float px = dx - cx, py = dy - cy;
        // Rotates the offset so that uy points outwards along the radius and ux clockwise. In slot
        // 2, at the right, a pixel one step further right has ux 0 and uy 1; each icon is
        // therefore upright once its slot is at the top.
        float ux = MathF.Cos(a) * px - MathF.Sin(a) * py;
        float uy = MathF.Sin(a) * px + MathF.Cos(a) * py;
        float s = r * 0.13f;
        float d = MathF.Sqrt(ux * ux + uy * uy);
        var white = new Color(1f, 1f, 1f);
        // The caption picks the drawing, so a changed text in SlotLabels needs its case changed
        // here too; a caption without a case gets no icon.
        switch (SlotLabels[slot])
        {
            case "金币":
                // From the outside in: a dark rim beyond 0.72 of the icon's radius, a short
                // upright bar in the middle, and gold elsewhere.
                if (d < s) return d > s * 0.72f ? new Color(0.75f, 0.48f, 0.05f) : (MathF.Abs(ux) < s * 0.14f && MathF.Abs(uy) < s * 0.5f ? new Color(0.8f, 0.52f, 0.06f) : new Color(1f, 0.88f, 0.3f));
                break;
            case "令牌":
                if (d < s) return d > s * 0.75f ? white : (Star(ux, uy, s * 0.6f) ? white : new Color(0.35f, 0.15f, 0.7f));
                break;
            // The circle has radius 0.7 s and sits 0.25 s below the middle; the point narrows from
            // a half-width of 0.744 s there to nothing at 0.95 s above.
            case "车漆":
                // A drop: a circle with a point on top.
                if (MathF.Sqrt(ux * ux + (uy + s * 0.25f) * (uy + s * 0.25f)) < s * 0.7f || (uy > -s * 0.25f && uy < s * 0.95f && MathF.Abs(ux) < (s * 0.95f - uy) * 0.62f))
                    return new Color(0.98f, 0.98f, 1f);
                break;
            case "贴纸":
                if (Star(ux, uy, s)) return white;
                break;
            case "车轮":
                // Tested in order: tyre, hub, spokes, then the gaps. The diagonal spokes use 0.11
                // because |ux - uy| is √2 times the distance from the diagonal, which makes them
                // about as wide as the straight ones at 0.08.
                if (d < s) return d > s * 0.7f ? new Color(0.12f, 0.12f, 0.14f)
                    : d < s * 0.18f ? white
                    : (MathF.Abs(ux) < s * 0.08f || MathF.Abs(uy) < s * 0.08f || MathF.Abs(ux - uy) < s * 0.11f || MathF.Abs(ux + uy) < s * 0.11f) ? new Color(0.85f, 0.86f, 0.9f)
                    : new Color(0.3f, 0.32f, 0.36f);
                break;
        }
        return under;
    }

    /// <summary>A red arrow pointing down onto the wheel, white edged.</summary>
    static Texture2DData PointerTexture(int w, int h)
    {
        var tex = new Texture2DData(w, h) { Name = "LuckyWheelPointer", Filter = TextureFilterMode.Bilinear, Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = (x + 0.5f) / w - 0.5f, fy = (y + 0.5f) / h; // fy 0 top, 1 bottom (the tip)
                // Half the arrow's width at this row, as a fraction of the texture: 0.5 at the
                // top, 0 at the tip.
                float half = 0.5f * (1f - fy);
                // Measured sideways only, so the white edge follows the two slanted sides, about 6
                // pixels wide at width 84, and fills the tip below fy 0.86.
                float inside = half - MathF.Abs(fx);
                Color32 px = default;
                if (inside > 0f)
                    px = Color32.From(inside < 0.07f ? Color.White : new Color(0.9f, 0.12f, 0.12f));
                tex[x, y] = px;
            }
        tex.MarkModified();
        return tex;
    }
}
