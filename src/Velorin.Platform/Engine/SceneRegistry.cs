/*
 * Maps build indexes to scene builders and swaps the active scene. LoadScene records an index and
 * LoadSceneAsync stores an operation; ProcessPending acts on them later. It and LoadSceneNow both
 * end in Build, which unloads the old scene, makes the new one active, runs the builder and then
 * activates the roots. A second scene holds the kept objects, which Build does not unload, and
 * searches walk the active scene's roots before the kept ones.
 */
namespace Velorin.Platform.Engine;

/// <summary>Scenes by build index, loading (synchronous and asynchronous) and the objects kept across loads.</summary>
public sealed class SceneRegistry
{
    sealed record Definition(int Index, string Name, SceneBuilder Build, Func<IEnumerable<float>>? Prepare);

    readonly Dictionary<int, Definition> _definitions = new();
    readonly GameEngine _engine;
    readonly Scene _kept = new(-1, "KeptAcrossLoads");
    /// <summary>
    /// Room for one request: a later LoadScene replaces an earlier one that ProcessPending has not
    /// taken yet.
    /// </summary>
    int? _pendingIndex;
    SceneLoadOperation? _async;

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }
    internal Scene KeptScene => _kept;

    internal SceneRegistry(GameEngine engine)
    {
        _engine = engine;
        // Gives objects created before the first load a scene to live in; the first Build unloads
        // it like any other.
        ActiveScene = new Scene(-1, "Untitled");
    }

    /// <summary>Registers a scene of the current engine by build index (see <see cref="Define"/>).</summary>
    public static void Register(int buildIndex, string name, SceneBuilder build, Func<IEnumerable<float>>? prepare = null) =>
        GameEngine.Current.Scenes.Define(buildIndex, name, build, prepare);

    /// <summary>Registers a scene by build index. <paramref name="prepare"/> (optional) does heavy work ahead of an asynchronous load, yielding its progress 0..1.</summary>
    public void Define(int buildIndex, string name, SceneBuilder build, Func<IEnumerable<float>>? prepare = null) =>
        _definitions[buildIndex] = new Definition(buildIndex, name, build, prepare);

    public bool IsDefined(int buildIndex) => _definitions.ContainsKey(buildIndex);

    public static bool IsRegistered(int buildIndex) => GameEngine.Current.Scenes.IsDefined(buildIndex);

    /// <summary>Build index of the scene named <paramref name="name"/>, or -1.</summary>
    public int IndexOfScene(string name)
    {
        // Names need not be unique; the first match in the dictionary's enumeration wins, and case
        // matters.
        foreach (var d in _definitions.Values) if (d.Name == name) return d.Index;
        return -1;
    }

    public static int IndexOf(string name) => GameEngine.Current.Scenes.IndexOfScene(name);

    public static int SceneCount => GameEngine.Current.Scenes._definitions.Count;

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!IsDefined(buildIndex)) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered."); return; }
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOfScene(name);
        if (i < 0) { Log.Error($"Scene '{name}' couldn't be loaded because it is not registered."); return; }
        LoadScene(i);
    }

    /// <summary>Starts an asynchronous load; the old scene stays until the new one is ready.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        _definitions.TryGetValue(buildIndex, out var def);
        if (def == null)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
            // Done at once, so a routine yielding this operation does not wait forever. Progress 0
            // tells it from a finished load, which has 1, and Completed is not raised.
            op.IsDone = true; op.Progress = 0f;
            return op;
        }
        op.Preparation = def.Prepare?.Invoke().GetEnumerator();
        _async = op;
        return op;
    }

    /// <summary>Loads a scene at once (tests and start-up).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        // Drops a queued request so that it cannot replace this scene at the next ProcessPending;
        // an asynchronous load stays in progress.
        _pendingIndex = null;
        Build(buildIndex);
    }

    internal void ProcessPending()
    {
        if (_pendingIndex is int idx)
        {
            // Cleared before Build, so a LoadScene made by the builder or a listener survives as
            // the next request. An asynchronous load is not stepped in this call.
            _pendingIndex = null;
            Build(idx);
            return;
        }
        var op = _async;
        if (op == null) return;
        if (!op.Prepared)
        {
            if (op.Preparation != null)
            {
                bool more;
                // One step per call spreads the work over frames. A step that throws is logged and
                // counts as the end of preparation, so the scene is still built.
                try { more = op.Preparation.MoveNext(); }
                catch (Exception e) { Log.Error("Scene preparation failed: " + e); more = false; }
                // Maps the yielded 0..1 onto 0..0.9, so a yield of 0.5 shows as 0.45.
                if (more) { op.Progress = 0.9f * Mathf.Clamp01(op.Preparation.Current); return; }
            }
            op.Prepared = true;
            op.Progress = 0.9f;
            return; // show 0.9 for at least one frame
        }
        if (!op.AllowSceneActivation) return;
        // Released before Build, so an asynchronous load started by the builder or a listener is
        // not wiped afterwards.
        _async = null;
        Build(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    void Build(int index)
    {
        _definitions.TryGetValue(index, out var def);
        // Checked before Unload, so an unknown index leaves the current scene untouched.
        if (def == null) { Log.Error($"Scene with build index {index} couldn't be loaded because it is not registered."); return; }
        Unload(ActiveScene);
        var scene = new Scene(def.Index, def.Name);
        // Must precede the builder, because the SceneObject constructor without a parent puts its
        // object into ActiveScene.
        ActiveScene = scene;
        _engine.Time.ResetLevelTime();
        foreach (var s in _engine.Systems) s.SceneChanged(scene);
        // Objects made by the builder come alive together once it is done, with their fields already set.
        _engine.Lifecycle.Deferring = scene;
        // If the builder throws, the scene stays active with whatever was made so far, and
        // Deferring is still cleared.
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene {def.Name} failed: {e}"); }
        finally { _engine.Lifecycle.Deferring = null; }
        // Walks a copy, since callbacks may add or remove roots; the test then skips roots
        // destroyed, switched off or moved to the kept scene meanwhile.
        foreach (var root in scene.RootList.ToArray())
            if (!root.IsDestroyed && root.ActiveSelf && root.Scene == scene) _engine.Lifecycle.ActivateTree(root);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error("SceneLoaded listener failed: " + e); }
    }

    void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        // The copy keeps the walk valid if destroying a root changes RootList. IsLoaded is already
        // false, so code run by the destruction can see the scene is going.
        foreach (var root in scene.RootList.ToArray()) _engine.Lifecycle.DestroyNow(root);
        scene.RootList.Clear();
    }

    internal void Keep(SceneObject obj)
    {
        if (obj.Transform.Parent != null) { Log.Warning("Only root objects can be kept across loads."); return; }
        if (obj.Scene == _kept || obj.Scene == null) return;
        // Has to come before MoveToScene, which changes obj.Scene. MoveToScene updates the object
        // counts for the whole subtree but no root list, so both lists are edited here.
        obj.Scene.RootList.Remove(obj);
        obj.MoveToScene(_kept);
        _kept.RootList.Add(obj);
    }

    internal IEnumerable<SceneObject> AllRoots()
    {
        // Runs lazily over the live lists: adding or removing a root during the walk makes the
        // next step throw.
        foreach (var r in ActiveScene.RootList) yield return r;
        foreach (var r in _kept.RootList) yield return r;
    }

    static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> pred)
    {
        // An inactive object hides its whole subtree; otherwise the object itself is tested before
        // its children.
        if (!o.ActiveSelf) return null;
        if (pred(o)) return o;
        foreach (var c in o.Transform.ChildList) { var r = FindIn(c.SceneObject, pred); if (r != null) return r; }
        return null;
    }

    internal SceneObject? FindObject(string name)
    {
        foreach (var r in AllRoots()) { var f = FindIn(r, o => o.Name == name); if (f != null) return f; }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in AllRoots()) { var f = FindIn(r, o => o.Tag == tag); if (f != null) return f; }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o) { if (!o.ActiveSelf) return; if (o.Tag == tag) list.Add(o); foreach (var c in o.Transform.ChildList) Walk(c.SceneObject); }
        foreach (var r in AllRoots()) Walk(r);
        return list.ToArray();
    }

    internal T? FindAnyOfType<T>(bool includeInactive) where T : class
    {
        foreach (var r in AllRoots()) { var f = r.GetComponentInChildren<T>(includeInactive); if (f != null) return f; }
        return null;
    }

    internal void FindAllOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        // Walks both lists directly, because AllRoots would allocate an iterator on each call.
        foreach (var r in ActiveScene.RootList) r.GetComponentsInChildren(results, includeInactive);
        foreach (var r in _kept.RootList) r.GetComponentsInChildren(results, includeInactive);
    }

    internal T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) r.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }
}
