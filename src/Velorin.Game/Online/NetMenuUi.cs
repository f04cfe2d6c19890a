/*
 * Builds the matchmaking screen once, as a dimmer over the given layer with one central panel on
 * it, and puts the `NetMenuManager` that runs the screen on the dimmer itself. Build only creates
 * the widgets and stores them in the manager's fields. From then on the manager writes the texts,
 * colours and button visibility from its frame update and room call-backs. The wiring must be
 * finished before the manager's `OnStart`, which reads the ready text's colour and fills the
 * server field.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Online;

/// <summary>The layout of the online matchmaking screen (its texts are English), wired into its <see cref="NetMenuManager"/>.</summary>
public static class NetMenuUi
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: offsets from Top are
    /// negative to go down, those from Bottom positive to go up.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0), TopRight = new(1, 1);

    /// <summary>
    /// Returns the dimmer, which carries the manager, so switching that object off runs `OnDisable`
    /// and leaves a joined room unless the race is already loading.
    /// </summary>
    public static SceneObject Build(Transform layer, VL_MainMenuHandler h)
    {
        var dim = UiFactory.CreateImage(layer, "NetMenu", Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        var panel = UiKit.Panel(dim.Transform, "Panel", Centre, new Vector2(0, -30), new Vector2(1300, 700), ShowroomUi.PanelDeep, 32f);
        var p = panel.Transform;
        UiKit.Label(p, "Heading", "ONLINE RACE", 50f, Top, new Vector2(0, -56), new Vector2(700, 70), Color.White).CharacterSpacing = 4f;
        UiKit.Button(p, "Close", "×", TopRight, new Vector2(-50, -50), new Vector2(64, 64), ShowroomUi.ButtonDark, 40f, h.BackToMainMenu, 22f);

        var m = dim.SceneObject.AddComponent<NetMenuManager>();
        // The end of the countdown loads the driving scene through this reference; if it were
        // null, the call would be skipped and no race would load.
        m.mainMenuHandler = h;

        // You, left; the other player, right; the status between them.
        var me = UiKit.Panel(p, "You", Centre, new Vector2(-380, 40), new Vector2(420, 340), ShowroomUi.PanelColor, 24f);
        UiKit.Label(me.Transform, "Caption", "YOU", 26f, Top, new Vector2(0, -36), new Vector2(380, 40), ShowroomUi.Muted);
        var myLamp = UiKit.Panel(me.Transform, "Avatar", Centre, new Vector2(0, 20), new Vector2(150, 150), ShowroomUi.Accent, 75f);
        UiKit.Label(myLamp.Transform, "Glyph", "P1", 56f, Centre, Vector2.Zero, new Vector2(150, 150), new Color(0.1f, 0.06f, 0f));
        m.myPlayerNameText = UiKit.Label(me.Transform, "Name", "", 36f, Bottom, new Vector2(0, 50), new Vector2(380, 50), Color.White);

        // The two cards sit 760 apart and are 420 wide, which leaves a gap of 340 for the 300 wide
        // ready text and the lamps.
        var other = UiKit.Panel(p, "Opponent", Centre, new Vector2(380, 40), new Vector2(420, 340), ShowroomUi.PanelColor, 24f);
        UiKit.Label(other.Transform, "Caption", "OPPONENT", 26f, Top, new Vector2(0, -36), new Vector2(380, 40), ShowroomUi.Muted);
        var frame = UiKit.Panel(other.Transform, "AvatarFrame", Centre, new Vector2(0, 20), new Vector2(150, 150), new Color(1, 1, 1, 0.08f), 75f);
        UiKit.Label(frame.Transform, "Unknown", "?", 70f, Centre, Vector2.Zero, new Vector2(150, 150), ShowroomUi.Muted);
        var avatar = UiFactory.CreateImage(frame.Transform, "EnemyAvatar", Centre, Vector2.Zero, new Vector2(150, 150), ShowroomUi.TokenBlue);
        avatar.CornerRadius = 75f;
        // A textured image is drawn square: the avatar's own graphic stays off and its round face shows the picture.
        avatar.Enabled = false;
        // The manager looks this child up by `FaceName`, and "Glyph" below by its literal name, so
        // both must stay direct children of the avatar.
        var face = UiFactory.CreateImage(avatar.Transform, NetMenuManager.FaceName, Centre, Vector2.Zero, new Vector2(150, 150), Color.White);
        face.RaycastTarget = false;
        UiKit.Label(avatar.Transform, "Glyph", "P2", 56f, Centre, Vector2.Zero, new Vector2(150, 150), new Color(0.02f, 0.1f, 0.16f));
        // Hidden until another player is shown, so the "?" of the frame stands in for them.
        avatar.SceneObject.SetActive(false);
        m.enemyAvatar = avatar;
        m.enemyPlayerText = UiKit.Label(other.Transform, "Name", "", 36f, Bottom, new Vector2(0, 50), new Vector2(380, 50), Color.White);
        // `OnStart` remembers this colour and `OnLeftRoom` gives it back to the text and both
        // lamps, so the lamps are built in the same one.
        m.enemyReadyText = UiKit.Label(p, "Ready", NetMenuManager.WaitingText, 40f, Centre, new Vector2(0, 90), new Vector2(300, 60), ShowroomUi.Muted);
        m.readyImage[0] = UiKit.Panel(p, "Lamp0", Centre, new Vector2(-40, 20), new Vector2(44, 44), ShowroomUi.Muted, 22f).SceneObject;
        m.readyImage[1] = UiKit.Panel(p, "Lamp1", Centre, new Vector2(40, 20), new Vector2(44, 44), ShowroomUi.Muted, 22f).SceneObject;
        m.enemyReadyColor = ShowroomUi.Good;

        m.infoText = UiKit.Label(p, "Info", NetMenuManager.WaitingPlayerText, 44f, Bottom, new Vector2(0, 170), new Vector2(1100, 60), ShowroomUi.Accent);
        m.statusText = UiKit.Label(p, "Status", "", 24f, Bottom, new Vector2(0, 120), new Vector2(1200, 36), ShowroomUi.Muted);
        // The three buttons share one place. Find needs the player out of a room and Leave needs
        // one in it, while Retry appears only in the Failed phase.
        m.findButton = UiKit.Button(p, "Find", "FIND MATCH", Bottom, new Vector2(0, 60), new Vector2(300, 70), ShowroomUi.Accent, 30f, m.FindMatch, 22f).SceneObject;
        m.leaveButton = UiKit.Button(p, "Leave", "LEAVE ROOM", Bottom, new Vector2(0, 60), new Vector2(300, 70), ShowroomUi.ButtonDark, 30f, m.ExitFromRoom, 22f).SceneObject;
        m.retryButton = UiKit.Button(p, "Retry", "RETRY", Bottom, new Vector2(0, 60), new Vector2(300, 70), ShowroomUi.Accent, 30f, m.Retry, 22f).SceneObject;
        // Bottom left: the server to race through; empty races on the local network.
        var server = UiFactory.CreateInputField(p, "Server", "Server: your network", Bottom, new Vector2(-450, 60), new Vector2(340, 60), 26f);
        // The limit covers the whole HOST:PORT text: ":12345" takes 6 characters and leaves 249
        // for the host.
        server.CharacterLimit = 255;
        if (server.TargetGraphic is Image bg) { bg.Color = ShowroomUi.ButtonDark; bg.CornerRadius = 14f; }
        if (server.TextComponent != null) server.TextComponent.Color = Color.White;
        if (server.Placeholder != null) server.Placeholder.Color = ShowroomUi.Muted;
        m.serverField = server;
        // All three start hidden, so they don't lie on top of each other before the first
        // `ShowStatus` picks by phase.
        m.findButton.SetActive(false);
        m.leaveButton.SetActive(false);
        m.retryButton.SetActive(false);
        return dim.SceneObject;
    }
}
