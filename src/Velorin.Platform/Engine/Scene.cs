/*
 * Holds one scene's root list and a count of its objects; the count moves through Register and
 * Unregister, which SceneObject calls on creation in a scene and on moves between scenes.
 */
namespace Velorin.Platform.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int ObjectCount { get; private set; }

    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }

    public IReadOnlyList<SceneObject> Roots => RootList;
    internal void Register(SceneObject o) => ObjectCount++;
    internal void Unregister(SceneObject o) => ObjectCount--;
    public override string ToString() => $"{Name} ({BuildIndex})";
}
