using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Vehicle;

/// <summary>
/// One ray-cast wheel of a <see cref="VehicleController"/>. Its object sits at the suspension mount: the wheel centre
/// hangs <see cref="SuspensionDistance"/> below it at full extension and rests near half travel. The controller
/// casts the ray, works out the forces and moves <see cref="Model"/>; this component only holds the wheel's data.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Tyre radius in metres (written by the wheel swap).</summary>
    public float Radius = 0.33f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance = 0.2f;
    /// <summary>Spring rate, N/m.</summary>
    public float Spring = 35000f;
    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper = 2800f;
    /// <summary>Camber in degrees; negative tilts the top of the wheel towards the car.</summary>
    public float Camber;
    /// <summary>Front wheels steer.</summary>
    public bool IsFront;
    /// <summary>On the car's left side (negative local x).</summary>
    public bool IsLeft;
    /// <summary>The visible wheel: it spins, steers and follows the suspension.</summary>
    public Transform? Model;
    /// <summary>The model's rotation relative to the car root with no spin, steer or camber.</summary>
    public Quaternion ModelBaseRotation = Quaternion.Identity;
    /// <summary>The model's local scale at which it is <see cref="ModelReferenceRadius"/> in radius.</summary>
    public Vector3 ModelBaseScale = Vector3.One;
    /// <summary>Radius of the model at <see cref="ModelBaseScale"/>; the model is scaled by Radius / this.</summary>
    public float ModelReferenceRadius = 0.33f;

    // ---- state of the last physics step ----
    [NonCloned] internal float Compression, LastCompression;
    [NonCloned] internal float SpinAngle, SteerAngleDeg, AngularVelocity;
    [NonCloned] internal bool HadContact;

    /// <summary>Whether the tyre touched the ground in the last physics step.</summary>
    [NonCloned] public bool IsGrounded;
    /// <summary>Where the tyre touched the ground (world).</summary>
    [NonCloned] public Vector3 HitPoint;
    /// <summary>Ground normal under the tyre (world).</summary>
    [NonCloned] public Vector3 HitNormal;
    /// <summary>Load carried by the wheel, N.</summary>
    [NonCloned] public float SuspensionForce;
    /// <summary>Sideways sliding speed of the contact patch, m/s.</summary>
    [NonCloned] public float SidewaysSlip;
    /// <summary>Lengthwise slip (locked or spinning tyre), m/s.</summary>
    [NonCloned] public float ForwardSlip;
    /// <summary>The collider the tyre stood on, if any.</summary>
    [NonCloned] public Physics.Collider? GroundCollider;

    /// <summary>How far the spring is pushed in, metres (0 at full extension).</summary>
    public float SuspensionCompression => Compression;

    /// <summary>Current suspension length from the mount to the wheel centre, metres.</summary>
    public float SuspensionLength => SuspensionDistance - Compression;

    /// <summary>Position of the wheel centre (world) for the current compression.</summary>
    public Vector3 WheelCenter => Transform.Position - Transform.Up * SuspensionLength;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);
}
