using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>An on-screen driving button: holds its <see cref="VehicleInput"/> button down while a pointer presses it.</summary>
public class VL_PedalButton : Behaviour
{
    public VehicleButton button;
    public Selectable? target;
    [NonCloned] bool _held;

    protected override void OnCreate() => target ??= GetComponent<Selectable>();

    protected override void OnUpdate()
    {
        bool pressed = target != null && target.IsPressed;
        if (pressed == _held) return;
        _held = pressed;
        VehicleInput.SetButton(button, pressed);
    }

    protected override void OnDisable()
    {
        if (_held) VehicleInput.SetButton(button, false);
        _held = false;
    }
}
