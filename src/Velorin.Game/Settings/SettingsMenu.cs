using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Game.Settings;

/// <summary>
/// The running settings screen: switches groups, refreshes the shown values, and captures a key or pad control for
/// rebinding (refusing one another action holds). While it captures, menu navigation and Esc belong to it.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public SceneObject[] groups = [];
    public readonly List<Button> tabs = new();
    public readonly List<Action> refreshers = new();
    public Text? status;
    public Action? onBack;
    static readonly Color TabOn = new(1f, 0.62f, 0.1f), TabOff = new(0.14f, 0.16f, 0.21f, 0.95f);

    [NonCloned] int _group;
    [NonCloned] long _captureFrame = -1;
    [NonCloned] bool _padReleased;
    // The capture of the current engine, and the frame its last capture ended.
    sealed class Capture { public SettingsMenu? Menu; public long EndedFrame = -10; }
    static Capture Captured => GameEngine.Current.Local<Capture>();
    static SettingsMenu? s_capturing { get => Captured.Menu; set => Captured.Menu = value; }

    public DriveAction? CaptureAction { get; private set; }
    public int CaptureSlot { get; private set; } = -1;
    public int Group => _group;

    /// <summary>True while a rebinding waits for its key, and in the frame it ended (so Esc does not also go back).</summary>
    public static bool OwnsEscape
    {
        get
        {
            if (!GameEngine.HasCurrent) return false;
            if (s_capturing != null && !s_capturing.IsDestroyed && s_capturing.CaptureAction != null && s_capturing.IsActiveAndEnabled) return true;
            long f = GameEngine.Current.Time.FrameCount, ended = Captured.EndedFrame;
            return f >= ended && f - ended <= 1;
        }
    }

    public void ShowGroup(int index)
    {
        EndCapture();
        _group = Math.Clamp(index, 0, groups.Length - 1);
        for (int i = 0; i < groups.Length; i++) groups[i].SetActive(i == _group);
        for (int i = 0; i < tabs.Count; i++)
        {
            var img = (Image)tabs[i].TargetGraphic!;
            img.Color = i == _group ? TabOn : TabOff;
            var t = tabs[i].Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            if (t != null) t.Color = i == _group ? new Color(0.12f, 0.07f, 0f) : Color.White;
        }
        Refresh();
    }

    protected override void OnEnable()
    {
        Lang.Changed += Refresh;
        Say("", false);
        Refresh();
    }

    protected override void OnDisable()
    {
        Lang.Changed -= Refresh;
        EndCapture();
    }

    public void Refresh()
    {
        foreach (var r in refreshers)
        {
            try { r(); }
            catch (Exception e) { Log.Error("Settings row: " + e.Message); }
        }
    }

    public void Say(string text, bool warning)
    {
        if (status == null) return;
        status.Content = text;
        status.Color = warning ? new Color(1f, 0.45f, 0.35f) : new Color(1f, 1f, 1f, 0.6f);
    }

    /// <summary>Waits for the key (slots 0 and 1) or pad control (slot 2) to bind to <paramref name="action"/>.</summary>
    public void BeginCapture(DriveAction action, int slot)
    {
        CaptureAction = action;
        CaptureSlot = slot;
        // A click starts the capture inside a frame: that frame's keys are not the answer.
        _captureFrame = GameEngine.Current.Time.InFrame ? Time.FrameCount : -1;
        _padReleased = false;
        s_capturing = this;
        SetNavigation(false);
        Say(Lang.T(SettingsTexts.CaptureHint), false);
        Refresh();
    }

    void EndCapture()
    {
        if (CaptureAction == null) return;
        CaptureAction = null;
        CaptureSlot = -1;
        if (ReferenceEquals(s_capturing, this)) s_capturing = null;
        if (GameEngine.HasCurrent) Captured.EndedFrame = GameEngine.Current.Time.FrameCount;
        SetNavigation(true);
        Refresh();
    }

    static void SetNavigation(bool on)
    {
        var ui = GameEngine.HasCurrent ? GameEngine.Current.GetSystem<UiSystem>() : null;
        if (ui != null) ui.NavigationEnabled = on;
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    protected override void OnUpdate()
    {
        if (CaptureAction is not DriveAction action)
        {
            if (MenuInput.BackPressed() && !OwnsEscape && onBack != null && HandlesBack) onBack();
            return;
        }
        if (Time.FrameCount == _captureFrame) return;
        var s = Input.State;
        if (CaptureSlot < 2)
        {
            if (s.GetKeyDown(Key.Escape)) { EndCapture(); Say("", false); return; }
            foreach (var k in AllKeys)
            {
                if (!s.GetKeyDown(k)) continue;
                var key = k is Key.Backspace or Key.Delete ? Key.None : k;
                var r = GameSettings.BindKey(action, CaptureSlot, key, out var holder);
                Report(r, InputBindings.KeyName(k), action, holder);
                EndCapture();
                return;
            }
            return;
        }
        if (s.GetKeyDown(Key.Escape)) { EndCapture(); Say("", false); return; }
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = s.Gamepad(p);
            if (!pad.Connected) continue;
            var held = InputBindings.FirstHeld(pad);
            if (!_padReleased) { _padReleased = held == PadControl.None; return; }
            if (held == PadControl.None) return;
            var r = GameSettings.BindPad(action, held, out var holder);
            Report(r, InputBindings.PadName(held), action, holder);
            EndCapture();
            return;
        }
    }

    /// <summary>Esc and pad B close the screen from its own update (off where a pause menu handles them).</summary>
    public bool HandlesBack { get; set; }

    void Report(BindResult r, string name, DriveAction action, DriveAction? holder)
    {
        switch (r)
        {
            case BindResult.Bound: Say(SettingsTexts.Bound(name, action), false); break;
            case BindResult.Conflict: Say(SettingsTexts.Conflict(name, holder!.Value), true); break;
            default: Say(Lang.T(SettingsTexts.Reserved), true); break;
        }
    }
}
