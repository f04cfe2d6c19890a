/*
 * Keeps each Rigidbody's simulation body in line with its scene object. RigidbodyEnabled takes a
 * new or parked body, gives it shapes and mass and lists it in _bodies; RigidbodyDisabled parks
 * it, and RigidbodyDestroyed removes a parked one from the world. BeforeStep carries transform
 * edits, kinematic targets and gathered forces into the body, and AfterStep writes the result back
 * to the transform. The body's position is its centre of mass, so ComLocal converts between that
 * and the transform's origin, while SyncedVersion tells outside moves from the sync's own writes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

// Rigid bodies: creation, parking of disabled bodies, shapes and mass, and the per-step sync with transforms.
public sealed partial class PhysicsSystem
{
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
        _bodies.Add(rb);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Either branch also places the body, which a parked one needs because it still sits at
        // its parking spot.
        if (reuse) Teleport(rb);
        else BuildShapes(rb);
        rb.ShapesDirty = false;
        body.AffectedByGravity = rb.UseGravity;
        // Comes after the shapes, since BuildShapes refreshes UnitInertia but adds shapes without
        // touching the body's mass.
        rb.ApplyMass();
        body.AllowedMotion = Rigidbody.AllowedMotion(rb.Constraints);
        rb.FrozenPosition = Conv.V(body.Position);
        if (!rb.IsKinematic)
        {
            body.Velocity = Conv.J(rb.StoredVelocity);
            body.AngularVelocity = Conv.J(rb.StoredAngularVelocity);
        }
        body.SetActivationState(true);
        // Zero matches no real step length, so the next BeforeStep sets the damping again.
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
        _bodies.Remove(rb);
        Park(rb, body);
    }

    /// <summary>
    /// Only a parked body is removed here, so RigidbodyDisabled has to run first.
    /// </summary>
    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        if (rb.ParkedBody != null)
        {
            var parked = rb.ParkedBody;
            Unpark(rb);
            // Clears Shape on the old colliders, which is what lets the loop below pick them up
            // again.
            DetachAll(rb);
            World.Remove(parked);
        }
        // Colliders left behind become static (or join a body further up).
        var obj = rb.SceneObjectOrNull;
        if (obj == null || obj.IsDestroyed) return;
        _scratch.Clear();
        obj.GetComponentsInChildren(_scratch);
        // Iterates a copy because ColliderEnabled can reach BuildShapes, which refills _scratch.
        // One such rebuild may also give shapes to later entries, hence the Shape test inside the
        // loop.
        var list = _scratch.ToArray();
        foreach (var c in list) if (c.IsActiveAndEnabled && c.Shape == null) ColliderEnabled(c);
    }

    /// <summary>Parked bodies waiting to be enabled again.</summary>
    public int ParkedCount => _parked.Count;

    void Park(Rigidbody rb, RigidBody body)
    {
        // A slot is assigned once and kept for later parkings; 0 means none yet.
        if (rb.ParkSlot == 0) rb.ParkSlot = ++_nextParkSlot;
        body.MotionType = MotionType.Static;
        // Each parked body has its own spot so parked bodies never overlap one another.
        int slot = rb.ParkSlot;
        // A grid 256 wide with 40 units between spots: slot 300 gives column 44 and row 1, so X =
        // 1760 and Z = 40.
        body.Position = new JVector((slot % 256) * 40f, ParkDepth, (slot / 256) * 40f);
        rb.ParkedBody = body;
        _parked.Add(rb);
    }

    /// <summary>
    /// Only the bookkeeping changes; the body stays static at its spot until the caller moves or
    /// removes it.
    /// </summary>
    void Unpark(Rigidbody rb)
    {
        _parked.Remove(rb);
        rb.ParkedBody = null;
    }

    /// <summary>True when a parked body's shapes still match its colliders (same set, sizes, scales and placement).</summary>
    bool ShapesStillFit(Rigidbody rb)
    {
        // ShapesDirty is set when a collider left while the body was disabled; Attached is null
        // before the first build.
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
            // Squared distance, so the tolerance is 0.001 units.
            if ((d - c.BuiltOffset).LengthSquared() > 1e-6f) return false;
            var q = Quaternion.Normalize(inv * ct.Rotation);
            // q and -q are the same rotation, hence the absolute value. The limit allows about
            // half a degree of difference.
            if (MathF.Abs(Quaternion.Dot(q, c.BuiltRotation)) < 0.99999f) return false;
        }
        // Catches a collider that is gone: those found all match, but Attached still counts the
        // missing one.
        return n == rb.Attached.Count;
    }

    /// <summary>Rebuilds a body's shapes after its colliders changed.</summary>
    internal void Rebuild(Rigidbody rb)
    {
        // A body that is not live is skipped; RigidbodyEnabled checks its shapes later.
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

    /// <summary>
    /// Clears the colliders' side only; the caller must still clear the body's shapes or remove the
    /// body.
    /// </summary>
    static void DetachAll(Rigidbody rb)
    {
        if (rb.Attached == null) return;
        foreach (var c in rb.Attached) { c.Shape = null; c.Owner = null; }
        rb.Attached.Clear();
    }

    /// <summary>
    /// _leaving is the collider ColliderDisabled is taking out, which may still look enabled. The
    /// parent lookup leaves colliders under a nested Rigidbody to that body.
    /// </summary>
    bool BelongsTo(Collider c, Rigidbody rb) =>
        c != _leaving && c.EnabledRaw && !c.State.DestroyQueued && !c.IsDestroyed &&
        !c.SceneObject.DestroyQueued && c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<Rigidbody>() == rb;

    /// <summary>
    /// Works in two passes, because shapes are placed relative to the centre of mass and that is
    /// known only once every solid collider has been weighed by volume. Two equal boxes at x = 0
    /// and x = 2 give a centre of 1 and offsets of -1 and +1.
    /// </summary>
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
            // Drops the collider's own static body first, or it would be in the world twice.
            if (c.StaticBody != null) RemoveStatic(c);
            rb.Attached.Add(c);
            // Triggers still get a shape below but add no weight.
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
            // CreateShape centres on the origin, so the bare shape serves only when offset and
            // turn are negligible; otherwise a wrapper carries them.
            if (d.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 0.999999f) shape = c.CreateShape(scale, true);
            else shape = new OwnedTransformed(c, c.CreateShape(scale, false), Conv.J(d), JMatrix.CreateFromQuaternion(Conv.J(q)));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.Owner = rb;
            c.BuiltShapeVersion = c.ShapeVersion;
            c.BuiltScale = scale;
            // Adding com back gives the offset from the transform's origin, the form
            // ShapesStillFit compares.
            c.BuiltOffset = d + com;
            c.BuiltRotation = q;
            if (c.IsTrigger || volume <= 0f) continue;
            // Shares of the total volume add up to 1, which keeps the inertia per unit mass.
            float m = c.Volume(scale) / volume;
            AddBoxInertia(I, m, c.ScaledSize(scale), q, d);
        }
        // With no solid volume, uses the inertia of a unit cube: (1 + 1) / 12 = 1/6 on each axis.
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
        // Box inertia about its own axes, turned into body axes by ax, ay, az, then shifted by the
        // parallel axis theorem. A unit cube with m = 0.5 at d = (1, 0, 0) adds 0.083 to xx but
        // 0.583 to yy and zz.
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

    /// <summary>
    /// Velocities are left alone. FrozenPosition moves along, so frozen axes hold the new place
    /// instead of pulling the body back.
    /// </summary>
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

    /// <summary>
    /// Equals drag * dt / (1 + drag * dt): drag 2 at dt 0.02 gives about 0.038. No drag gives 0,
    /// and heavy drag approaches 1 without passing it.
    /// </summary>
    static float DampingFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    void BeforeStep(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        // A version other than the last synced one means something else moved the transform, and
        // the transform wins.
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
            // Velocities are chosen to cover the whole distance in exactly one step, so contacts
            // see a moving body rather than a jump.
            b.Velocity = Conv.J((targetCom - com) / dt);
            var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
            // Takes the shorter way round: a turn of 270 degrees becomes 90 the other way.
            if (dq.W < 0f) dq = -dq;
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            // The axis is the vector part divided by sin, so a near-zero turn is skipped to avoid
            // dividing by almost nothing.
            b.AngularVelocity = sin > 1e-6f ? Conv.J(new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt)) : JVector.Zero;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            // Tells AfterStep to stop the body, which would otherwise coast past its target.
            rb.MovedThisStep = true;
            return;
        }
        if (rb.Force == Vector3.Zero && rb.Torque == Vector3.Zero && rb.AngularAcceleration == Vector3.Zero) return;
        ref var data = ref b.Data;
        var dv = rb.Force * Conv.V(data.InverseMassVector) * dt;
        // Torque goes through the world inverse inertia; AngularAcceleration bypasses it and so
        // ignores mass.
        var dw = Conv.V(JVector.Transform(Conv.J(rb.Torque), data.InverseInertiaWorld)) * dt + rb.AngularAcceleration * dt;
        b.Velocity = Conv.J(Conv.V(b.Velocity) + dv);
        b.AngularVelocity = Conv.J(Conv.V(b.AngularVelocity) + dw);
        if (!b.IsActive) b.SetActivationState(true);
        // Gathered forces last one step.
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
        // Scales the whole vector, so the spin axis is kept.
        if (w.LengthSquared() > max * max) b.AngularVelocity = Conv.J(w * (max / w.Length()));

        var c = rb.Constraints;
        // Puts frozen axes back exactly where they were; the pinned point is the centre of mass,
        // not the transform's origin.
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
        // Read after the write above, so BeforeStep does not mistake it for an outside move.
        rb.SyncedVersion = t.Version;
    }
}
