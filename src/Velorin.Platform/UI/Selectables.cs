using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;

namespace Velorin.Platform.UI;

/// <summary>A pointer event: which pointer (touch id, the mouse is 0), where in screen pixels (y down), and its move.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta);

/// <summary>
/// Implemented by components that take pointer events. The UI system sends each event to the nearest such component
/// at or above the topmost raycast-target graphic under the pointer. Main thread.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    /// <summary>The pointer that went down on this handler moved.</summary>
    void OnDrag(PointerEvent e) { }
    /// <summary>The pointer that went down on this handler was lifted, wherever it is now.</summary>
    void OnPointerUp(PointerEvent e) { }
    /// <summary>Lifted over the same handler it went down on.</summary>
    void OnPointerClick(PointerEvent e) { }
    void OnPointerEnter(PointerEvent e) { }
    void OnPointerExit(PointerEvent e) { }
}

/// <summary>Base of interactive widgets: tints its target graphic for the normal, hover, pressed and disabled states.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Reached by the keyboard and pad focus (off for driving controls such as the pedals).</summary>
    public bool Navigable = true;
    [NonCloned] int _pressCount;
    [NonCloned] bool _hovered;

    public bool IsPressed => _pressCount > 0;
    public bool IsHovered => _hovered;
    /// <summary>Holds the keyboard and pad focus of the UI system.</summary>
    public bool HasNavFocus { get; internal set; }

    protected internal override void OnCreate() { TargetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnDisable() { _pressCount = 0; _hovered = false; HasNavFocus = false; ApplyTint(); }

    /// <summary>Colour multiplied into the target graphic for the current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : _hovered || HasNavFocus ? HoverColor : NormalColor;

    internal void ApplyTint()
    {
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed) TargetGraphic.Tint = CurrentTint;
    }

    public virtual void OnPointerDown(PointerEvent e) { if (Interactable) _pressCount++; }
    public virtual void OnPointerUp(PointerEvent e) { if (_pressCount > 0) _pressCount--; }
    public virtual void OnDrag(PointerEvent e) { }
    public virtual void OnPointerClick(PointerEvent e) { }
    /// <summary>The focused widget was confirmed (Enter or pad A).</summary>
    public virtual void OnSubmit() { }
    /// <summary>Left or right while focused; true when the widget used it (a slider's value), so focus stays.</summary>
    public virtual bool OnMove(int direction) => false;
    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;

    /// <summary>Runs a listener, reporting its exception through the engine instead of breaking the frame.</summary>
    protected void Raise(Action? listeners)
    {
        if (listeners == null) return;
        try { listeners(); } catch (Exception ex) { GameEngine.Current.ReportException(this, ex); }
    }

    protected void Raise<T>(Action<T>? listeners, T value)
    {
        if (listeners == null) return;
        try { listeners(value); } catch (Exception ex) { GameEngine.Current.ReportException(this, ex); }
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires when a pointer is lifted over the button it went down on.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Clicks the button as a pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Raise(OnClick);
    }

    public override void OnPointerClick(PointerEvent e) => Click();
    public override void OnSubmit() => Click();
}

/// <summary>A two-state switch; a click flips <see cref="IsOn"/> and shows or hides <see cref="Checkmark"/>.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    public Graphic? Checkmark;
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; UpdateVisual(); Raise(OnValueChanged, value); }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; UpdateVisual(); }

    protected internal override void OnEnable() => UpdateVisual();

    void UpdateVisual()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Color = Checkmark.Color.WithAlpha(_isOn ? 1f : 0f);
    }

    public override void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
    public override void OnSubmit() { if (Interactable) IsOn = !IsOn; }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill rectangle (stretched to the value's share)
/// and a handle; dragged by a pointer when interactable. Also serves as a plain bar.
/// </summary>
public sealed class Slider : Selectable
{
    float _min, _max = 1f, _value;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Rect stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect;
    /// <summary>Rect placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect;
    public event Action<float>? OnValueChanged;

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value's share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.LerpUnclamped(_min, _max, Mathf.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) Raise(OnValueChanged, v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = reverse ? 1f - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    }

    /// <summary>Share of the range one left or right press moves the value.</summary>
    public float KeyStep = 0.05f;

    public override bool OnMove(int direction)
    {
        if (!Interactable || Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom) return false;
        float step = WholeNumbers ? MathF.Max(1f, MathF.Round((Max - Min) * KeyStep)) : (Max - Min) * KeyStep;
        Value = _value + (Direction == SliderDirection.RightToLeft ? -direction : direction) * step;
        return true;
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); if (Interactable) SetFromPointer(e.Position); }
    public override void OnDrag(PointerEvent e) { if (Interactable && IsPressed) SetFromPointer(e.Position); }

    void SetFromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.GetScreenRect();
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - r.X) / MathF.Max(r.Width, 1e-3f),
            SliderDirection.RightToLeft => (r.XMax - screen.X) / MathF.Max(r.Width, 1e-3f),
            SliderDirection.BottomToTop => (r.YMax - screen.Y) / MathF.Max(r.Height, 1e-3f),
            _ => (screen.Y - r.Y) / MathF.Max(r.Height, 1e-3f),
        };
        NormalizedValue = Mathf.Clamp01(t);
    }
}

