/*
 * Finds component methods by name and runs them at once or when game time reaches a due moment.
 * Messages.Find turns a type and name into a cached delegate, Invoke fits the argument to it, and
 * Send repeats that over an object and, when broadcasting, its active children. InvokeScheduler
 * queues names or actions, and its Run fires the due ones, using Messages.Invoke for names.
 * Entries added while Run is firing wait in a second list, and cancelled ones are only flagged
 * until Run sweeps them out.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velorin.Platform.Engine;

/// <summary>Calls methods by name through compiled delegates cached per type and name.</summary>
internal static class Messages
{
    internal sealed class Receiver
    {
        public Action<Component, object?>? Call;
        public Type? ArgType;
        public bool TakesArg;
    }

    static readonly ConcurrentDictionary<(Type, string), Receiver> Cache = new();
    /// <summary>
    /// Shared result for a failed lookup, recognised by its null Call; caching it avoids repeating
    /// the reflection search.
    /// </summary>
    static readonly Receiver None = new();

    public static Receiver Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        MethodInfo? m = null;
        // Walks from the most derived type up and stops at the first level with a match. Searching
        // each level with DeclaredOnly also reaches private methods of base classes.
        for (var k = t; k != null && m == null; k = k.BaseType)
        {
            foreach (var cand in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (cand.Name != n || cand.IsGenericMethodDefinition) continue;
                var ps = cand.GetParameters();
                if (ps.Length > 1) continue;
                if (m == null || ps.Length == 1) m = cand; // prefer the form with an argument
            }
        }
        if (m == null) return None;
        // The compiled delegate casts the component and argument itself, so Invoke must check the
        // argument type first. Any return value is discarded.
        var comp = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        var pars = m.GetParameters();
        Expression call = pars.Length == 0
            ? Expression.Call(Expression.Convert(comp, m.DeclaringType!), m)
            : Expression.Call(Expression.Convert(comp, m.DeclaringType!), m, Expression.Convert(arg, pars[0].ParameterType));
        var lambda = Expression.Lambda<Action<Component, object?>>(call, comp, arg).Compile();
        return new Receiver { Call = lambda, TakesArg = pars.Length == 1, ArgType = pars.Length == 1 ? pars[0].ParameterType : null };
    });

    public static bool Invoke(Component c, string name, object? arg)
    {
        var r = Find(c.GetType(), name);
        if (r.Call == null) return false;
        // A wrong argument type counts as not found. A method without parameters ignores the
        // argument.
        if (r.TakesArg && arg != null && !r.ArgType!.IsInstanceOfType(arg)) return false;
        // Null cannot be unboxed to a value type, so the method receives the default, such as 0
        // for an int.
        if (r.TakesArg && arg == null && r.ArgType!.IsValueType) { r.Call(c, Activator.CreateInstance(r.ArgType)); return true; }
        var routine = r.Call;
        routine(c, arg);
        return true;
    }

    public static void Send(SceneObject obj, string name, object? arg, bool broadcast)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.State.Live) continue;
            // Caught per component, so one failing handler does not stop the rest. A missing
            // method is silently skipped.
            try { Invoke(c, name, arg); }
            catch (Exception e) { GameEngine.Current.ReportException(c, e); }
        }
        if (!broadcast) return;
        var children = obj.Transform.ChildList;
        // An inactive child cuts off its whole subtree; the starting object's own active flag is
        // not tested here.
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Send(children[i].SceneObject, name, arg, true);
    }
}

/// <summary>Delayed and repeated calls, in game time.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string? Method;
        public Action? Action;
        public float Due, Rate;
        public bool Cancelled;
    }

    readonly GameEngine _engine;
    readonly List<Entry> _entries = new(128);
    readonly List<Entry> _added = new(32);
    readonly Stack<Entry> _free = new(32); // finished entries, reused so pooled objects that schedule calls allocate nothing
    bool _running;

    public InvokeScheduler(GameEngine engine) { _engine = engine; }

    public void Add(Component owner, string? method, Action? action, float delay, float rate)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner; e.Method = method; e.Action = action;
        e.Due = _engine.Time.Now + MathF.Max(0f, delay); e.Rate = rate; e.Cancelled = false;
        (_running ? _added : _entries).Add(e);
    }

    /// <summary>
    /// A null method cancels everything the owner has queued, actions included.
    /// </summary>
    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries) if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
        foreach (var e in _added) if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string method)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        foreach (var e in _added) if (!e.Cancelled && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0 && _added.Count == 0) return;
        _running = true;
        float now = _engine.Time.Now;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                // Calls are tested against the time read at the start, and each entry fires at
                // most once per Run. One due at 1.0 with rate 0.1, run at 1.35, moves to 1.1 and
                // catches up over later runs.
                if (e.Cancelled || e.Due > now) continue;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
                // The entry stays due, so it fires on the first Run after the owner becomes active
                // again.
                if (!e.Owner.SceneObject.ActiveInHierarchy) continue;
                // Settled before the call, so the callback can cancel a repeat, and a one-shot
                // that throws is not retried.
                if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
                try
                {
                    if (e.Action != null) e.Action();
                    else if (!Messages.Invoke(e.Owner, e.Method!, null))
                        Log.Warning($"Trying to invoke method {e.Owner.GetType().Name}.{e.Method} couldn't be called.");
                }
                catch (Exception ex) { _engine.ReportException(e.Owner, ex); }
            }
        }
        finally { _running = false; }
        // Compacts survivors in order and clears references before pooling, so spare entries do
        // not keep owners alive.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.Owner = null!; e.Method = null; e.Action = null;
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        // Merged only now, so even a zero-delay call added by a callback waits for the next Run.
        if (_added.Count > 0) { _entries.AddRange(_added); _added.Clear(); }
    }

    public void Clear() { _entries.Clear(); _added.Clear(); _free.Clear(); }
}
