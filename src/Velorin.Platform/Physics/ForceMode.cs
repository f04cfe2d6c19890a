using System.Numerics;

namespace Velorin.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, integrated over the next physics step.</summary>
    Force,
    /// <summary>m/s², integrated over the next step, independent of mass.</summary>
    Acceleration,
    /// <summary>N·s, changes velocity at once.</summary>
    Impulse,
    /// <summary>m/s, changes velocity at once, independent of mass.</summary>
    VelocityChange,
}
