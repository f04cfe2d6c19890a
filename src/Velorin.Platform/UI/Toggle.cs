/*
 * Routes clicks and submits, while Interactable, through the IsOn setter, which repaints the
 * checkmark and then raises OnValueChanged.
 */
namespace Velorin.Platform.UI;

/// <summary>A two-state switch; a click flips <see cref="IsOn"/> and shows or hides <see cref="Checkmark"/>.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    public Graphic? Checkmark;
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        // Writing the current value returns early, so listeners are not called without a change.
        set { if (_isOn == value) return; _isOn = value; UpdateVisual(); Raise(OnValueChanged, value); }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; UpdateVisual(); }

    protected internal override void OnEnable() => UpdateVisual();

    void UpdateVisual()
    {
        // Hiding sets alpha to 0 and leaves the checkmark's red, green and blue as they were.
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Color = Checkmark.Color.WithAlpha(_isOn ? 1f : 0f);
    }

    public override void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
    public override void OnSubmit() { if (Interactable) IsOn = !IsOn; }
}
