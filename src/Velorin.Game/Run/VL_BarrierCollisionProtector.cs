using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// A trigger volume along one road side that keeps the player car off the barrier: while the car is inside it is
/// pushed towards the road, loses its outward slide and roll spin and is turned back parallel to the barrier.
/// Runs after each physics step.
/// </summary>
public class VL_BarrierCollisionProtector : Behaviour
{
    public enum CollisionSide { Left = 0, Right = 1 }

    public const float PushAcceleration = 100f;

    /// <summary>Which side of the road the barrier is on.</summary>
    public CollisionSide collisionSide;
    /// <summary>The player car body, cached at the first contact.</summary>
    public Rigidbody? playerRigid;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        if (playerRigid == null || playerRigid.IsDestroyed)
        {
            playerRigid = null;
            var car = other.SceneObject.GetComponentInParent<VehicleController>();
            if (car != null) playerRigid = other.AttachedRigidbody ?? car.SceneObject.GetComponent<Rigidbody>();
        }
        var rb = playerRigid;
        if (rb == null) return;

        // Pushed back towards the road along the road's cross axis (a push in the car's own frame would drive a car
        // turned towards the barrier along the road instead), its outward slide stopped, and its nose eased back
        // parallel to the barrier; steering away from the barrier stays free.
        float inward = collisionSide == CollisionSide.Right ? -1f : 1f;
        rb.AddForce(new Vector3(inward * PushAcceleration, 0f, 0f), ForceMode.Acceleration);
        var v = rb.Velocity;
        if (v.X * inward < 0f) rb.Velocity = new Vector3(0f, v.Y, v.Z);
        var f = rb.Transform.Forward;
        float heading = MathF.Atan2(f.X, MathF.Abs(f.Z) + 1e-4f);
        var w = rb.AngularVelocity;
        bool outward = heading * inward < 0f || w.Y * inward < 0f;
        float yaw = outward ? -heading * HeadingReturn : w.Y;
        rb.AngularVelocity = new Vector3(w.X, yaw, 0f);
    }

    /// <summary>How fast a car turned towards the barrier is turned back parallel to it, 1/s.</summary>
    public const float HeadingReturn = 4f;
}
