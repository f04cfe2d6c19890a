using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>
/// The lucky wheel: one token per spin, a 20-second spin to one of seven sectors that reveals the sector's prize —
/// coins, tokens, or a paint, sticker or wheel for the shown car through the hidden shop buttons on this object.
/// The prize is paid with the token, when the spin starts.
/// Tokens can be bought for coins. Main thread.
/// </summary>
public sealed class MZ_LuckyWheel : Behaviour
{
    /// <summary>Coins for one token.</summary>
    public const int TokenPrice = 25000;
    /// <summary>Seconds from the spin to the prize.</summary>
    public const float SpinSeconds = 20f;
    /// <summary>Degrees between sectors about the wheel's z axis.</summary>
    public const float SectorDegrees = 45f;
    public const int SectorCount = 7;

    /// <summary>What each sector pays, by <see cref="rand"/>.</summary>
    public enum Prize { Coins, Paint, Sticker, Tokens, Wheel }

    /// <summary>Sector 0..6 → prize.</summary>
    public static readonly Prize[] Sectors = { Prize.Coins, Prize.Paint, Prize.Sticker, Prize.Coins, Prize.Tokens, Prize.Wheel, Prize.Coins };

    /// <summary>Texts of the paint prize, by palette number 1..10.</summary>
    public static readonly string[] PaintTexts =
    {
        "", "你赢得了灰色车漆", "你赢得了黑色车漆", "你赢得了黄色车漆", "你赢得了橙色车漆", "你赢得了红色车漆",
        "你赢得了紫色车漆", "你赢得了绿色车漆", "你赢得了蓝色车漆", "你赢得了深蓝色的车漆", "你赢得了粉红色的车漆",
    };

    /// <summary>The wheel: carries the spin animator and an audio source; child 0's child 0 is the disc turned to the sector.</summary>
    public SceneObject? cark;
    public SceneObject? backbttn;
    /// <summary>The sector of the last spin, 0..6.</summary>
    public int rand;
    /// <summary>Shown when there is no token.</summary>
    public SceneObject? enoughTokenPanel;
    /// <summary>Prize and purchase message panel.</summary>
    public SceneObject? infoPanel;
    public Text? info;
    public pickedColorHs _pickedColorHs;
    /// <summary>Spin sound.</summary>
    public AudioClip? carkses;
    /// <summary>Notice shown when the coins do not cover a token.</summary>
    public SceneObject? text;
    /// <summary>Played when a prize is shown (optional).</summary>
    public AudioClip? prizeSound;

    /// <summary>Random source of the sectors and amounts; seed it for a repeatable wheel.</summary>
    [NonCloned] public Random random = new();

    [NonCloned] bool _revealPending;
    [NonCloned] string _prizeMessage = "";

    /// <summary>The last prize paid, and its amount (coins, tokens, palette number, sticker or wheel index).</summary>
    public Prize LastPrize { get; private set; }
    public int LastAmount { get; private set; }

    /// <summary>Raised after a prize is paid (sector, prize, amount).</summary>
    public event Action<int, Prize, int>? PrizePaid;

    LuckyWheelAnimator? Animator => cark != null ? cark.GetComponent<LuckyWheelAnimator>() : null;

    /// <summary>A spin is under way.</summary>
    public bool Spinning => Animator is { Enabled: true };

    protected override void OnStart()
    {
        text?.SetActive(false);
    }

    // Leaving the screen mid-spin reveals the prize at once (it is already paid), so the wheel is ready next time.
    protected override void OnDisable()
    {
        if (!_revealPending) return;
        CancelInvoke(nameof(spinSon));
        spinSon();
    }

    /// <summary>
    /// Spends a token and spins; nothing while a spin runs; without a token shows <see cref="enoughTokenPanel"/>.
    /// The prize is drawn and paid in this same frame as the token is taken, so a closed screen or a killed game
    /// never loses either; the 20-second spin only reveals it.
    /// </summary>
    public void spin()
    {
        var anim = Animator;
        if (cark == null || anim == null)
        {
            Log.Warning("Lucky wheel has no wheel to turn; spin ignored.");
            return;
        }
        if (anim.Enabled) return;
        if (!Wallet.TrySpendTokens(1, "a lucky wheel spin"))
        {
            enoughTokenPanel?.SetActive(true);
            return;
        }
        rand = random.Next(0, SectorCount);
        var disc = Disc;
        if (disc != null) disc.LocalEulerAngles = new Vector3(0f, 0f, rand * SectorDegrees);
        _revealPending = true;
        PayPrize(rand);
        cark.GetComponent<AudioSource>()?.PlayOneShot(carkses, 0.7f);
        backbttn?.SetActive(false);
        anim.Enabled = true;
        anim.Play(LuckyWheelAnimator.SpinState);
        Invoke(nameof(spinSon), SpinSeconds);
        Achievements.Report(Achievements.WheelSpun, 100f, ok => Log.Info(ok ? "转盘成就已上报" : "转盘成就上报失败"));
    }