/// <summary>
/// A one-line text entry. A press focuses it; typed characters are appended up to <see cref="CharacterLimit"/>,
/// backspace deletes, Enter (or losing focus) ends the edit with <see cref="OnEndEdit"/>. Shows
/// <see cref="Placeholder"/> while empty and a blinking caret while focused.
/// </summary>
public sealed class InputField : Selectable
{
    string _text = "";
    public Text? TextComponent;
    public Text? Placeholder;
    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit;
    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    [NonCloned] bool _focused;
    [NonCloned] float _focusTime;

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) { UpdateDisplay(); return; }
            _text = v;
            UpdateDisplay();
            Raise(OnValueChanged, _text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Limit(value ?? ""); UpdateDisplay(); }

    string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        int n = 0, i = 0;
        foreach (var r in s.EnumerateRunes()) { if (n == CharacterLimit) return s[..i]; n++; i += r.Utf16SequenceLength; }
        return s;
    }

    int Length { get { int n = 0; foreach (var _ in _text.EnumerateRunes()) n++; return n; } }

    protected internal override void OnEnable() => UpdateDisplay();
    protected internal override void OnDisable() { if (_focused) Unfocus(); base.OnDisable(); }

    /// <summary>Takes the keyboard.</summary>
    public void Focus()
    {
        if (!Interactable) return;
        var ui = GameEngine.Current.GetSystem<UiSystem>();
        if (ui != null && ui.FocusedField != this) { ui.FocusedField?.Unfocus(); ui.FocusedField = this; }
        _focused = true;
        _focusTime = GameEngine.Current.Time.RealSinceStart;
        UpdateDisplay();
    }

    /// <summary>Releases the keyboard and ends the edit.</summary>
    public void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        var ui = GameEngine.HasCurrent ? GameEngine.Current.GetSystem<UiSystem>() : null;
        if (ui != null && ui.FocusedField == this) ui.FocusedField = null;
        UpdateDisplay();
        Raise(OnEndEdit, _text);
    }

    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Focus(); }

    /// <summary>Applies this frame's typed characters and editing keys (called by the UI system while focused).</summary>
    internal void ProcessKeys(InputState input)
    {
        if (!_focused) return;
        var before = _text;
        foreach (var c in input.TypedCharacters)
        {
            if (CharacterLimit > 0 && Length >= CharacterLimit) break;
            _text += char.ConvertFromUtf32(c);
        }
        if (input.GetKeyRepeat(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            _text = _text[..^cut];
        }
        if (!ReferenceEquals(before, _text) && before != _text)
        {
            _focusTime = GameEngine.Current.Time.RealSinceStart;
            UpdateDisplay();
            Raise(OnValueChanged, _text);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Escape)) Unfocus();
    }

    /// <summary>Blinks the caret (called by the UI system each frame).</summary>
    internal void UpdateCaret(float now)
    {
        if (TextComponent == null) return;
        TextComponent.CaretVisible = _focused && ((now - _focusTime) % 1.06f) < 0.53f;
    }

    void UpdateDisplay()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            TextComponent.Content = _text;
            if (!_focused) TextComponent.CaretVisible = false;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed && GameEngine.HasCurrent)
            Placeholder.Enabled = _text.Length == 0;
    }
}
