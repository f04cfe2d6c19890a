using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>Draws a mesh at its object's transform: one draw per material range, culled by its world bounds.</summary>
public sealed class MeshRenderer : Component, ISlotted
{
    Mesh? _mesh, _lodMesh;
    [NonCloned] int _slot;
    [NonCloned] bool _counted;
    [NonCloned] bool _boundsValid;
    [NonCloned] int _boundsTransformVersion, _boundsMeshVersion;
    [NonCloned] Bounds _worldBounds;
    [NonCloned] Mesh? _boundsMesh;

    /// <summary>The mesh drawn; shared meshes are uploaded once.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            if (_counted) { var w = RenderWorld.Current; w.MeshReleased(_mesh); w.MeshUsed(value); }
            _mesh = value;
        }
    }

    /// <summary>Beyond this distance from the camera (m) <see cref="LodMesh"/> is drawn instead; 0 always draws <see cref="Mesh"/>.</summary>
    public float LodDistance { get; set; }

    /// <summary>The cheap mesh drawn beyond <see cref="LodDistance"/>, with the same material ranges; null draws nothing there.</summary>
    public Mesh? LodMesh
    {
        get => _lodMesh;
        set
        {
            if (ReferenceEquals(_lodMesh, value)) return;
            if (_counted) { var w = RenderWorld.Current; w.MeshReleased(_lodMesh); w.MeshUsed(value); }
            _lodMesh = value;
        }
    }

    /// <summary>The mesh drawn at <paramref name="distanceSquared"/> from the camera (null: nothing).</summary>
    public Mesh? MeshAt(float distanceSquared)
        => LodDistance > 0f && distanceSquared > LodDistance * LodDistance ? _lodMesh : _mesh;

    /// <summary>Material of the whole mesh, or of ranges without an entry in <see cref="Materials"/>.</summary>
    public Material? Material { get; set; }
    /// <summary>One material per sub-mesh range; null entries fall back to <see cref="Material"/>.</summary>
    public Material?[]? Materials { get; set; }
    /// <summary>Casts the sun's shadow (medium and high quality), or a soft dark blob under it at low quality.</summary>
    public bool CastShadow { get; set; }
    /// <summary>Whether a <see cref="CastShadow"/> renderer gets the blob at low quality (off for rails, poles, trim).</summary>
    public bool BlobShadow { get; set; } = true;
    /// <summary>Blob size as a factor of the object's footprint.</summary>
    public float ShadowScale { get; set; } = 1.15f;
    public bool Visible { get; set; } = true;
    /// <summary>Shows in a <see cref="PlanarMirror"/> that mirrors it (off for decals lying on the mirror itself).</summary>
    public bool Mirrored { get; set; } = true;

    int ISlotted.SlotIndex { get => _slot; set => _slot = value; }

    public Material? MaterialFor(int subMesh)
    {
        var ms = Materials;
        if (ms != null && subMesh < ms.Length && ms[subMesh] != null) return ms[subMesh];
        return Material;
    }

    /// <summary>The mesh bounds in world space, recomputed when the transform or mesh changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = _mesh;
            if (m == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            var tr = Transform;
            if (!_boundsValid || _boundsTransformVersion != tr.Version || _boundsMeshVersion != m.Version || !ReferenceEquals(_boundsMesh, m))
            {
                _worldBounds = m.Bounds.Transformed(tr.LocalToWorld);
                _boundsTransformVersion = tr.Version;
                _boundsMeshVersion = m.Version;
                _boundsMesh = m;
                _boundsValid = true;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnCreate()
    {
        RenderWorld.Current.MeshUsed(_mesh);
        RenderWorld.Current.MeshUsed(_lodMesh);
        _counted = true;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Renderers.Remove(this);

    protected internal override void OnDestroy()
    {
        if (!_counted) return;
        _counted = false;
        RenderWorld.Current.MeshReleased(_mesh);
        RenderWorld.Current.MeshReleased(_lodMesh);
    }
}
