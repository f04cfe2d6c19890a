using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// A trigger volume along one road side that keeps the player car off the barrier: while the car is inside it is
/// pushed towards the road and loses its sideways slide and yaw/roll spin. Runs after each physics step.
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

        float push = collisionSide == CollisionSide.Right ? -PushAcceleration : PushAcceleration;
        rb.AddRelativeForce(new Vector3(push, 0f, 0f), ForceMode.Acceleration);
        var v = rb.Velocity;
        rb.Velocity = new Vector3(0f, v.Y, v.Z);
        var w = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(w.X, 0f, 0f);
    }
}