    /// <summary>End of a spin: shows the prize already paid at the spin's start and stops the wheel.</summary>
    public void spinSon()
    {
        _revealPending = false;
        if (info != null) info.Content = _prizeMessage;
        infoPanel?.SetActive(true);
        if (prizeSound != null) cark?.GetComponent<AudioSource>()?.PlayOneShot(prizeSound, 0.8f);
        var anim = Animator;
        if (anim != null) anim.Enabled = false;
        backbttn?.SetActive(true);
    }

    /// <summary>Coins of the prize paid but not yet revealed (the spin still turning); the balances shown leave them out.</summary>
    public int UnrevealedCoins => _revealPending && LastPrize == Prize.Coins ? LastAmount : 0;

    /// <summary>Tokens of the prize paid but not yet revealed.</summary>
    public int UnrevealedTokens => _revealPending && LastPrize == Prize.Tokens ? LastAmount : 0;

    /// <summary>Buys one token for <see cref="TokenPrice"/> coins, never below zero.</summary>
    public void BuyTokenWithCoin()
    {
        if (!Wallet.TryBuy(TokenPrice, "a lucky wheel token", () => Wallet.EarnTokens(1, "a bought token")))
        {
            Log.Info("reklam bas");
            text?.SetActive(true);
            Invoke(nameof(istext), 2f);
            return;
        }
        enoughTokenPanel?.SetActive(false);
        infoPanel?.SetActive(true);
        if (info != null) info.Content = "收到 1 个令牌";
    }

    /// <summary>The token video is offered by the reward flows; here it only leaves a log line.</summary>
    public void WatchVideoForToken() => Log.Info("reklam bas");

    /// <summary>Hides the not-enough-coins notice.</summary>
    public void istext() => text?.SetActive(false);

    Transform? Disc
    {
        get
        {
            if (cark == null) return null;
            var t = cark.Transform;
            if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0)
            {
                Log.Warning("Lucky wheel: the wheel has no disc under its first child.");
                return null;
            }
            return t.GetChild(0).GetChild(0);
        }
    }

    void PayPrize(int sector)
    {
        var prize = Sectors[Math.Clamp(sector, 0, SectorCount - 1)];
        int amount;
        switch (prize)
        {
            case Prize.Coins:
                amount = random.Next(200, 6001);
                Wallet.EarnCoins(amount, "a lucky wheel prize");
                Say(Shell.Lang.F("你赢了 {0} 金币", amount));
                break;
            case Prize.Tokens:
                amount = random.Next(1, 6);
                Wallet.EarnTokens(amount, "a lucky wheel prize");
                Say(Shell.Lang.F("你赢了 {0} 令牌", amount));
                break;
            case Prize.Paint:
                amount = random.Next(1, 11);
                Say(PaintTexts[amount]);
                var paint = GetComponent<VL_ModificationColor>();
                if (paint != null) { paint.rndmclr = amount; paint.LuckyWhelRandomPaint(); }
                else Log.Warning("Lucky wheel has no paint button; the paint prize is lost.");
                break;
            case Prize.Sticker:
                amount = random.Next(1, 10);
                var sticker = GetComponent<MZ_Sticker>();
                if (sticker != null) { sticker.stickerIndex = amount; sticker.LuckyWheelPrize(); }
                else Log.Warning("Lucky wheel has no sticker button; the sticker prize is lost.");
                Say("你赢得了汽车贴纸");
                break;
            default:
                amount = random.Next(1, 11);
                var wheel = GetComponent<VL_ModificationWheel>();
                if (wheel != null) { wheel.wheelIndex = amount; wheel.LuckyWheelRandomHheel(); }
                else Log.Warning("Lucky wheel has no wheel button; the wheel prize is lost.");
                Say("你赢了车轮");
                break;
        }
        LastPrize = prize;
        LastAmount = amount;
        Log.Info($"Lucky wheel: sector {sector} pays {prize} {amount}.");
        try { PrizePaid?.Invoke(sector, prize, amount); }
        catch (Exception e) { Log.Error("Lucky wheel prize listener failed: " + e.Message); }
    }

    void Say(string message)
    {
        _prizeMessage = message;
        if (info != null && !_revealPending) info.Content = message;
    }
}
