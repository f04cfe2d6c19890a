/*
 * Provides a game-time wait and the scheduler that resumes iterator routines. Start runs a body at
 * once up to its first wait; Run later resumes those whose phase matches: 0 by default, 1 for the
 * physics step, 2 for the end of frame. Both go through Advance, which steps the iterator stack
 * and records what the routine waits for next. Stopping only sets Done; Run drops finished
 * routines after its pass.
 */
using System.Collections;

namespace Velorin.Platform.Engine;

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds : IWaitCondition
{
    public float Seconds { get; }
    internal float Until = float.NaN;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            var t = GameEngine.Current.Time;
            // NaN means the wait has not begun, so the first read fixes the deadline: 2 seconds
            // first read at Now = 10 gives Until = 12, and reads from 12 on return false.
            if (float.IsNaN(Until)) Until = t.Now + Seconds;
            return t.Now < Until;
        }
    }
}

/// <summary>Runs every routine once per frame in start order.</summary>
internal sealed class RoutineRunner
{
    readonly GameEngine _engine;
    readonly List<Routine> _active = new(64);
    readonly List<Routine> _added = new(16);
    bool _running;

    public RoutineRunner(GameEngine engine) { _engine = engine; }
    public int Count => _active.Count + _added.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine could not be started because {owner.Name} is inactive.");
            r.Done = true;
            return r;
        }
        Advance(r);
        // During a pass the routine goes to _added, so the list Run is walking does not grow; Run
        // appends it afterwards, keeping start order.
        if (!r.Done) { if (_running) _added.Add(r); else _active.Add(r); }
        return r;
    }

    public void Stop(Routine r) { r.Done = true; }

    public void StopAll(Component owner)
    {
        foreach (var r in _active) if (r.Owner == owner) r.Done = true;
        foreach (var r in _added) if (r.Owner == owner) r.Done = true;
    }

    /// <summary>Resumes routines waiting in the given phase.</summary>
    public void Run(int phase)
    {
        _running = true;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _active[i];
                if (r.Done || r.Phase != phase || (phase == 0 && r.NotBefore > _engine.Time.FrameCount)) continue;
                if (r.Waiting is IWaitCondition w)
                {
                    bool keep;
                    try { keep = w.KeepWaiting; }
                    catch (Exception e) { _engine.ReportException(r.Owner, e); r.Done = true; continue; }
                    if (keep) continue;
                }
                Advance(r);
            }
        }
        finally { _running = false; }
        _active.RemoveAll(static r => r.Done);
        if (_added.Count > 0) { _active.AddRange(_added); _added.Clear(); }
    }

    void Advance(Routine r)
    {
        // Inside a frame, phase 0 may resume the routine only from the next one: set at FrameCount
        // 7, it is passed over until 8. Phases 1 and 2 ignore this.
        r.NotBefore = _engine.Time.InFrame ? _engine.Time.FrameCount + 1 : _engine.Time.FrameCount;
        while (!r.Done)
        {
            if (r.Stack.Count == 0) { r.Done = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { _engine.ReportException(r.Owner, e); r.Done = true; return; }
            if (r.Done) return; // stopped from inside
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                // A nested iterator starts at once in this loop; when it ends it is popped and its
                // parent continues in the same call.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitPhysicsStep:
                    r.Waiting = null; r.Phase = 1; return;
                case WaitEndOfFrame:
                    r.Waiting = null; r.Phase = 2; return;
                case IWaitCondition w:
                    r.Phase = 0;
                    // Back to NaN, so a wait object yielded again starts a fresh wait.
                    if (w is WaitSeconds ws) ws.Until = float.NaN;
                    if (w is WaitRealSeconds wr) wr.Until = double.NaN;
                    r.Waiting = w;
                    // Touch it once so the wait counts from now.
                    _ = w.KeepWaiting;
                    return;
                // Null or a value of another type waits for the next phase 0 pass that NotBefore
                // allows.
                default:
                    r.Waiting = null; r.Phase = 0; return;
            }
        }
    }

    public void Clear() { foreach (var r in _active) r.Done = true; _active.Clear(); _added.Clear(); }
}
