using Velorin.Platform.Engine;
using Velorin.Platform.Input;

namespace Velorin.Platform.UI;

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
