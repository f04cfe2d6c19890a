/*
 * Stores placement relative to the parent and derives world values on demand. Local setters call
 * MarkDirty, which flags this transform and its descendants and bumps their Version; world getters
 * call Refresh, which pulls the parent's values and caches the result. World setters convert to
 * parent space and go through the local setters. SetParent also keeps child lists, scene root
 * lists and active state in step, while AttachRaw and DetachFromParentRaw handle just the parent
 * link.
 */
using System.Numerics;

namespace Velorin.Platform.Engine;

/// <summary>Position, rotation and scale of a scene object within its parent; every object has exactly one.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    // Cached world values, rebuilt when this transform or a parent changes.
    bool _dirty = true;
    /// <summary>
    /// Valid only while _dirty is false, so read these after Refresh.
    /// </summary>
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _worldScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped on every change of this transform's world placement; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Index among the parent's children.</summary>
    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? (SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0);

    /// <summary>
    /// Each write dirties the subtree and raises Version, even when the value is unchanged.
    /// </summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => VMath.ToEuler(_localRotation); set => LocalRotation = VMath.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                // The parent's inverse takes the world point into parent space: with an unrotated,
                // unscaled parent at (10,0,0), a value of (12,0,0) gives local (2,0,0).
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left. With a
        // parent turned 90 degrees and a value of 120 about the same axis, 30 remains.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => VMath.ToEuler(Rotation); set => Rotation = VMath.Euler(value); }
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Forward { get => Vector3.Transform(VMath.Forward, Rotation); set => Rotation = VMath.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(VMath.Right, Rotation);
    public Vector3 Up => Vector3.Transform(VMath.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors scale and
    /// rotation. For an unrotated object at (5,0,0) with scale 2, local (1,0,0) becomes (7,0,0),
    /// (1,0,0) and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = VMath.Euler(eulerDegrees);
        // The right-hand quaternion applies first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VMath.AngleAxis(degrees, axis);
        // Turns the offset from the pivot: 180 degrees about the up axis through the origin takes
        // (3,0,0) to (-3,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, VMath.Up);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) Rotation = VMath.LookRotation(d, up);
    }

    /// <summary>Finds a descendant by name; a path "a/b" walks one level per part.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.SceneObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats a direct match on the second.
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that to
        // refuse itself as parent.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the link changes, because these getters work through the current parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        // A root is listed in its scene's RootList and a child in its parent's ChildList, so it
        // leaves one before joining the other.
        if (_parent != null) _parent.ChildList.Remove(this);
        else oldScene?.RootList.Remove(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            // Carries the subtree into the parent's scene, or out of every scene when the parent
            // is a template. Detaching keeps the current scene.
            if (parent.SceneObject.Scene != oldScene) SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.RootList.Add(SceneObject);
        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 2 under a parent of 4 becomes local
            // 0.5.
            LocalScale = new Vector3(ws.X / NonZero(ps.X), ws.Y / NonZero(ps.Y), ws.Z / NonZero(ps.Z));
        }
        // Needed when the local values are kept, since the world placement then changes without
        // any setter running.
        MarkDirty();
        // Comes last, so callbacks see the finished placement and lists.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Sets the parent without engine callbacks (used while building copies).</summary>
    internal void AttachRaw(Transform? parent)
    {
        // Does not leave a former parent or a root list, so the transform must be in neither.
        _parent = parent;
        parent?.ChildList.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition; _localRotation = src._localRotation; _localScale = src._localScale; MarkDirty();
    }

    /// <summary>
    /// Stands in 1 for a near-zero divisor, so a flattened parent axis does not produce an infinite
    /// scale.
    /// </summary>
    static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    void MarkDirty()
    {
        Version++;
        _dirty = true;
        // Goes on through children that are already dirty, because their Version must rise on each
        // change.
        foreach (var c in ChildList) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Row-vector order: scale applies first, then rotation, then translation, and the parent's
        // matrix last.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
            _worldPosition = _localPosition;
        }
        else
        {
            // Refreshes the parent first, and so on upwards until a clean ancestor or the root.
            var pm = _parent.LocalToWorld;
            _localToWorld = local * pm;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            // Multiplies per axis and ignores rotation, so below a rotated, unevenly scaled parent
            // it can differ from the scaling inside _localToWorld.
            _worldScale = _parent.LossyScale * _localScale;
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        _dirty = false;
    }
}
