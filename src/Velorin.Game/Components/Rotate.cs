using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>Turns about the vertical axis at 100 degrees a second.</summary>
public class Rotate : Behaviour
{
    [NonCloned] Vector3 _euler;

    protected override void OnStart() => _euler = VMath.ToEuler(Transform.LocalRotation);

    protected override void OnUpdate()
    {
        _euler.Y += 100f * Time.DeltaTime;
        Transform.LocalRotation = VMath.Euler(_euler.X, _euler.Y, _euler.Z);
    }
}
