using Velorin.Platform.Engine;
using Velorin.Platform.Input;

namespace Velorin.Game.Components;

/// <summary>Reports the pointer's movement while it is held ("Mouse X", "Mouse Y").</summary>
public class InputManager : Behaviour
{
    public float _xMovement, _yMovement;
    sealed class Moves { public Action<float, float>? Moved; }
    /// <summary>Raised with the pointer's movement in the current engine.</summary>
    public static event Action<float, float>? MouseMoved
    {
        add => GameEngine.Current.Local<Moves>().Moved += value;
        remove => GameEngine.Current.Local<Moves>().Moved -= value;
    }

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButton(MouseButton.Left)) return;
        // Pointer axes in the usual units: pixels / 10, y up.
        var d = Input.MouseDelta;
        _xMovement = d.X * 0.1f;
        _yMovement = -d.Y * 0.1f;
        GameEngine.Current.Local<Moves>().Moved?.Invoke(_xMovement, _yMovement);
    }
}
