/*
 * Checks the rigid body simulation from outside: falling and resting, rays, triggers, contacts,
 * kinematic pushing, freezes, templates and ignored layers. Box makes a collider that is static
 * until Body adds a Rigidbody to it, and Steps advances the engine. A Probe on an object records
 * the callbacks it receives, stamped with a step number shared by all probes, so tests can compare
 * when things happened. Expected values follow from the box sizes: a box of height 1 centred at
 * -0.5 has its top at 0. The parking tests use Probe as well.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Tests.Engine;
using PhysicsQuery = Velorin.Platform.Physics.Physics;

namespace Velorin.Platform.Tests.Physics;

/// <summary>Counts contact and trigger callbacks, with the physics step they came in.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<Collision> Contacts = new();
    public readonly List<(string Kind, Collider Other, long Step)> Triggers = new();
    /// <summary>
    /// Static, so probes on different objects share one clock. Steps advances it; a test that calls
    /// Engine.Step directly leaves it where it was, and its records then carry no useful time.
    /// </summary>
    public static long Step;
    /// <summary>
    /// Stores a copy, so the record does not depend on what becomes of the argument after the
    /// callback.
    /// </summary>
    protected internal override void OnContactEnter(Collision c) => Contacts.Add(c.Copy());
    protected internal override void OnTriggerEnter(Collider o) => Triggers.Add(("enter", o, Step));
    protected internal override void OnTriggerStay(Collider o) => Triggers.Add(("stay", o, Step));
    protected internal override void OnTriggerExit(Collider o) => Triggers.Add(("exit", o, Step));
    public int Count(string kind) => Triggers.Count(t => t.Kind == kind);
}

public class PhysicsTests : EngineTestBase
{

    static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Turns a static box into a moving one by adding a Rigidbody to the collider's own object.
    /// </summary>
    static Rigidbody Body(BoxCollider c, bool gravity = true)
    {
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The counter goes up before the engine runs, so callbacks raised during a step carry that
    /// step's number.
    /// </summary>
    void Steps(int n) { for (int i = 0; i < n; i++) { Probe.Step++; Engine.Step(); } }

    [Fact]
    public void A_dropped_box_lands_and_rests_on_a_static_box()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rb = Body(Box("Crate", new Vector3(0, 4, 0), Vector3.One));
        Steps(60);
        Assert.True(rb.Transform.Position.Y < 3f, "it falls");
        Steps(240);
        // The ground's top is at 0 and the crate is 1 high, so its centre should rest at 0.5; the
        // margin allows for slight sinking or bounce.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(~0, TriggerQuery.Ignore, 2.5f, "Car")]
    [InlineData(~(1 << 8), TriggerQuery.Ignore, 0f, "Ground")]
    [InlineData(~0, TriggerQuery.Collide, 3.5f, "Zone")]
    [InlineData(1 << 8, TriggerQuery.Collide, 2.5f, "Car")]
    public void Rays_respect_the_layer_mask_and_the_trigger_choice(int mask, TriggerQuery query, float y, string name)
    {
        // Seen from y 10 downwards, the tops are Zone 3.5, Car 2.5 and Ground 0. The nearest one
        // that passes both filters wins: with triggers ignored the ray goes through Zone to Car,
        // and without layer 8 it reaches Ground. With a mask of layer 8 alone, Zone is left out
        // even though triggers are asked for.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Car", new Vector3(0, 2, 0), Vector3.One, layer: 8);
        Box("Zone", new Vector3(0, 3, 0), Vector3.One, trigger: true);
        Steps(1);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f, mask, query));
        Assert.Equal(name, hit.SceneObject.Name);
        Assert.Equal(y, hit.Point.Y, 3);
        Assert.Equal(10f - y, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Five units from y 10 end at y 5, short of the car's top at 2.5.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, 1 << 8), "beyond the distance");
        // The ray starts at the car's centre, and the box around its origin does not count as a
        // hit.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 2, 0), Vector3.UnitY, out _, 10f, 1 << 8), "from inside a collider");
    }

    [Fact]
    public void A_trigger_reports_enter_once_stay_every_step_and_exit_after_leaving()
    {
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneProbe = zone.SceneObject.AddComponent<Probe>();
        var car = Box("Car", new Vector3(-4, 0, 0), Vector3.One);
        var rb = Body(car, gravity: false);
        rb.IsKinematic = true;
        var carProbe = car.SceneObject.AddComponent<Probe>();
        for (int i = 0; i < 80; i++)
        {
            // Moves from x -4 to 3.9, so the car starts and ends clear of the zone. With half
            // sizes 1 and 0.5 they overlap while x is between -1.5 and 1.5, about 30 steps.
            rb.MovePosition(new Vector3(-4 + i * 0.1f, 0, 0));
            Steps(1);
        }
        foreach (var p in new[] { zoneProbe, carProbe })
        {
            Assert.Equal(1, p.Count("enter"));
            Assert.Equal(1, p.Count("exit"));
            long enter = p.Triggers.Single(t => t.Kind == "enter").Step, exit = p.Triggers.Single(t => t.Kind == "exit").Step;
            // Enter and exit take a step each and stay fills the ones between: entering at step 26
            // and leaving at step 56 would give 29 stays.
            Assert.Equal(exit - enter - 1, p.Count("stay"));
            Assert.InRange(p.Count("stay"), 25, 35); // 3 m of overlap at 0.1 m per step
        }
        Assert.Same(car, zoneProbe.Triggers[0].Other);
        Assert.Same(zone, carProbe.Triggers[0].Other);
        Assert.Empty(zoneProbe.Contacts);
        // Moving a kinematic body by MovePosition leaves its reported velocity at zero, even right
        // after a step that moved it.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_resting_body_stays_in_a_trigger_while_asleep()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var probe = zone.SceneObject.AddComponent<Probe>();
        var rb = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One));
        Steps(240);
        // Without this check the test could pass with a crate that never fell asleep, and would
        // say nothing about sleeping bodies.
        Assert.True(rb.IsSleeping);
        Assert.Equal(1, probe.Count("enter"));
        Assert.Equal(0, probe.Count("exit"));
        // The crate starts inside the zone, so step 1 gives the enter and the other 239 each give
        // a stay, including those after it fell asleep.
        Assert.Equal(240 - 1, probe.Count("stay"));
    }

    [Fact]
    public void Contact_enter_reaches_both_bodies_with_the_approach_speed()
    {
        var a = Box("A", new Vector3(-2, 0, 0), Vector3.One);
        var b = Box("B", new Vector3(2, 0, 0), Vector3.One);
        var ra = Body(a, gravity: false);
        Body(b, gravity: false);
        var pa = a.SceneObject.AddComponent<Probe>();
        var pb = b.SceneObject.AddComponent<Probe>();
        ra.Velocity = new Vector3(6, 0, 0);
        Steps(60);
        var ca = Assert.Single(pa.Contacts);
        var cb = Assert.Single(pb.Contacts);
        Assert.Same(b, ca.Collider);
        Assert.Same(b.SceneObject, ca.SceneObject);
        Assert.Same(a, cb.Collider);
        // Relative velocity is the other body's minus the receiver's own: A sees 0 - 6 = -6 and B
        // sees 6 - 0 = 6.
        Assert.Equal(-6f, ca.RelativeVelocity.X, 1);
        Assert.Equal(6f, cb.RelativeVelocity.X, 1);
        Assert.True(ca.Normal.X < -0.9f && cb.Normal.X > 0.9f, "normals point at the receiver");
        // B is centred at 2 with half size 0.5, so the face that A meets is at x 1.5.
        Assert.InRange(ca.Point.X, 1.3f, 1.7f); // B's near face
    }

    [Fact]
    public void A_kinematic_body_pushes_without_passing_through_and_is_not_pushed_back()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Body(Box("Crate", new Vector3(2, 0.5f, 0), Vector3.One));
        var pusher = Body(Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One), gravity: false);
        pusher.IsKinematic = true;
        // A body of mass 1000 is sent along -Z at the pusher's starting place, to show that a
        // heavy hit does not shift a kinematic body off its path.
        var heavy = Body(Box("Heavy", new Vector3(0, 0.5f, 4), Vector3.One), gravity: false);
        heavy.Mass = 1000f;
        heavy.Velocity = new Vector3(0, 0, -10);
        for (int i = 1; i <= 120; i++)
        {
            pusher.MovePosition(new Vector3(i * 0.05f, 0.5f, 0));
            Steps(1);
            // Checked after each step: the pusher must be exactly where it was told to go, even
            // while it has the crate against it.
            Assert.Equal(i * 0.05f, pusher.Transform.Position.X, 3);
            // Two unit boxes that touch have centres 1 apart, so 0.9 allows an overlap of 0.1. The
            // pusher reaches the crate at x 1, on step 20.
            Assert.True(crate.Transform.Position.X - pusher.Transform.Position.X > 0.9f, "the crate stays ahead");
        }
        Assert.Equal(0f, pusher.Transform.Position.Z, 3);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezePosition)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    public void Freezes_hold_under_an_off_centre_force(RigidbodyConstraints frozen)
    {
        var rb = Body(Box("Car", new Vector3(1, 2, 3), new Vector3(2, 1, 4)), gravity: false);
        rb.Constraints = frozen;
        for (int i = 0; i < 60; i++)
        {
            // The point is a corner of the box, followed as the body turns, and the force has a
            // part along each axis. It therefore pushes and twists at once, and an axis that is
            // not frozen has reason to move.
            rb.AddForceAtPosition(new Vector3(30, 20, 10), rb.Transform.TransformPoint(new Vector3(1, 0.5f, 2)));
            Steps(1);
        }
        var p = rb.Transform.Position;
        var e = Vector3.Transform(Vector3.UnitY, rb.Transform.Rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation);
        // Compares two truths, so it works both ways: a frozen axis must stay within a thousandth,
        // and a free axis must move further than that.
        Assert.Equal((frozen & RigidbodyConstraints.FreezePositionX) != 0, MathF.Abs(p.X - 1) < 1e-3f);
        Assert.Equal((frozen & RigidbodyConstraints.FreezePositionY) != 0, MathF.Abs(p.Y - 2) < 1e-3f);
        Assert.Equal((frozen & RigidbodyConstraints.FreezePositionZ) != 0, MathF.Abs(p.Z - 3) < 1e-3f);
        bool noX = (frozen & RigidbodyConstraints.FreezeRotationX) != 0, noZ = (frozen & RigidbodyConstraints.FreezeRotationZ) != 0;
        // With X and Z rotation frozen the up axis cannot tilt, though the body may still turn
        // about Y.
        if (noX && noZ) Assert.True(e.Y > 0.9999f, "stays upright");
        // Compares with the full mask because the third case freezes two of the rotation axes; a
        // test for non-zero would wrongly expect its heading to stay put.
        if ((frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation) Assert.True(f.Z > 0.9999f);
        if (!noX) Assert.True(e.Y < 0.999f, "free rotation turns");
    }

    [Fact]
    public void A_moved_static_collider_is_hit_at_its_new_place()
    {
        var barrier = Box("Barrier", new Vector3(0, 0, 10), new Vector3(4, 2, 1));
        Steps(1);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The near face lies half the depth of 1 before the centre: 10 - 0.5 = 9.5, and 29.5 after
        // the move.
        Assert.Equal(9.5f, hit.Distance, 3);
        barrier.Transform.Position = new Vector3(0, 0, 30);
        Steps(1);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(29.5f, hit.Distance, 3);
        Assert.Same(barrier, hit.Collider);
        // A collider without a Rigidbody reports null here, so code that handles hits must allow
        // for it.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Copies_of_a_template_simulate_independently_and_the_template_makes_no_body()
    {
        var sys = PhysicsSystem.Get();
        var template = SceneObject.CreateTemplate("Traffic");
        template.AddComponent<Rigidbody>().Mass = 800f;
        template.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var roof = template.AddChild("Roof");
        roof.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2);
        // Components on a template must not enter the simulation, neither as a body nor as static
        // colliders.
        Assert.Equal(0, sys.BodyCount + sys.StaticColliderCount);

        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var a = SceneObject.Instantiate(template, new Vector3(-5, 0.5f, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var b = SceneObject.Instantiate(template, new Vector3(5, 3, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Assert.Equal(2, sys.BodyCount);
        // The roof's collider is on a child object, yet it has to belong to the copy's own body
        // and not to the template or the other copy.
        Assert.Equal(2, a.SceneObject.GetComponentsInChildren<Collider>().Count(c => c.AttachedRigidbody == a));
        Assert.Null(template.GetComponent<BoxCollider>()!.AttachedRigidbody);
        a.Velocity = new Vector3(0, 0, 4);
        Steps(120);
        // Only the first copy was given a velocity; the second keeps its z, so the two share no
        // motion state.
        Assert.True(a.Transform.Position.Z > 1f && MathF.Abs(b.Transform.Position.Z) < 0.01f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        // The roof raises the centre of mass. Weighted by volume, 8 for the base and 1.6 for the
        // roof at height 0.75 give 1.6 * 0.75 / 9.6 = 0.125 above the origin, well inside the
        // range.
        Assert.InRange(b.WorldCenterOfMass.Y, b.Transform.Position.Y + 0.05f, b.Transform.Position.Y + 0.4f);

        SceneObject.Destroy(a.SceneObject);
        Steps(1);
        Assert.Equal(1, sys.BodyCount);
        Assert.False(PhysicsQuery.Raycast(new Vector3(-5, 10, 1), -Vector3.UnitY, out var hit, 20f, ~1));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Layers.SetName(9, "Ghost");
        // The shift binds before the or, giving 512 + 1 = 513; the unknown name adds no bit and
        // raises no error.
        Assert.Equal(1 << 9 | 1, Layers.GetMask("Ghost", "Default", "Nope"));
        Layers.IgnoreCollision(Layers.NameToLayer("Ghost"), 0);
        // Asked with the layers the other way round, to show that the setting holds for the pair
        // in both orders.
        Assert.True(Layers.GetIgnoreCollision(0, 9));
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ghost = Body(Box("Ghost", new Vector3(0, 2, 0), Vector3.One, layer: 9));
        var probe = ghost.SceneObject.AddComponent<Probe>();
        Steps(90);
        // The ground ends at y -1, so a centre below -2 means the box has gone right through, not
        // just sunk in.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Empty(probe.Contacts);
    }
}
