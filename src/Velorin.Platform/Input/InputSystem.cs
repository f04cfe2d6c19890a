using Velorin.Platform.Engine;

namespace Velorin.Platform.Input;

/// <summary>
/// Polls the devices once per frame at the frame's start and keeps the frame's <see cref="InputState"/>.
/// With a window the raylib devices are read and <see cref="Simulated"/> input is added on top; headless engines read
/// only the simulated input. Main thread only.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    readonly RawInput _raw = new();
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    long _polledFrame = -1;
    GameEngine? _engine;

    public InputState State { get; } = new();
    /// <summary>Input injected by tests and the autopilot; takes effect at the next frame's start.</summary>
    public SimulatedInput Simulated { get; } = new();
    /// <summary>The real device backend, or null when headless.</summary>
    public IInputBackend? Device { get; }

    /// <summary>Makes the system; without an explicit choice the devices are read unless the current engine is headless.</summary>
    public InputSystem(bool? readDevices = null)
    {
        bool devices = readDevices ?? (GameEngine.HasCurrent && !GameEngine.Current.Headless);
        Device = devices ? new RaylibInputBackend() : null;
        _axes["Horizontal"] = new VirtualAxis(Key.Left, Key.A, Key.Right, Key.D, GamepadAxis.LeftX);
        _axes["Vertical"] = new VirtualAxis(Key.Down, Key.S, Key.Up, Key.W, GamepadAxis.LeftY);
    }

    public void BeginFrame() => Poll();

    /// <summary>Polls unless this frame was polled already (other systems call it to be sure they see this frame).</summary>
    public void Poll()
    {
        _engine ??= GameEngine.HasCurrent ? GameEngine.Current : null;
        long frame = _engine?.Time.FrameCount ?? -2;
        if (frame >= 0 && frame == _polledFrame) return;
        _polledFrame = frame;
        _raw.Clear();
        try { Device?.Poll(_raw); }
        catch (Exception e) { Log.Error("Polling input devices failed: " + e.Message); }
        Simulated.Poll(_raw);
        State.Update(_raw);
        float dt = _engine?.Time.UnscaledDeltaTime ?? 1f / 60f;
        foreach (var a in _axes.Values) a.Update(State, dt);
    }

    /// <summary>Smoothed axis value −1..1 ("Horizontal", "Vertical"); 0 for an unknown name.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;
    /// <summary>Unsmoothed axis value: −1, 0 or 1 from keys, or the stick past its dead zone.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(string name, Key negative, Key altNegative, Key positive, Key altPositive, GamepadAxis stick)
        => _axes[name] = new VirtualAxis(negative, altNegative, positive, altPositive, stick);
}

/// <summary>A named axis from two pairs of keys and a stick axis of pad 0.</summary>
internal sealed class VirtualAxis(Key neg, Key altNeg, Key pos, Key altPos, GamepadAxis stick)
{
    public float Sensitivity = 3f, Gravity = 3f, DeadZone = 0.19f;
    float _keys;
    public float Value { get; private set; }
    public float Raw { get; private set; }

    public void Update(InputState s, float dt)
    {
        float target = (s.GetKey(pos) || s.GetKey(altPos) ? 1f : 0f) - (s.GetKey(neg) || s.GetKey(altNeg) ? 1f : 0f);
        if (target != 0f)
        {
            if (_keys != 0f && MathF.Sign(_keys) != MathF.Sign(target)) _keys = 0f; // snap through zero on reversal
            _keys = MoveTowards(_keys, target, Sensitivity * dt);
        }
        else _keys = MoveTowards(_keys, 0f, Gravity * dt);

        float stickRaw = 0f;
        for (int p = 0; p < RawInput.MaxPads && stickRaw == 0f; p++)
        {
            var pad = s.Gamepad(p);
            if (!pad.Connected) continue;
            float v = pad.GetAxis(stick);
            if (MathF.Abs(v) > DeadZone) stickRaw = MathF.Sign(v) * (MathF.Abs(v) - DeadZone) / (1f - DeadZone);
        }
        Value = MathF.Abs(stickRaw) > MathF.Abs(_keys) ? stickRaw : _keys;
        Raw = target != 0f ? target : stickRaw;
    }

    static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}
