/*
 * Turns overlaps with trigger colliders into enter, stay and exit callbacks. PhysicsStep empties
 * _pairs, and FilterPair refills it while the world steps. AfterPhysicsStep then adds resting
 * pairs through StillResting, compares the set with _lastPairs to pick the kind, and sends it
 * through DispatchTrigger in PairOrder.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

// Trigger volumes: the broad-phase filter records overlapping pairs; entered, stay and exit are told after the step.
public sealed partial class PhysicsSystem
{
    // ================= triggers =================

    enum TriggerKind { Enter, Stay, Exit }

    /// <summary>
    /// Equality depends on the order of A and B, so pairs must come from MakePair or one overlap
    /// could count twice.
    /// </summary>
    readonly struct TriggerPair(Collider a, Collider b) : IEquatable<TriggerPair>
    {
        public readonly Collider A = a, B = b;
        public bool Equals(TriggerPair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is TriggerPair o && Equals(o);
        public override int GetHashCode() => A.Id * 73856093 ^ B.Id;
    }

    static readonly Comparison<TriggerPair> PairOrder = (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => system.FilterPair(a, b);
    }

    /// <summary>
    /// True lets the pair go on to normal collision; false drops it, after recording it when a
    /// trigger overlaps.
    /// </summary>
    bool FilterPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not IOwnedShape oa || pb is not IOwnedShape ob) return true;
        Collider ca = oa.Collider, cb = ob.Collider;
        if (Parked(ca) || Parked(cb)) return false;
        if (!_layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        var sa = (RigidBodyShape)pa;
        var sb = (RigidBodyShape)pb;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        // Colliders of one body never trigger each other, nor do those of two static bodies.
        if (ba == bb || ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        if (Overlap(sa, sb)) _pairs.Add(MakePair(ca, cb));
        return false; // triggers never push
    }

    static TriggerPair MakePair(Collider a, Collider b)
    {
        // The trigger comes first, or the lower id when both are triggers: solid 3 and trigger 7
        // give (7, 3), triggers 9 and 4 give (4, 9).
        bool swap = a.IsTrigger == b.IsTrigger ? a.Id > b.Id : !a.IsTrigger;
        return swap ? new TriggerPair(b, a) : new TriggerPair(a, b);
    }

    static bool Overlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    /// <summary>
    /// A collider without an owner is not parked, because the pattern fails on null.
    /// </summary>
    static bool Parked(Collider c) => c.Owner is { Body: null, ParkedBody: not null };

    static bool Live(Collider c) => c.IsActiveAndEnabled && c.Shape != null;

    /// <summary>
    /// A pair the filter did not report lives on only if both bodies are inactive; with one awake,
    /// its absence counts as an exit.
    /// </summary>
    bool StillResting(TriggerPair p)
    {
        if (!Live(p.A) || !Live(p.B)) return false;
        var sa = p.A.Shape!;
        var sb = p.B.Shape!;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba.IsActive || bb.IsActive) return false;
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        if (!_layers.Collides(p.A.SceneObject.Layer, p.B.SceneObject.Layer)) return false;
        return Overlap(sa, sb);
    }

    void DispatchTrigger(TriggerPair p, TriggerKind kind)
    {
        SendTrigger(p.A, p.B, kind);
        SendTrigger(p.B, p.A, kind);
    }

    /// <summary>
    /// Tells the collider's object, then its body's object when that is a different one, so a
    /// shared object is not told twice.
    /// </summary>
    void SendTrigger(Collider self, Collider other, TriggerKind kind)
    {
        var obj = self.SceneObjectOrNull;
        if (obj == null) return;
        SendTrigger(obj, other, kind);
        var rbObj = self.Owner?.SceneObjectOrNull;
        if (rbObj != null && rbObj != obj) SendTrigger(rbObj, other, kind);
    }

    /// <summary>
    /// An exception is reported for its component and the loop goes on, so the others still get the
    /// callback.
    /// </summary>
    void SendTrigger(SceneObject obj, Collider other, TriggerKind kind)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: comp.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { _engine.ReportException(comp, e); }
        }
    }
}
