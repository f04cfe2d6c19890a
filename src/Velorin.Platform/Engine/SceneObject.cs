using System.Numerics;

namespace Velorin.Platform.Engine;

/// <summary>
/// A named object of a scene with a transform and components. Created in the active scene unless made as a template
/// (<see cref="CreateTemplate"/>), which lives outside every scene and gets no callbacks until copied.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> Components = new(4);
    bool _activeSelf = true;
    string _name;

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The scene holding the object; null for templates.</summary>
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene == null;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, GameEngine.Current.Scenes.ActiveScene) { }

    /// <summary>Creates an object as a child of <paramref name="parent"/> (in the parent's scene, or a template child).</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.Scene, parent) { }

    internal SceneObject(string name, Scene? scene, Transform? parent = null, bool register = true)
    {
        _name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        Components.Add(Transform);
        Scene = scene;
        if (parent != null) Transform.AttachRaw(parent);
        else scene?.RootList.Add(this);
        if (register) scene?.Register(this);
    }

    /// <summary>Makes a template root, kept outside every scene (for templates registered by resource name).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null);

    /// <summary>Creates a child object (a template child when this is a template).</summary>
    public SceneObject AddChild(string name) => new(name, Scene, Transform);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (Scene == null || IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent) if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the object; callbacks of the whole subtree follow.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (Scene == null) return;
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) GameEngine.Current.Lifecycle.ActivateTree(this);
        else GameEngine.Current.Lifecycle.DeactivateTree(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene?.Unregister(this);
        Scene = scene;
        scene?.Register(this);
        foreach (var c in Transform.ChildList) c.SceneObject.MoveToScene(scene);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a component and sets its fields before it is created and enabled.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        return (T)AttachComponent(c, x => configure((T)x));
    }

    public Component AddComponent(Type type) => AttachComponent((Component)Activator.CreateInstance(type)!);

    internal Component AttachComponent(Component c, Action<Component>? configure = null)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.AttachTo(this);
        Components.Add(c);
        configure?.Invoke(c);
        if (ActiveInHierarchy) GameEngine.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].State.DestroyQueued) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in Components) if (c is T t && !c.State.DestroyQueued) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so._activeSelf) continue;
            var r = so.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends every matching component of this object and its descendants, in depth-first order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in Components) if (c is T t && !c.State.DestroyQueued) results.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    internal IReadOnlyList<Component> AllComponents => Components;

    // ---- messages ----
    /// <summary>Calls the named method (no argument, or one matching argument) on every live component of this object.</summary>
    public void SendMessage(string methodName, object? arg = null) => Messages.Send(this, methodName, arg, false);

    /// <summary>Like <see cref="SendMessage"/> on this object and all active descendants.</summary>
    public void BroadcastMessage(string methodName, object? arg = null) => Messages.Send(this, methodName, arg, true);

    // ---- finding ----
    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => GameEngine.Current.Scenes.FindObject(name);
    public static SceneObject? FindWithTag(string tag) => GameEngine.Current.Scenes.FindWithTag(tag);
    public static SceneObject[] FindAllWithTag(string tag) => GameEngine.Current.Scenes.FindAllWithTag(tag);
    /// <summary>First live component of a type in the loaded scenes.</summary>
    public static T? FindAnyOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.Scenes.FindAnyOfType<T>(includeInactive);
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.Scenes.FindAllOfType<T>(includeInactive);
    /// <summary>Every live component of a type in the loaded scenes, added to <paramref name="results"/> (cleared first); allocates nothing once the list is big enough.</summary>
    public static void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class => GameEngine.Current.Scenes.FindAllOfType(results, includeInactive);

    // ---- life ----
    /// <summary>Destroys the object and its subtree at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        GameEngine.Current.Lifecycle.QueueDestroy(obj, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) { Destroy(component.SceneObject); return; }
        GameEngine.Current.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys at once (editor-style tools and tests only).</summary>
    public static void DestroyImmediate(SceneObject obj) => GameEngine.Current.Lifecycle.DestroyNow(obj);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => GameEngine.Current.Scenes.Keep(obj);

    public static SceneObject Instantiate(SceneObject template) => Cloner.Instantiate(template, null, null, null);
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Cloner.Instantiate(template, position, rotation, null);
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) => Cloner.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(SceneObject template, Transform? parent) => Cloner.Instantiate(template, null, null, parent);

    /// <summary>Copies the object that holds <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Cloner.Instantiate(component.SceneObject, null, null, null, map);
        return (T)map[component];
    }

    public override string ToString() => Name;
}
