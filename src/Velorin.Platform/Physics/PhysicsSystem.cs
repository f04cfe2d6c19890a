using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>
/// The simulation of one engine: keeps bodies and transforms in step, runs the world once per fixed step
/// (deterministic solver, single thread) and then delivers contact and trigger callbacks.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem
{
    static GameEngine? _cachedEngine;
    static PhysicsSystem? _cached;

    /// <summary>The running engine's physics, plugged in on first use.</summary>
    public static PhysicsSystem Get()
    {
        var e = GameEngine.Current;
        if (_cached != null && ReferenceEquals(e, _cachedEngine)) return _cached;
        var s = e.GetSystem<PhysicsSystem>() ?? e.AddSystem(new PhysicsSystem(e));
        _cachedEngine = e;
        _cached = s;
        return s;
    }

    readonly GameEngine _engine;
    internal readonly World World;
    readonly List<Rigidbody> _bodies = new(128);
    readonly List<Collider> _statics = new(128);
    readonly List<Collider> _scratch = new(16);
    readonly List<ContactRecord> _contacts = new(32);
    HashSet<TriggerPair> _pairs = new(64), _lastPairs = new(64);
    readonly List<TriggerPair> _carried = new(16);
    readonly List<TriggerPair> _ordered = new(64);
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _rayMask;
    bool _rayTriggers;
    int _nextColliderId;
    int _nextParkSlot;
    readonly List<Rigidbody> _parked = new(64);
    const float ParkDepth = -20000f;
    Collider? _leaving;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    PhysicsSystem(GameEngine engine)
    {
        _engine = engine;
        World = new World { SolveMode = SolveMode.Deterministic, Gravity = Conv.J(_gravity) };
        // Cars ride on ray-cast wheels; solid contacts are short crashes, so a light solver is enough.
        World.SolverIterations = (4, 2);
        World.BroadPhaseFilter = new PairFilter(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>World gravity in m/s² (default 9.81 down).</summary>
    public Vector3 Gravity { get => _gravity; set { _gravity = value; World.Gravity = Conv.J(value); } }

    /// <summary>Live rigid bodies.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Live static colliders.</summary>
    public int StaticColliderCount => _statics.Count;

    // ================= frame hooks =================

    public void PhysicsStep(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < _bodies.Count; i++) BeforeStep(_bodies[i], dt);
        for (int i = 0; i < _statics.Count; i++) FollowTransform(_statics[i]);
        _pairs.Clear();
        World.Step(dt, false);
        for (int i = 0; i < _bodies.Count; i++) AfterStep(_bodies[i]);
    }

    /// <summary>
    /// Places every body and static collider whose transform moved since the last step at once, so ray casts and
    /// positions agree with the transforms before the next step (after moving many objects, such as the origin move).
    /// Speeds are kept.
    /// </summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body != null && rb.Transform.Version != rb.SyncedVersion) Teleport(rb);
        }
        for (int i = 0; i < _statics.Count; i++) FollowTransform(_statics[i]);
    }

    public void AfterPhysicsStep()
    {
        // The simulation reports contacts and overlaps in an order that can differ between processes;
        // callbacks go out sorted by collider ids so a seeded run repeats.
        if (_contacts.Count > 1) _contacts.Sort(ContactOrder);
        for (int i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            DispatchContact(k.A, k.B, k.RelativeVelocity, k.Point, -k.Normal);
            DispatchContact(k.B, k.A, -k.RelativeVelocity, k.Point, k.Normal);
        }
        _contacts.Clear();

        // Sleeping bodies drop out of the broad phase: a resting pair that still overlaps stays.
        foreach (var p in _lastPairs)
            if (!_pairs.Contains(p) && StillResting(p)) _carried.Add(p);
        for (int i = 0; i < _carried.Count; i++) _pairs.Add(_carried[i]);
        _carried.Clear();

        _ordered.Clear();
        foreach (var p in _pairs) _ordered.Add(p);
        if (_ordered.Count > 1) _ordered.Sort(PairOrder);
        for (int i = 0; i < _ordered.Count; i++)
        {
            var p = _ordered[i];
            if (!Live(p.A) || !Live(p.B)) continue;
            DispatchTrigger(p, _lastPairs.Contains(p) ? TriggerKind.Stay : TriggerKind.Enter);
        }
        _ordered.Clear();
        foreach (var p in _lastPairs)
            if (!_pairs.Contains(p)) _ordered.Add(p);
        if (_ordered.Count > 1) _ordered.Sort(PairOrder);
        for (int i = 0; i < _ordered.Count; i++) DispatchTrigger(_ordered[i], TriggerKind.Exit);
        _ordered.Clear();
        (_lastPairs, _pairs) = (_pairs, _lastPairs);
        _pairs.Clear();
    }

    public void Shutdown()
    {
        foreach (var rb in _bodies) { rb.Body = null; rb.Index = -1; DetachAll(rb); }
        foreach (var rb in _parked) { rb.ParkedBody = null; rb.ParkIndex = -1; DetachAll(rb); }
        _parked.Clear();
        foreach (var c in _statics) { c.StaticBody = null; c.Shape = null; c.StaticIndex = -1; }
        _bodies.Clear(); _statics.Clear(); _contacts.Clear(); _pairs.Clear(); _lastPairs.Clear();
        World.Dispose();
        if (_cached == this) { _cached = null; _cachedEngine = null; }
    }

    // ================= bodies =================

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var body = rb.ParkedBody;
        bool reuse = false;
        if (body != null)
        {
            // Back from the car park: the same body, and its shapes when the colliders are as they were.
            Unpark(rb);
            reuse = ShapesStillFit(rb);
        }
        else body = CreateBody(rb);
        rb.Body = body;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (reuse) Teleport(rb);
        else BuildShapes(rb);
        rb.ShapesDirty = false;
        body.AffectedByGravity = rb.UseGravity;
        rb.ApplyMass();
        body.AllowedMotion = Rigidbody.AllowedMotion(rb.Constraints);
        rb.FrozenPosition = Conv.V(body.Position);
        if (!rb.IsKinematic)
        {
            body.Velocity = Conv.J(rb.StoredVelocity);
            body.AngularVelocity = Conv.J(rb.StoredAngularVelocity);
        }
        body.SetActivationState(true);
        rb.DampingDt = 0f;
    }

    // Its own method, so the contact callback's closure is made only for a new body.
    RigidBody CreateBody(Rigidbody rb)
    {
        var body = World.CreateRigidBody();
        body.Tag = rb;
        body.BeginCollide += a => OnBeginCollide(body, a);
        return body;
    }

    /// <summary>
    /// A disabled body keeps its simulation body and shapes, parked: static, far below the world, left out of
    /// pairs and ray casts, so hiding and showing a pooled car allocates nothing.
    /// </summary>
    internal void RigidbodyDisabled(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.StoreState();
        var body = rb.Body;
        rb.Body = null;
        int i = rb.Index, last = _bodies.Count - 1;
        if (i >= 0 && i <= last)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
        }
        rb.Index = -1;
        Park(rb, body);
    }

    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        if (rb.ParkedBody != null)
        {
            var parked = rb.ParkedBody;
            Unpark(rb);
            DetachAll(rb);
            World.Remove(parked);
        }
        // Colliders left behind become static (or join a body further up).
        var obj = rb.SceneObjectOrNull;
        if (obj == null || obj.IsDestroyed) return;
        _scratch.Clear();
        obj.GetComponentsInChildren(_scratch);
        var list = _scratch.ToArray();
        foreach (var c in list) if (c.IsActiveAndEnabled && c.Shape == null) ColliderEnabled(c);
    }

    /// <summary>Parked bodies waiting to be enabled again.</summary>
    public int ParkedCount => _parked.Count;

    void Park(Rigidbody rb, RigidBody body)
    {
        if (rb.ParkSlot == 0) rb.ParkSlot = ++_nextParkSlot;
        body.MotionType = MotionType.Static;
        // Each parked body has its own spot so parked bodies never overlap one another.
        int slot = rb.ParkSlot;
        body.Position = new JVector((slot % 256) * 40f, ParkDepth, (slot / 256) * 40f);
        rb.ParkedBody = body;
        rb.ParkIndex = _parked.Count;
        _parked.Add(rb);
    }

    void Unpark(Rigidbody rb)
    {
        int i = rb.ParkIndex, last = _parked.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_parked[i], rb))
        {
            _parked[i] = _parked[last];
            _parked[i].ParkIndex = i;
            _parked.RemoveAt(last);
        }
        rb.ParkIndex = -1;
        rb.ParkedBody = null;
    }

    /// <summary>True when a parked body's shapes still match its colliders (same set, sizes, scales and placement).</summary>
    bool ShapesStillFit(Rigidbody rb)
    {
        if (rb.ShapesDirty || rb.Attached == null) return false;
        var t = rb.Transform;
        Vector3 origin = t.Position;
        Quaternion inv = Quaternion.Inverse(t.Rotation);
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);
        int n = 0;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!BelongsTo(c, rb)) continue;
            n++;
            if (!ReferenceEquals(c.Owner, rb) || c.Shape == null || c.BuiltShapeVersion != c.ShapeVersion) return false;
            var ct = c.Transform;
            if (ct.LossyScale != c.BuiltScale) return false;
            var d = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv);
            if ((d - c.BuiltOffset).LengthSquared() > 1e-6f) return false;
            var q = Quaternion.Normalize(inv * ct.Rotation);
            if (MathF.Abs(Quaternion.Dot(q, c.BuiltRotation)) < 0.99999f) return false;
        }
        return n == rb.Attached.Count;
    }

    /// <summary>Rebuilds a body's shapes after its colliders changed.</summary>
    internal void Rebuild(Rigidbody rb)
    {
        if (rb.Body == null) return;
        BuildShapes(rb);
        rb.ApplyMass();
        rb.Body.AllowedMotion = Rigidbody.AllowedMotion(rb.Constraints);
        rb.Body.SetActivationState(true);
    }

    /// <summary>Moves the body to its transform at once.</summary>
    internal void PushTransform(Rigidbody rb)
    {
        if (rb.Body != null) Teleport(rb);
    }

    static void DetachAll(Rigidbody rb)
    {
        if (rb.Attached == null) return;
        foreach (var c in rb.Attached) { c.Shape = null; c.Owner = null; }
        rb.Attached.Clear();
    }

    bool BelongsTo(Collider c, Rigidbody rb) =>
        c != _leaving && c.EnabledRaw && !c.State.DestroyQueued && !c.IsDestroyed &&
        !c.SceneObject.DestroyQueued && c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<Rigidbody>() == rb;

    void BuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        Vector3 origin = t.Position;
        Quaternion rot = t.Rotation, inv = Quaternion.Inverse(rot);

        DetachAll(rb);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.Attached ??= new List<Collider>(4);
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);

        Vector3 weighted = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!BelongsTo(c, rb)) continue;
            if (c.StaticBody != null) RemoveStatic(c);
            rb.Attached.Add(c);
            if (c.IsTrigger) continue;
            var ct = c.Transform;
            float v = c.Volume(ct.LossyScale);
            weighted += Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv) * v;
            volume += v;
        }
        var com = rb.CenterOfMassSet ? rb.CenterOfMassRaw : volume > 0f ? weighted / volume : Vector3.Zero;
        rb.ComLocal = com;

        Span<float> I = stackalloc float[6]; // xx xy xz yy yz zz, per unit mass
        I.Clear();
        foreach (var c in rb.Attached)
        {
            if (c.Id == 0) c.Id = ++_nextColliderId;
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var d = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - origin, inv) - com;
            var q = Quaternion.Normalize(inv * ct.Rotation);
            RigidBodyShape shape;
            if (d.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 0.999999f) shape = c.CreateShape(scale, true);
            else shape = new OwnedTransformed(c, c.CreateShape(scale, false), Conv.J(d), JMatrix.CreateFromQuaternion(Conv.J(q)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.Owner = rb;
            c.BuiltShapeVersion = c.ShapeVersion;
            c.BuiltScale = scale;
            c.BuiltOffset = d + com;
            c.BuiltRotation = q;
            if (c.IsTrigger || volume <= 0f) continue;
            float m = c.Volume(scale) / volume;
            AddBoxInertia(I, m, c.ScaledSize(scale), q, d);
        }
        if (volume <= 0f) { I.Clear(); I[0] = I[3] = I[5] = 1f / 6f; }
        rb.UnitInertia = new JSymmetricMatrix(I[0], I[1], I[2], I[3], I[4], I[5]);
        body.Orientation = Conv.J(rot);
        body.Position = Conv.J(origin + Vector3.Transform(com, rot));
        rb.FrozenPosition = Conv.V(body.Position);
        rb.SyncedVersion = t.Version;
    }

    // Solid box of mass m and size s, turned by q, its centre d from the centre of mass.
    static void AddBoxInertia(Span<float> I, float m, Vector3 s, Quaternion q, Vector3 d)
    {
        float k = m / 12f;
        float ix = k * (s.Y * s.Y + s.Z * s.Z), iy = k * (s.X * s.X + s.Z * s.Z), iz = k * (s.X * s.X + s.Y * s.Y);
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        float dd = d.LengthSquared();
        I[0] += ix * ax.X * ax.X + iy * ay.X * ay.X + iz * az.X * az.X + m * (dd - d.X * d.X);
        I[1] += ix * ax.X * ax.Y + iy * ay.X * ay.Y + iz * az.X * az.Y - m * d.X * d.Y;
        I[2] += ix * ax.X * ax.Z + iy * ay.X * ay.Z + iz * az.X * az.Z - m * d.X * d.Z;
        I[3] += ix * ax.Y * ax.Y + iy * ay.Y * ay.Y + iz * az.Y * az.Y + m * (dd - d.Y * d.Y);
        I[4] += ix * ax.Y * ax.Z + iy * ay.Y * ay.Z + iz * az.Y * az.Z - m * d.Y * d.Z;
        I[5] += ix * ax.Z * ax.Z + iy * ay.Z * ay.Z + iz * az.Z * az.Z + m * (dd - d.Z * d.Z);
    }

    void Teleport(Rigidbody rb)
    {
        var b = rb.Body!;
        var t = rb.Transform;
        var rot = t.Rotation;
        b.Orientation = Conv.J(rot);
        b.Position = Conv.J(t.Position + Vector3.Transform(rb.ComLocal, rot));
        rb.FrozenPosition = Conv.V(b.Position);
        rb.SyncedVersion = t.Version;
    }

    static float DampingFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    void BeforeStep(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        if (rb.Transform.Version != rb.SyncedVersion) Teleport(rb);
        if (rb.DampingDt != dt)
        {
            b.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
            rb.DampingDt = dt;
        }
        if (rb.IsKinematic)
        {
            if (!rb.HasMovePosition && !rb.HasMoveRotation) return;
            var rot = Quaternion.Normalize(Conv.Q(b.Orientation));
            var com = Conv.V(b.Position);
            var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : rot;
            var targetOrigin = rb.HasMovePosition ? rb.MoveTargetPosition : com - Vector3.Transform(rb.ComLocal, rot);
            var targetCom = targetOrigin + Vector3.Transform(rb.ComLocal, targetRot);
            b.Velocity = Conv.J((targetCom - com) / dt);
            var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
            if (dq.W < 0f) dq = -dq;
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            b.AngularVelocity = sin > 1e-6f ? Conv.J(new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt)) : JVector.Zero;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            rb.MovedThisStep = true;
            return;
        }
        if (rb.Force == Vector3.Zero && rb.Torque == Vector3.Zero && rb.AngularAcceleration == Vector3.Zero) return;
        ref var data = ref b.Data;
        var dv = rb.Force * Conv.V(data.InverseMassVector) * dt;
        var dw = Conv.V(JVector.Transform(Conv.J(rb.Torque), data.InverseInertiaWorld)) * dt + rb.AngularAcceleration * dt;
        b.Velocity = Conv.J(Conv.V(b.Velocity) + dv);
        b.AngularVelocity = Conv.J(Conv.V(b.AngularVelocity) + dw);
        if (!b.IsActive) b.SetActivationState(true);
        rb.Force = rb.Torque = rb.AngularAcceleration = Vector3.Zero;
    }

    void AfterStep(Rigidbody rb)
    {
        var b = rb.Body!;
        bool moved = rb.MovedThisStep;
        if (moved)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.MovedThisStep = false;
        }
        else if (!b.IsActive) return;

        var w = Conv.V(b.AngularVelocity);
        float max = rb.MaxAngularVelocity;
        if (w.LengthSquared() > max * max) b.AngularVelocity = Conv.J(w * (max / w.Length()));

        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePosition) != 0)
        {
            var p = Conv.V(b.Position);
            var f = rb.FrozenPosition;
            bool fix = false;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0 && p.X != f.X) { p.X = f.X; fix = true; }
            if ((c & RigidbodyConstraints.FreezePositionY) != 0 && p.Y != f.Y) { p.Y = f.Y; fix = true; }
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0 && p.Z != f.Z) { p.Z = f.Z; fix = true; }
            if (fix) b.Position = Conv.J(p);
        }

        var rot = Quaternion.Normalize(Conv.Q(b.Orientation));
        var t = rb.Transform;
        t.SetPositionAndRotation(Conv.V(b.Position) - Vector3.Transform(rb.ComLocal, rot), rot);
        rb.SyncedVersion = t.Version;
    }

    // ================= colliders =================

    internal void ColliderEnabled(Collider c)
    {
        if (c.Shape != null) return;
        var rb = c.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            // A body that is not live yet picks the collider up when it goes live.
            if (rb.Body != null) Rebuild(rb);
            return;
        }
        AddStatic(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (c.Owner != null)
        {
            var owner = c.Owner;
            // Going inactive together with its body: the shape stays with the body, which parks.
            if (!owner.SceneObject.ActiveInHierarchy && (owner.Body != null || owner.ParkedBody != null)) return;
            if (owner.Body == null)
            {
                // The body is disabled on an active object: it rebuilds when it comes back.
                owner.ShapesDirty = true;
                c.Shape = null; c.Owner = null;
                return;
            }

            _leaving = c;
            try { Rebuild(c.Owner); } finally { _leaving = null; }
            c.Shape = null; c.Owner = null;
        }
        else if (c.StaticBody != null) RemoveStatic(c);
    }

    void AddStatic(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.Orientation = Conv.J(t.Rotation);
        body.Position = Conv.J(t.TransformPoint(c.LocalCenter));
        body.MotionType = MotionType.Static;
        var shape = c.CreateShape(scale, true);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.BeginCollide += a => OnBeginCollide(body, a);
        c.Shape = shape;
        c.StaticBody = body;
        c.StaticVersion = t.Version;
        c.StaticScale = scale;
        c.StaticIndex = _statics.Count;
        _statics.Add(c);
    }

    void RemoveStatic(Collider c)
    {
        if (c.StaticBody == null) return;
        World.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Shape = null;
        int i = c.StaticIndex, last = _statics.Count - 1;
        if (i >= 0 && i <= last)
        {
            _statics[i] = _statics[last];
            _statics[i].StaticIndex = i;
            _statics.RemoveAt(last);
        }
        c.StaticIndex = -1;
    }

    // A static collider whose transform moved (pooled road pieces, barriers) is placed again.
    void FollowTransform(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.StaticVersion) return;
        c.StaticVersion = t.Version;
        var body = c.StaticBody!;
        var scale = t.LossyScale;
        if (scale != c.StaticScale)
        {
            body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.Shape = c.CreateShape(scale, true);
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticScale = scale;
        }
        body.Orientation = Conv.J(t.Rotation);
        body.Position = Conv.J(t.TransformPoint(c.LocalCenter));
        // Resting bodies it now touches would not notice on their own.
        var box = c.Shape!.WorldBoundingBox;
        var sink = new WakeSink();
        World.DynamicTree.Query(ref sink, in box);
    }

    struct WakeSink : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape { RigidBody: { } b } && b.MotionType != MotionType.Static && !b.IsActive) b.SetActivationState(true);
        }
    }

    // ================= contacts =================

    readonly record struct ContactRecord(Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    // Cached comparisons: List.Sort with an IComparer makes a delegate on every call.
    static readonly Comparison<ContactRecord> ContactOrder = (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c != 0) return c;
        c = x.B.Id.CompareTo(y.B.Id);
        if (c != 0) return c;
        c = x.Point.X.CompareTo(y.Point.X);
        if (c != 0) return c;
        c = x.Point.Y.CompareTo(y.Point.Y);
        return c != 0 ? c : x.Point.Z.CompareTo(y.Point.Z);
    };

    void OnBeginCollide(RigidBody raiser, Arbiter a)
    {
        if (a.Body1 != raiser) return; // raised on both bodies; record each pair once
        ref ContactData cd = ref a.Handle.Data;
        var ca = FindCollider(a.Body1, cd.Key.Key1) ?? FindCollider(a.Body1, cd.Key.Key2);
        var cb = FindCollider(a.Body2, cd.Key.Key2) ?? FindCollider(a.Body2, cd.Key.Key1);
        if (ca == null || cb == null) return;
        ref var k = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) k = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) k = ref cd.Contact2;
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) k = ref cd.Contact3;
        }
        var point = Conv.V(a.Body1.Position) + Conv.V(k.RelativePosition1);
        var normal = Conv.V(k.Normal);
        var rel = PointVelocity(a.Body2, point) - PointVelocity(a.Body1, point);
        _contacts.Add(new ContactRecord(ca, cb, rel, point, normal));
    }

    static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        b.MotionType == MotionType.Static ? Vector3.Zero
            : Conv.V(b.Velocity) + Vector3.Cross(Conv.V(b.AngularVelocity), p - Conv.V(b.Position));

    static Collider? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId && shapes[i] is IOwnedShape o) return o.Collider;
        return null;
    }

    readonly Collision _collision = new();

    void DispatchContact(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        var obj = self.SceneObjectOrNull;
        if (obj == null) return;
        // One instance serves every callback: contacts must not allocate while driving.
        var collision = _collision;
        collision.Collider = other; collision.RelativeVelocity = relativeVelocity; collision.Point = point; collision.Normal = normal;
        SendContact(obj, collision);
        var rbObj = self.Owner?.SceneObjectOrNull;
        if (rbObj != null && rbObj != obj) SendContact(rbObj, collision);
    }

    void SendContact(SceneObject obj, Collision collision)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try { comp.OnContactEnter(collision); }
            catch (Exception e) { _engine.ReportException(comp, e); }
        }
    }

    // ================= triggers =================

    enum TriggerKind { Enter, Stay, Exit }

    readonly struct TriggerPair(Collider a, Collider b) : IEquatable<TriggerPair>
    {
        public readonly Collider A = a, B = b;
        public bool Equals(TriggerPair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is TriggerPair o && Equals(o);
        public override int GetHashCode() => A.Id * 73856093 ^ B.Id;
    }

    static readonly Comparison<TriggerPair> PairOrder = (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => system.FilterPair(a, b);
    }

    bool FilterPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not IOwnedShape oa || pb is not IOwnedShape ob) return true;
        Collider ca = oa.Collider, cb = ob.Collider;
        if (Parked(ca) || Parked(cb)) return false;
        if (!Layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        var sa = (RigidBodyShape)pa;
        var sb = (RigidBodyShape)pb;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb || ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        if (Overlap(sa, sb)) _pairs.Add(MakePair(ca, cb));
        return false; // triggers never push
    }

    static TriggerPair MakePair(Collider a, Collider b)
    {
        bool swap = a.IsTrigger == b.IsTrigger ? a.Id > b.Id : !a.IsTrigger;
        return swap ? new TriggerPair(b, a) : new TriggerPair(a, b);
    }

    static bool Overlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    static bool Parked(Collider c) => c.Owner is { Body: null, ParkedBody: not null };

    static bool Live(Collider c) => c.IsActiveAndEnabled && c.Shape != null;

    bool StillResting(TriggerPair p)
    {
        if (!Live(p.A) || !Live(p.B)) return false;
        var sa = p.A.Shape!;
        var sb = p.B.Shape!;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba.IsActive || bb.IsActive) return false;
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        if (!Layers.Collides(p.A.SceneObject.Layer, p.B.SceneObject.Layer)) return false;
        return Overlap(sa, sb);
    }

    void DispatchTrigger(TriggerPair p, TriggerKind kind)
    {
        SendTrigger(p.A, p.B, kind);
        SendTrigger(p.B, p.A, kind);
    }

    void SendTrigger(Collider self, Collider other, TriggerKind kind)
    {
        var obj = self.SceneObjectOrNull;
        if (obj == null) return;
        SendTrigger(obj, other, kind);
        var rbObj = self.Owner?.SceneObjectOrNull;
        if (rbObj != null && rbObj != obj) SendTrigger(rbObj, other, kind);
    }

    void SendTrigger(SceneObject obj, Collider other, TriggerKind kind)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: comp.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { _engine.ReportException(comp, e); }
        }
    }

    // ================= queries =================

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery query)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = query == TriggerQuery.Collide;
        bool found = float.IsFinite(maxDistance)
            ? World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit(origin + dir * lambda, Conv.V(normal), lambda, owned.Collider);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape o) return false;
        var c = o.Collider;
        if (c.IsTrigger && !_rayTriggers || Parked(c)) return false;
        return (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
}
