using Velorin.Platform.Engine;

namespace Velorin.Game.Models;

/// <summary>Keeps a caliper group at its wheel's centre (the wheel moves with the suspension), facing out of the car.</summary>
public sealed class CaliperMount : Behaviour
{
    /// <summary>Name of the wheel model this group sits in ("Wheel_FL" …).</summary>
    public string wheelName = "";
    /// <summary>The group is on the left: turned round so its +x faces out.</summary>
    public bool turned;
    [NonCloned] Transform? _wheel;
    [NonCloned] Transform? _car;

    protected override void OnCreate() => _car = Transform.Parent?.Parent;

    protected override void OnLateUpdate()
    {
        if (_car == null || wheelName.Length == 0) return;
        // The wheel swap replaces the model objects (same names), so the look-up is redone when one goes.
        if (_wheel == null || _wheel.IsDestroyed || _wheel.SceneObject.IsDestroyed) _wheel = _car.Find("Wheels/" + wheelName);
        if (_wheel == null) return;
        Transform.Position = _wheel.Position;
    }
}
