using Velorin.Platform.Engine;

namespace Velorin.Game.Scenes;

/// <summary>Turns the showroom turntable slowly while <see cref="spinning"/>; otherwise eases it back to its rest angle.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 10f;
    public bool spinning = true;
    /// <summary>Yaw at rest, where the section framings expect the car (nose towards +z).</summary>
    public float restAngle;
    float _angle = 20f;

    public float Angle => _angle;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _angle = spinning ? (_angle + degreesPerSecond * dt) % 360f : Mathf.LerpAngle(_angle, restAngle, dt * 3f);
        Transform.LocalRotation = VMath.Euler(0, _angle, 0);
    }
}
