/*
 * Turns a new solver contact into component callbacks in two stages. OnBeginCollide resolves both
 * shapes to colliders and stores point, normal and relative velocity in _contacts, so the
 * velocities are those at the time of the report. DispatchContact presents one side of a contact
 * through the shared _collision instance, and SendContact hands it to the enabled components of
 * the collider's object and then of its body's object.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

// Solid contacts: gathered during the step, delivered in a fixed order after it.
public sealed partial class PhysicsSystem
{
    // ================= contacts =================

    readonly record struct ContactRecord(Collider A, Collider B, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    // Cached comparisons: List.Sort with an IComparer makes a delegate on every call.
    static readonly Comparison<ContactRecord> ContactOrder = (x, y) =>
    {
        // Ids come first; the point only separates several contacts of the same pair.
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c != 0) return c;
        c = x.B.Id.CompareTo(y.B.Id);
        if (c != 0) return c;
        c = x.Point.X.CompareTo(y.Point.X);
        if (c != 0) return c;
        c = x.Point.Y.CompareTo(y.Point.Y);
        return c != 0 ? c : x.Point.Z.CompareTo(y.Point.Z);
    };

    void OnBeginCollide(RigidBody raiser, Arbiter a)
    {
        if (a.Body1 != raiser) return; // raised on both bodies; record each pair once
        ref ContactData cd = ref a.Handle.Data;
        // Tries the matching key first, then the other, in case the keys are in the opposite order
        // to the bodies.
        var ca = FindCollider(a.Body1, cd.Key.Key1) ?? FindCollider(a.Body1, cd.Key.Key2);
        var cb = FindCollider(a.Body2, cd.Key.Key2) ?? FindCollider(a.Body2, cd.Key.Key1);
        if (ca == null || cb == null) return;
        ref var k = ref cd.Contact0;
        // Picks the first contact slot in use, staying on Contact0 if none is marked.
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) k = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) k = ref cd.Contact2;
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) k = ref cd.Contact3;
        }
        var point = Conv.V(a.Body1.Position) + Conv.V(k.RelativePosition1);
        var normal = Conv.V(k.Normal);
        // Velocity of B as seen from A.
        var rel = PointVelocity(a.Body2, point) - PointVelocity(a.Body1, point);
        _contacts.Add(new ContactRecord(ca, cb, rel, point, normal));
    }

    /// <summary>
    /// Linear velocity plus spin times the arm from the centre of mass.
    /// </summary>
    static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        b.MotionType == MotionType.Static ? Vector3.Zero
            : Conv.V(b.Velocity) + Vector3.Cross(Conv.V(b.AngularVelocity), p - Conv.V(b.Position));

    /// <summary>
    /// Null when the shape is not on this body or has no owning collider.
    /// </summary>
    static Collider? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId && shapes[i] is IOwnedShape o) return o.Collider;
        return null;
    }

    readonly Collision _collision = new();

    void DispatchContact(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        var obj = self.SceneObjectOrNull;
        if (obj == null) return;
        // One instance serves every callback: contacts must not allocate while driving.
        var collision = _collision;
        collision.Collider = other; collision.RelativeVelocity = relativeVelocity; collision.Point = point; collision.Normal = normal;
        SendContact(obj, collision);
        var rbObj = self.Owner?.SceneObjectOrNull;
        // A collider on a child object also reports to its body's object; the test prevents a
        // double call when both are the same.
        if (rbObj != null && rbObj != obj) SendContact(rbObj, collision);
    }

    void SendContact(SceneObject obj, Collision collision)
    {
        var list = obj.Components;
        // Count is read on each turn because a callback may change the list.
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            // A failing component is reported and the rest still get the contact.
            try { comp.OnContactEnter(collision); }
            catch (Exception e) { _engine.ReportException(comp, e); }
        }
    }
}
