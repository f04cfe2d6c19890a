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
public sealed partial class PhysicsSystem : IEngineSystem
{
    /// <summary>The current engine's physics, plugged in on first use.</summary>
    public static PhysicsSystem Get() => For(GameEngine.Current);

    /// <summary>The physics of <paramref name="engine"/>, plugged in on first use.</summary>
    public static PhysicsSystem For(GameEngine engine) => engine.GetSystem<PhysicsSystem>() ?? engine.AddSystem(new PhysicsSystem(engine));

    readonly GameEngine _engine;
    readonly Layers.Table _layers;
    internal readonly World World;
    readonly SlotList<Rigidbody> _bodies = new(static r => r.BodyListSlot, static (r, v) => r.BodyListSlot = v, 128);
    readonly SlotList<Collider> _statics = new(static c => c.StaticListSlot, static (c, v) => c.StaticListSlot = v, 128);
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
    readonly SlotList<Rigidbody> _parked = new(static r => r.ParkListSlot, static (r, v) => r.ParkListSlot = v, 64);
    const float ParkDepth = -20000f;
    Collider? _leaving;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    PhysicsSystem(GameEngine engine)
    {
        _engine = engine;
        _layers = engine.Local<Layers.Table>();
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
        foreach (var rb in _bodies) { rb.Body = null; DetachAll(rb); }
        foreach (var rb in _parked) { rb.ParkedBody = null; DetachAll(rb); }
        _parked.Clear();
        foreach (var c in _statics) { c.StaticBody = null; c.Shape = null; }
        _bodies.Clear(); _statics.Clear(); _contacts.Clear(); _pairs.Clear(); _lastPairs.Clear();
        World.Dispose();
    }
}
