/*
 * Moves components through create, enable, start, disable and destroy, and calls the per-frame
 * callbacks of the live ones. Going live looks up which callbacks the type overrides, puts the
 * component in the matching lists and queues its OnStart; going dead takes it out of the lists
 * again. The flags and list slots in each component's State tie these steps together and make
 * repeated or nested calls harmless to the lists. GameEngine.Step sets the order: starts, fixed
 * steps, updates, late callbacks, then queued destruction.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velorin.Platform.Engine;

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class CallbackInfo
{
    public bool Update, Fixed, Late, Contact, Trigger, TriggerStay;
    static readonly ConcurrentDictionary<Type, CallbackInfo> Cache = new();

    public static CallbackInfo Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        bool Over(string name)
        {
            // Walks from the concrete type up to, but not including, Component, so an override
            // inherited from a middle class counts while the empty base method does not.
            for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            {
                var m = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // The base definition tells a real override from an unrelated method that merely
                // has the same name, which the virtual call would not reach.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }
        return new CallbackInfo
        {
            Update = Over(nameof(Component.OnUpdate)),
            Fixed = Over(nameof(Component.OnFixedUpdate)),
            Late = Over(nameof(Component.OnLateUpdate)),
            Contact = Over(nameof(Component.OnContactEnter)),
            Trigger = Over(nameof(Component.OnTriggerEnter)) || Over(nameof(Component.OnTriggerExit)) || Over(nameof(Component.OnTriggerStay)),
            TriggerStay = Over(nameof(Component.OnTriggerStay)),
        };
    });
}

/// <summary>A list of components called every frame; removal leaves a hole that is compacted between phases, so it never allocates while running.</summary>
internal sealed class CallbackList
{
    Component?[] _items = new Component?[256];
    /// <summary>
    /// _count is the used length including holes, so it is also the next free index; live entries
    /// number _count - _holes.
    /// </summary>
    int _count, _holes;
    readonly int _kind; // 0 update, 1 fixed, 2 late

    public CallbackList(int kind) { _kind = kind; }
    public int Count => _count - _holes;

    /// <summary>
    /// Returns a reference into the component's own State, so Add, Remove and Compact write its
    /// index there directly. The value -1 means it is not in this list.
    /// </summary>
    ref int Slot(Component c)
    {
        if (_kind == 0) return ref c.State.UpdateSlot;
        if (_kind == 1) return ref c.State.FixedSlot;
        return ref c.State.LateSlot;
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        slot = _count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        // Only nulls the entry, leaving the other indices as they are, so a callback may remove
        // itself or others while Run is looping.
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // Slides the survivors down in their old order and rewrites their slots: [A, null, C]
        // becomes [A, C], and C's slot goes from 2 to 1.
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            Slot(c) = w;
            w++;
        }
        // Clears the leftover tail so the array does not keep removed components reachable.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Calls every component present when the phase began; ones added meanwhile wait for the next phase.</summary>
    public void Run(GameEngine engine)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            // A component that went dead earlier in this same phase is skipped, even if it was
            // present when the phase began.
            if (c == null || !c.State.Live) continue;
            try
            {
                switch (_kind)
                {
                    case 0: c.OnUpdate(); break;
                    case 1: c.OnFixedUpdate(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e) { engine.ReportException(c, e); }
        }
        Compact();
    }

    public void Clear() { Array.Clear(_items, 0, _count); _count = 0; _holes = 0; }
}

/// <summary>Creation, enabling, disabling and destruction of components and objects.</summary>
internal sealed class Lifecycle
{
    readonly GameEngine _engine;
    internal readonly CallbackList Updates = new(0), Fixed = new(1), Late = new(2);
    readonly List<Component> _pendingStart = new(64);
    /// <summary>
    /// Separate from _pendingStart so that an OnStart which makes more components live can queue
    /// them without changing the list being walked.
    /// </summary>
    readonly List<Component> _startBatch = new(64);
    readonly List<SceneObject> _destroyObjects = new(32);
    readonly List<Component> _destroyComponents = new(8);
    /// <summary>
    /// Due times are in game time (EngineTime.Now), so a time scale of 0 holds these back.
    /// </summary>
    readonly List<(SceneObject obj, float at)> _delayed = new();

    public Lifecycle(GameEngine engine) { _engine = engine; }

    public int PendingStarts => _pendingStart.Count;

    /// <summary>While a scene is being built its objects wait: they are created and enabled once the builder is done, with their fields set.</summary>
    internal Scene? Deferring;

    public void ComponentAdded(Component c)
    {
        // Nothing is lost by returning here: ActivateTree creates and enables the component once
        // Deferring no longer names its scene.
        if (Deferring != null && c.SceneObjectOrNull?.Scene == Deferring) return;
        // Object is active in the hierarchy.
        Create(c);
        if (c.EnabledRaw) GoLive(c);
    }

    void Create(Component c)
    {
        if (c.State.Created || c.State.Destroyed) return;
        // Set before the callback so a nested activation cannot run OnCreate twice. A throwing
        // OnCreate still counts as created, so OnDestroy will run later.
        c.State.Created = true;
        try { c.OnCreate(); } catch (Exception e) { _engine.ReportException(c, e); }
    }

    void GoLive(Component c)
    {
        if (c.State.Live || c.State.Destroyed || c.State.DestroyQueued && c is not Transform) return;
        // A Transform gets OnCreate but never becomes Live, so it receives no enable, frame or
        // start callbacks.
        if (c is Transform) return;
        // Set before OnEnable so that a component disabling itself there passes through GoDead
        // properly. If it is disabled and enabled again inside OnEnable, the nested call has
        // already registered it, and the slot and StartQueued checks below prevent duplicates.
        c.State.Live = true;
        var info = CallbackInfo.Of(c.GetType());
        try { c.OnEnable(); } catch (Exception e) { _engine.ReportException(c, e); }
        if (!c.State.Live) return; // disabled itself in OnEnable
        if (info.Update) Updates.Add(c);
        if (info.Fixed) Fixed.Add(c);
        if (info.Late) Late.Add(c);
        if (!c.State.Started && !c.State.StartQueued) { c.State.StartQueued = true; _pendingStart.Add(c); }
    }

    void GoDead(Component c)
    {
        if (!c.State.Live) return;
        // Cleared, and the lists left, before OnDisable runs, so enabling the component again from
        // that callback registers it afresh. A queued start stays in _pendingStart; RunStarts
        // drops it if the component is still dead.
        c.State.Live = false;
        Updates.Remove(c); Fixed.Remove(c); Late.Remove(c);
        try { c.OnDisable(); } catch (Exception e) { _engine.ReportException(c, e); }
    }

    public void EnabledChanged(Component c)
    {
        var obj = c.SceneObjectOrNull;
        // Without an object in a scene only the flag changes; it takes effect on a later
        // activation.
        if (obj == null || obj.Scene == null) return;
        if (c.EnabledRaw)
        {
            // OnCreate may still be outstanding if the component was added while its object was
            // inactive, so Create comes first.
            if (obj.ActiveInHierarchy) { Create(c); GoLive(c); }
        }
        else GoDead(c);
    }

    /// <summary>The object just became active in the hierarchy: create and enable its subtree, parents first.</summary>
    public void ActivateTree(SceneObject root)
    {
        if (Deferring != null && root.Scene == Deferring) return;
        // Callbacks may activate other objects, so each level works on its own rented copy.
        var comps = RentComponents();
        comps.AddRange(root.Components);
        int n = comps.Count;
        // Two passes: every component here gets OnCreate before any gets OnEnable, so OnEnable can
        // rely on what its siblings set up. The conditions are checked again for each one because
        // an earlier callback may have moved a component or deactivated the object.
        for (int i = 0; i < n; i++) { var c = comps[i]; if (c.SceneObjectOrNull == root) Create(c); }
        for (int i = 0; i < n; i++) { var c = comps[i]; if (c.EnabledRaw && c.SceneObjectOrNull == root && root.ActiveInHierarchy) GoLive(c); }
        ReturnComponents(comps);
        // Reads the live child list and its count each time round, so children added at the end by
        // callbacks are reached as well.
        for (int i = 0; i < root.Transform.ChildList.Count; i++)
        {
            var child = root.Transform.ChildList[i].SceneObject;
            if (child.ActiveSelf && root.ActiveInHierarchy) ActivateTree(child);
        }
    }

    /// <summary>The object just became inactive: disable its subtree and stop its routines.</summary>
    public void DeactivateTree(SceneObject root)
    {
        // Copies of the child and component lists come from a pool: hiding pooled objects must not allocate.
        var children = RentTransforms();
        // Children go first, the reverse of activation. Those with ActiveSelf false are passed
        // over, as their subtree was not active.
        children.AddRange(root.Transform.ChildList);
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) DeactivateTree(children[i].SceneObject);
        ReturnTransforms(children);
        var comps = RentComponents();
        comps.AddRange(root.Components);
        for (int i = 0; i < comps.Count; i++)
        {
            GoDead(comps[i]);
            // GoDead does not stop routines, so it is done here, also for components that were
            // already disabled. Pending invokes are not cancelled.
            _engine.Routines.StopAll(comps[i]);
        }
        ReturnComponents(comps);
    }

    /// <summary>
    /// Pools rather than single buffers, because activation and destruction recurse and each level
    /// needs a list of its own. Lists are emptied on return so they hold no stale references.
    /// </summary>
    readonly Stack<List<SceneObject>> _objectBatches = new();
    readonly Stack<List<Transform>> _transformLists = new();
    readonly Stack<List<Component>> _componentLists = new();
    List<Transform> RentTransforms() => _transformLists.Count > 0 ? _transformLists.Pop() : new List<Transform>(8);
    void ReturnTransforms(List<Transform> l) { l.Clear(); _transformLists.Push(l); }
    List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);
    void ReturnComponents(List<Component> l) { l.Clear(); _componentLists.Push(l); }

    /// <summary>Runs the first-frame callback of every component that went live since the last call.</summary>
    public void RunStarts()
    {
        // Loops until nothing is pending, so components made live by an OnStart get theirs in the
        // same call.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // Reset before the checks, so a component skipped for being dead can be queued
                // again when it next goes live.
                c.State.StartQueued = false;
                if (c.State.Started || !c.State.Live) continue;
                c.State.Started = true;
                try { c.OnStart(); } catch (Exception e) { _engine.ReportException(c, e); }
            }
        }
    }

    public void QueueDestroy(SceneObject obj, float delay)
    {
        // A delayed object is not marked as queued, so an immediate destroy can still overtake it.
        // With Now at 10 and a delay of 2, it falls due at the first flush where Now is at least
        // 12.
        if (delay > 0f) { _delayed.Add((obj, _engine.Time.Now + delay)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.State.DestroyQueued) return;
        // From here on GoLive refuses the component, so it cannot be enabled again before the
        // flush.
        c.State.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Applies destruction queued during the frame (and delayed destruction that came due).</summary>
    public void FlushDestroys()
    {
        // Runs backwards so RemoveAt does not shift entries still to be visited.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at <= _engine.Time.Now)
            {
                var o = _delayed[i].obj;
                _delayed.RemoveAt(i);
                QueueDestroy(o, 0f);
            }
        }
        // Callbacks may queue further destruction, which the next round picks up. After 16 rounds
        // the rest stays queued for the next flush, so objects that keep spawning and destroying
        // cannot hang the frame.
        int guard = 0;
        while ((_destroyObjects.Count > 0 || _destroyComponents.Count > 0) && guard++ < 16)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = RentComponents();
                comps.AddRange(_destroyComponents);
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
                ReturnComponents(comps);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _objectBatches.Count > 0 ? _objectBatches.Pop() : new List<SceneObject>(8);
                objs.AddRange(_destroyObjects);
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyNow(o);
                objs.Clear();
                _objectBatches.Push(objs);
            }
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.State.Destroyed) return;
        // OnDisable runs first, while the component is not yet marked destroyed; stopping routines
        // and invokes afterwards also catches those started in OnDisable.
        GoDead(c);
        _engine.Routines.StopAll(c);
        _engine.Invokes.Cancel(c, null);
        bool created = c.State.Created;
        c.State.Destroyed = true;
        // OnDestroy pairs with OnCreate: a component whose object was never active gets neither.
        if (created) { try { c.OnDestroy(); } catch (Exception e) { _engine.ReportException(c, e); } }
        c.SceneObjectOrNull?.Components.Remove(c);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        // Children are destroyed before their parent. The copy is needed because each one detaches
        // itself from ChildList.
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroyNow(child.SceneObject);
        // Every component gets OnDisable before any gets OnDestroy, so none is disabled after a
        // sibling has been torn down.
        if (wasActive) foreach (var c in obj.Components.ToArray()) GoDead(c);
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Transform) continue;
            _engine.Routines.StopAll(c);
            _engine.Invokes.Cancel(c, null);
            bool created = c.State.Created;
            c.State.Destroyed = true;
            if (created) { try { c.OnDestroy(); } catch (Exception e) { _engine.ReportException(c, e); } }
        }
        // The Transform is marked last, so it is not yet flagged as destroyed while the OnDestroy
        // callbacks above run.
        obj.Transform.State.Destroyed = true;
        obj.IsDestroyed = true;
        // An object is held either by its parent or by the scene's root list, so only that one
        // link is removed.
        if (obj.Transform.Parent != null) obj.Transform.DetachFromParentRaw();
        else obj.Scene?.RootList.Remove(obj);
        obj.Scene?.Unregister(obj);
    }

    /// <summary>
    /// Drops all queued work without running callbacks; GameEngine.Dispose calls it after
    /// destroying the scenes' objects.
    /// </summary>
    public void Clear()
    {
        Updates.Clear(); Fixed.Clear(); Late.Clear();
        _pendingStart.Clear(); _destroyObjects.Clear(); _destroyComponents.Clear(); _delayed.Clear();
    }
}
