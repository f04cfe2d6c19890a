using System.Globalization;
using System.Text;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Input;

/// <summary>
/// The player's controls: two keys and one pad control per <see cref="DriveAction"/>. A key or pad control belongs to
/// one action at most; binding one that another action holds is refused and names that action. Stored as one text
/// line per device ("Throttle=265,87;Brake=…", "Throttle=RightTrigger;…"). Main thread.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;
    static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    /// <summary>Keys the game keeps for itself (menus and the window).</summary>
    public static readonly Key[] ReservedKeys = { Key.Escape, Key.F11, Key.Enter };

    readonly Key[,] _keys = new Key[Actions.Length, KeySlots];
    readonly PadControl[] _pad = new PadControl[Actions.Length];

    public InputBindings() => ResetToDefaults();

    public static IReadOnlyList<DriveAction> AllActions => Actions;

    /// <summary>The factory layout: arrows and WASD, Space handbrake, Shift nitro, H lights, C camera, P pause; triggers and stick.</summary>
    public void ResetToDefaults()
    {
        Set(DriveAction.Throttle, Key.Up, Key.W, PadControl.RightTrigger);
        Set(DriveAction.Brake, Key.Down, Key.S, PadControl.LeftTrigger);
        Set(DriveAction.SteerLeft, Key.Left, Key.A, PadControl.LeftStickLeft);
        Set(DriveAction.SteerRight, Key.Right, Key.D, PadControl.LeftStickRight);
        Set(DriveAction.Handbrake, Key.Space, Key.None, PadControl.X);
        Set(DriveAction.Nitro, Key.LeftShift, Key.RightShift, PadControl.A);
        Set(DriveAction.HighBeams, Key.H, Key.None, PadControl.Y);
        Set(DriveAction.ChangeCamera, Key.C, Key.None, PadControl.RightShoulder);
        Set(DriveAction.Pause, Key.P, Key.None, PadControl.Start);
    }

    void Set(DriveAction a, Key k0, Key k1, PadControl pad)
    {
        _keys[(int)a, 0] = k0; _keys[(int)a, 1] = k1; _pad[(int)a] = pad;
    }

    public Key GetKey(DriveAction action, int slot) => _keys[(int)action, Math.Clamp(slot, 0, KeySlots - 1)];
    public PadControl GetPad(DriveAction action) => _pad[(int)action];

    /// <summary>The action holding <paramref name="key"/>, or null.</summary>
    public DriveAction? ActionOfKey(Key key)
    {
        if (key == Key.None) return null;
        foreach (var a in Actions) for (int s = 0; s < KeySlots; s++) if (_keys[(int)a, s] == key) return a;
        return null;
    }

    public DriveAction? ActionOfPad(PadControl control)
    {
        if (control == PadControl.None) return null;
        foreach (var a in Actions) if (_pad[(int)a] == control) return a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot of <paramref name="action"/>; <see cref="Key.None"/> clears the slot.
    /// Refused (nothing changes) when another action holds the key or the game keeps it.
    /// </summary>
    public BindResult BindKey(DriveAction action, int slot, Key key, out DriveAction? conflict)
    {
        conflict = null;
        slot = Math.Clamp(slot, 0, KeySlots - 1);
        if (Array.IndexOf(ReservedKeys, key) >= 0) return BindResult.Reserved;
        var holder = ActionOfKey(key);
        if (holder != null && holder != action) { conflict = holder; return BindResult.Conflict; }
        // The same key in the action's other slot moves here.
        for (int s = 0; s < KeySlots; s++) if (s != slot && key != Key.None && _keys[(int)action, s] == key) _keys[(int)action, s] = Key.None;
        _keys[(int)action, slot] = key;
        return BindResult.Bound;
    }

    public BindResult BindPad(DriveAction action, PadControl control, out DriveAction? conflict)
    {
        conflict = null;
        var holder = ActionOfPad(control);
        if (holder != null && holder != action) { conflict = holder; return BindResult.Conflict; }
        _pad[(int)action] = control;
        return BindResult.Bound;
    }

    /// <summary>Held this frame by either key.</summary>
    public bool KeyHeld(InputState s, DriveAction a) => Held(s, _keys[(int)a, 0]) || Held(s, _keys[(int)a, 1]);

    public bool KeyDown(InputState s, DriveAction a) => Down(s, _keys[(int)a, 0]) || Down(s, _keys[(int)a, 1]);

    static bool Held(InputState s, Key k) => k != Key.None && s.GetKey(k);
    static bool Down(InputState s, Key k) => k != Key.None && s.GetKeyDown(k);

    /// <summary>The pad control's level 0..1 (buttons 0 or 1, sticks and triggers as far as they are pushed).</summary>
    public float PadLevel(GamepadState pad, DriveAction a) => Level(pad, _pad[(int)a]);

    public bool PadDown(GamepadState pad, DriveAction a)
    {
        var c = _pad[(int)a];
        return c >= PadControl.A && c <= PadControl.RightStick && pad.GetButtonDown((GamepadButton)c);
    }

    public static float Level(GamepadState pad, PadControl c) => c switch
    {
        PadControl.None => 0f,
        PadControl.LeftTrigger => pad.GetAxis(GamepadAxis.LeftTrigger),
        PadControl.RightTrigger => pad.GetAxis(GamepadAxis.RightTrigger),
        PadControl.LeftStickLeft => MathF.Max(0f, -pad.GetAxis(GamepadAxis.LeftX)),
        PadControl.LeftStickRight => MathF.Max(0f, pad.GetAxis(GamepadAxis.LeftX)),
        PadControl.LeftStickUp => MathF.Max(0f, pad.GetAxis(GamepadAxis.LeftY)),
        PadControl.LeftStickDown => MathF.Max(0f, -pad.GetAxis(GamepadAxis.LeftY)),
        _ => pad.GetButton((GamepadButton)c) ? 1f : 0f,
    };

    /// <summary>The first control pushed past half way on <paramref name="pad"/>, or <see cref="PadControl.None"/>.</summary>
    public static PadControl FirstHeld(GamepadState pad)
    {
        foreach (var c in Enum.GetValues<PadControl>())
            if (c != PadControl.None && Level(pad, c) > 0.6f) return c;
        return PadControl.None;
    }

    /// <summary>True for controls with a level between 0 and 1 (dead zone and sensitivity apply).</summary>
    public static bool IsAnalog(PadControl c) => c >= PadControl.LeftTrigger;

    // ---- stored form ----

    public string KeysToText()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=');
            for (int s = 0; s < KeySlots; s++)
            {
                if (s > 0) sb.Append(',');
                sb.Append(((int)_keys[(int)a, s]).ToString(CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    public string PadToText()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=').Append(_pad[(int)a]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads stored bindings over the defaults. Unknown actions, unknown keys and entries that would bind a key twice
    /// are skipped with a log line; what is left of the defaults stays.
    /// </summary>
    public static InputBindings FromText(string? keys, string? pad)
    {
        var b = new InputBindings();
        if (!string.IsNullOrWhiteSpace(keys)) b.ReadKeys(keys);
        if (!string.IsNullOrWhiteSpace(pad)) b.ReadPad(pad);
        return b;
    }

    void ReadKeys(string text)
    {
        var wanted = new Key[Actions.Length, KeySlots];
        var given = new bool[Actions.Length];
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(part[..eq].Trim(), out DriveAction a) || !Enum.IsDefined(a)) { Log.Warning($"Key binding '{part}' ignored."); continue; }
            var codes = part[(eq + 1)..].Split(',');
            for (int s = 0; s < KeySlots && s < codes.Length; s++)
            {
                if (int.TryParse(codes[s].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)
                    && (code == 0 || Enum.IsDefined((Key)code)) && Array.IndexOf(ReservedKeys, (Key)code) < 0)
                    wanted[(int)a, s] = (Key)code;
                else { Log.Warning($"Key binding '{part}' has an unknown key; that slot is left empty."); }
            }
            given[(int)a] = true;
        }
        // Actions named in the text take their keys; the rest keep the defaults. A key taken twice goes to the first.
        for (int i = 0; i < Actions.Length; i++)
            if (given[i]) for (int s = 0; s < KeySlots; s++) _keys[i, s] = Key.None;
        for (int i = 0; i < Actions.Length; i++)
        {
            if (!given[i]) continue;
            for (int s = 0; s < KeySlots; s++)
            {
                var k = wanted[i, s];
                if (k == Key.None) continue;
                var holder = ActionOfKey(k);
                if (holder != null) { Log.Warning($"Key {k} is bound twice; kept on {holder}."); continue; }
                _keys[i, s] = k;
            }
        }
    }

    void ReadPad(string text)
    {
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(part[..eq].Trim(), out DriveAction a) || !Enum.IsDefined(a)
                || !Enum.TryParse(part[(eq + 1)..].Trim(), out PadControl c) || !Enum.IsDefined(c))
            {
                Log.Warning($"Pad binding '{part}' ignored.");
                continue;
            }
            var holder = ActionOfPad(c);
            if (holder != null && holder != a) _pad[(int)holder.Value] = PadControl.None; // the stored one wins
            _pad[(int)a] = c;
        }
    }

    /// <summary>Short display name of a key ("W", "↑", "Space").</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.LeftShift => "左Shift", Key.RightShift => "右Shift", Key.LeftControl => "左Ctrl", Key.RightControl => "右Ctrl",
        Key.LeftAlt => "左Alt", Key.RightAlt => "右Alt", Key.Space => "空格",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "小键盘" + (char)('0' + (k - Key.Keypad0)),
        _ => k.ToString(),
    };

    public static string PadName(PadControl c) => c switch
    {
        PadControl.None => "—",
        PadControl.LeftTrigger => "LT", PadControl.RightTrigger => "RT",
        PadControl.LeftShoulder => "LB", PadControl.RightShoulder => "RB",
        PadControl.LeftStickLeft => "左摇杆←", PadControl.LeftStickRight => "左摇杆→",
        PadControl.LeftStickUp => "左摇杆↑", PadControl.LeftStickDown => "左摇杆↓",
        PadControl.DpadUp => "十字键↑", PadControl.DpadDown => "十字键↓", PadControl.DpadLeft => "十字键←", PadControl.DpadRight => "十字键→",
        PadControl.LeftStick => "L3", PadControl.RightStick => "R3",
        _ => c.ToString(),
    };
}
