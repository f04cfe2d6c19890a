using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>A contact that began between two solid colliders, seen from one side.</summary>
public sealed class Collision
{
    /// <summary>A copy that stays valid after the callback (the instance handed to callbacks is reused).</summary>
    public Collision Copy() => (Collision)MemberwiseClone();

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The object holding the other collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body at the contact point relative to this one, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>World contact point.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
}
