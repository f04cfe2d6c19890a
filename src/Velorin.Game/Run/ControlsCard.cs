using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// The controls card: every driving action with its keys and its gamepad control, read from the current bindings
/// each time it opens. It opens by itself during the start wait of the player's first run (remembered in the
/// profile under <see cref="ShownKey"/>) and closes once the player drives, pauses or presses "知道了"; the pause menu opens it too.
/// Main thread.
/// </summary>
public sealed class ControlsCard : Behaviour
{
    /// <summary>Profile entry set to 1 once the card has opened by itself.</summary>
    public const string ShownKey = "ControlsCardShown";

    static readonly DriveAction[] Shown =
    {
        DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Throttle, DriveAction.Brake, DriveAction.Handbrake,
        DriveAction.Nitro, DriveAction.HighBeams, DriveAction.ChangeCamera, DriveAction.Pause,
    };

    public SceneObject? card;
    public Text[] keys = Array.Empty<Text>(), pads = Array.Empty<Text>();
    [NonCloned] bool _auto;

    /// <summary>True while the card is on screen.</summary>
    public bool IsOpen => card != null && card.ActiveSelf;

    protected override void OnStart()
    {
        if (ProfileStore.GetInt(ShownKey, 0) != 0) return;
        ProfileStore.SetInt(ShownKey, 1);
        _auto = true;
        Open();
    }

    /// <summary>Shows the card with the keys and pad controls bound now.</summary>
    public void Open()
    {
        var b = VehicleInput.Bindings;
        for (int i = 0; i < Shown.Length && i < keys.Length; i++)
        {
            var a = Shown[i];
            var k0 = b.GetKey(a, 0);
            var k1 = b.GetKey(a, 1);
            string first = Lang.T(InputBindings.KeyName(k0));
            string shown = k1 == Key.None || k1 == k0 ? first : first + " / " + Lang.T(InputBindings.KeyName(k1));
            // Esc pauses too, whatever the pause keys are.
            if (a == DriveAction.Pause && k0 != Key.Escape && k1 != Key.Escape) shown += " / " + Lang.T(InputBindings.KeyName(Key.Escape));
            keys[i].Content = shown;
            if (i < pads.Length) pads[i].Content = Lang.T(InputBindings.PadName(b.GetPad(a)));
        }
        card?.SetActive(true);
    }

    public void Close()
    {
        _auto = false;
        card?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // The card that opened by itself goes once the player has control and touches anything.
        if (!_auto || !IsOpen) return;
        var run = VL_GamePlayHandler.Instance;
        // Pausing goes to the pause menu, which the card would cover (the menu opens the card again on request).
        if (run is { paused: true }) { Close(); return; }
        if (run is not { gameStarted: true }) return;
        var c = run.player?.GetComponent<VehicleController>();
        if (c != null && (c.ThrottleInput > 0f || c.BrakeInput > 0f || MathF.Abs(c.SteerInput) > 0.05f) || Input.GetKeyDown(Key.Escape))
            Close();
    }

    /// <summary>Builds the card (hidden) under <paramref name="root"/> and returns its component.</summary>
    public static ControlsCard Build(Transform root, Func<Transform, string, Vector2, Vector2, Color, Button> button)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panelColour = new Color(0.06f, 0.08f, 0.13f, 0.96f);
        var dim = new Color(0.72f, 0.76f, 0.84f, 1f);
        // The component lives on an always-active holder so it can open the card by itself.
        var holder = UiFactory.CreateRect(root, "Controls", centre, Vector2.Zero, new(980, 860));
        var card = UiFactory.CreateImage(holder.Transform, "ControlsCard", centre, Vector2.Zero, new(980, 860), panelColour);
        card.CornerRadius = 30;
        card.RaycastTarget = true;
        var title = UiFactory.CreateText(card.Transform, "Title", ControlsTexts.Title, 60, centre, new(0, 360), new(900, 80));
        title.Color = new Color(1f, 0.72f, 0.2f, 1f);
        var kb = UiFactory.CreateText(card.Transform, "KeyboardHeader", ControlsTexts.Keyboard, 34, centre, new(60, 285), new(340, 50));
        kb.Color = dim;
        var pad = UiFactory.CreateText(card.Transform, "GamepadHeader", ControlsTexts.Gamepad, 34, centre, new(340, 285), new(220, 50));
        pad.Color = dim;

        var keys = new Text[Shown.Length];
        var pads = new Text[Shown.Length];
        for (int i = 0; i < Shown.Length; i++)
        {
            float y = 225 - i * 58;
            var label = UiFactory.CreateText(card.Transform, "Action" + i, SettingsTexts.Actions[Shown[i]], 34, centre, new(-280, y), new(300, 52));
            label.Alignment = TextAnchor.MiddleLeft;
            keys[i] = UiFactory.CreateText(card.Transform, "Keys" + i, "", 34, centre, new(60, y), new(340, 52));
            pads[i] = UiFactory.CreateText(card.Transform, "Pad" + i, "", 34, centre, new(340, y), new(220, 52));
        }
        var cc = holder.SceneObject.AddComponent<ControlsCard>(c => { c.card = card.SceneObject; c.keys = keys; c.pads = pads; });
        var ok = button(card.Transform, "GotIt", new(0, -355), new(360, 90), new Color(0.24f, 0.7f, 0.38f, 1f));
        ok.OnClick += cc.Close;
        card.SceneObject.SetActive(false);
        return cc;
    }
}
