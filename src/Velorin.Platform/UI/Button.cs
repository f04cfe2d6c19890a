namespace Velorin.Platform.UI;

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
