using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>An item of a <see cref="SlotList{T}"/>: keeps its index + 1 (0 = not listed, the default of a fresh copy).</summary>
internal interface ISlotted
{
    int SlotIndex { get; set; }
}

/// <summary>A list with O(1) add and remove through the slot kept in each item; order is not kept.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    T[] _items = new T[64];
    public int Count { get; private set; }
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.SlotIndex > 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        item.SlotIndex = ++Count;
    }

    public void Remove(T item)
    {
        int i = item.SlotIndex - 1;
        if (i < 0 || i >= Count || _items[i] != item) { item.SlotIndex = 0; return; }
        int last = Count - 1;
        if (i != last) { _items[i] = _items[last]; _items[i].SlotIndex = i + 1; }
        _items[last] = null!;
        Count--;
        item.SlotIndex = 0;
    }
}

/// <summary>The live cameras, renderers, lights and particle systems of one engine, with its render settings.</summary>
internal sealed class RenderWorld
{
    public readonly SlotList<MeshRenderer> Renderers = new();
    public readonly SlotList<Camera> Cameras = new();
    public readonly SlotList<Light> Lights = new();
    public readonly SlotList<ParticleSystem> Particles = new();
    public readonly RenderSettings Settings = new();
    /// <summary>Meshes whose last renderer went away; the render system frees their GPU copy.</summary>
    public readonly List<Mesh> ReleasedMeshes = new(64);
    public int ScreenWidth = 1280, ScreenHeight = 720;
    int _cameraSequence;

    public static RenderWorld Of(GameEngine engine) => engine.GetService("Velorin.Rendering.World", static () => new RenderWorld());
    public static RenderWorld Current => Of(GameEngine.Current);

    public int NextCameraSequence() => ++_cameraSequence;

    public void MeshUsed(Mesh? m) { if (m != null) m.RendererCount++; }

    public void MeshReleased(Mesh? m)
    {
        if (m == null) return;
        if (--m.RendererCount <= 0)
        {
            m.RendererCount = 0;
            if (m.GpuSlot >= 0) ReleasedMeshes.Add(m);
        }
    }
}
