using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>
/// A simulated body built from every <see cref="Collider"/> on its object and its children (those without a nearer body).
/// The body is simulated while the component is live (and kept, parked, while it is disabled); the transform follows it after each physics step, and moving the
/// transform directly teleports the body. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    bool _kinematic, _useGravity = true, _comSet;
    RigidbodyConstraints _constraints;
    Vector3 _velocity, _angularVelocity, _com;

    [NonCloned] internal RigidBody? Body;
    [NonCloned] internal int BodyListSlot;
    [NonCloned] internal int SyncedVersion = -1;
    [NonCloned] internal List<Collider>? Attached;
    [NonCloned] internal Vector3 ComLocal;          // centre of mass in use, in the transform's rotated frame
    [NonCloned] internal JSymmetricMatrix UnitInertia; // inertia for a mass of 1 about the centre of mass
    [NonCloned] internal Vector3 Force, Torque, AngularAcceleration; // accumulated for the next step (N, N·m, rad/s²)
    [NonCloned] internal bool HasMovePosition, HasMoveRotation, MovedThisStep;
    [NonCloned] internal Vector3 MoveTargetPosition;
    [NonCloned] internal Quaternion MoveTargetRotation;
    [NonCloned] internal Vector3 FrozenPosition;
    [NonCloned] internal float DampingDt;
    [NonCloned] internal RigidBody? ParkedBody;    // kept while disabled, reused when enabled again
    [NonCloned] internal int ParkListSlot;
    [NonCloned] internal int ParkSlot;
    [NonCloned] internal bool ShapesDirty;          // colliders or centre of mass changed while disabled

    // ---- settings ----

    /// <summary>Total mass in kg, spread over the solid colliders by volume (at least 0.0001).</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f); if (Body != null) ApplyMass(); }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + Drag · dt).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); DampingDt = 0f; } }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + AngularDrag · dt).</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); DampingDt = 0f; } }

    /// <summary>Cap on the angular speed in rad/s, applied after each step.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform; it pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            else ApplyMass();
            Body.SetActivationState(true);
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; } }

    /// <summary>Frozen world axes; a frozen position coordinate is held where it was when frozen or last teleported.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body == null) return;
            FrozenPosition = Conv.V(Body.Position);
            Body.AllowedMotion = AllowedMotion(value);
        }
    }

    /// <summary>Centre of mass relative to the transform's origin, along its axes (unscaled). Defaults to the volume centre of the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => Body != null ? ComLocal : _com;
        set
        {
            _com = value; _comSet = true;
            if (Body != null) PhysicsSystem.Get().Rebuild(this);
            else ShapesDirty = true;
        }
    }

    /// <summary>Returns the centre of mass to the one computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _comSet = false;
        if (Body != null) PhysicsSystem.Get().Rebuild(this);
        else ShapesDirty = true;
    }

    internal bool CenterOfMassSet => _comSet;
    internal Vector3 CenterOfMassRaw => _com;

    // ---- state ----

    /// <summary>Linear velocity of the centre of mass, world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Conv.V(Body.Velocity) : _velocity;
        set { _velocity = value; if (Body != null) Body.Velocity = Conv.J(value); }
    }

    /// <summary>Angular velocity, world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Conv.V(Body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = Conv.J(value); }
    }

    /// <summary>Position of the transform's origin as simulated; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Body != null ? Conv.V(Body.Position) - Vector3.Transform(ComLocal, Rotation) : Transform.Position;
        set { Transform.Position = value; PhysicsSystem.Get().PushTransform(this); }
    }

    /// <summary>Rotation as simulated; setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Quaternion.Normalize(Conv.Q(Body.Orientation)) : Transform.Rotation;
        set { Transform.Rotation = value; PhysicsSystem.Get().PushTransform(this); }
    }

    public Vector3 WorldCenterOfMass => Body != null ? Conv.V(Body.Position) : Transform.Position + Vector3.Transform(_com, Transform.Rotation);

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);

    float _sleepThreshold = DefaultSleepThreshold;
    /// <summary>The physics engine's own rest speed, m/s and rad/s.</summary>
    public const float DefaultSleepThreshold = 0.316f;

    /// <summary>
    /// Below this speed (m/s, and rad/s for turning) a body may fall asleep; a huge value lets it sleep at any speed
    /// (bodies parked far from the origin). Capped at 1e6.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = float.IsNaN(value) ? DefaultSleepThreshold : Math.Clamp(value, 0f, 1e6f);
            if (Body != null) Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);
        return Conv.V(Body.Velocity) + Vector3.Cross(Conv.V(Body.AngularVelocity), worldPoint - Conv.V(Body.Position));
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * _mass; break;
            case ForceMode.Impulse: ChangeVelocity(LinearResponse(force)); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: AngularAcceleration += torque; break;
            case ForceMode.Impulse: ChangeAngularVelocity(AngularResponse(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>A torque about the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    // ---- kinematic motion ----

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way (a dynamic body is teleported).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) return;
        if (Body == null || !_kinematic) { Position = position; return; }
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step (a dynamic body is teleported).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null || !_kinematic) { Rotation = rotation; return; }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsSystem.Get().RigidbodyEnabled(this);
    protected internal override void OnDisable() { if (GameEngine.HasCurrent) PhysicsSystem.Get().RigidbodyDisabled(this); }
    protected internal override void OnDestroy() { if (GameEngine.HasCurrent) PhysicsSystem.Get().RigidbodyDestroyed(this); }

    // ---- internals ----

    internal void StoreState()
    {
        if (Body == null) return;
        _velocity = Conv.V(Body.Velocity);
        _angularVelocity = Conv.V(Body.AngularVelocity);
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ApplyMass()
    {
        if (Body == null || _kinematic) return;
        JSymmetricMatrix.Multiply(in UnitInertia, _mass, out var inertia);
        Body.SetMassInertia(in inertia, _mass, false);
        Body.AllowedMotion = AllowedMotion(_constraints);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    Vector3 LinearResponse(Vector3 impulse)
    {
        if (Body == null) return impulse / _mass;
        return impulse * Conv.V(Body.Data.InverseMassVector);
    }

    Vector3 AngularResponse(Vector3 angularImpulse)
    {
        if (Body == null) return Vector3.Zero;
        var j = Conv.J(angularImpulse);
        return Conv.V(JVector.Transform(j, Body.Data.InverseInertiaWorld));
    }

    void ChangeVelocity(Vector3 dv)
    {
        if (Body == null) { _velocity += dv; return; }
        if (_kinematic) return;
        Body.Velocity = Body.Velocity + Conv.J(dv);
        if (!Body.IsActive) Body.SetActivationState(true);
    }

    void ChangeAngularVelocity(Vector3 dw)
    {
        if (Body == null) { _angularVelocity += dw; return; }
        if (_kinematic) return;
        Body.AngularVelocity = Body.AngularVelocity + Conv.J(dw);
        if (!Body.IsActive) Body.SetActivationState(true);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
