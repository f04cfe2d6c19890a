/*
 * Checks what happens to a physics body while its object is hidden and after it is shown again, as
 * for pooled cars. Hiding moves the body from the active count to the parked count at once;
 * showing it brings it back at its transform's current place with its velocity. The tests build a
 * car from a solid root box and a trigger child, change it while it is off, and use rays, counts
 * and a Probe to see what the simulation holds. The class sits in the quiet-heap collection
 * because one test measures allocations. PhysicsQuery is an alias, since a plain Physics would
 * mean the test namespace here.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Tests.Engine;
using PhysicsQuery = Velorin.Platform.Physics.Physics;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Physics;

/// <summary>Hiding and showing bodies (pooled cars) and the order of trigger callbacks.</summary>
[Collection(QuietHeapCollection.Name)] // counts allocated bytes
public class PhysicsParkingTests : EngineTestBase
{

    // A car-like body: a solid box on the root and a trigger box on a child, as pooled traffic cars are built.
    static (SceneObject Root, Rigidbody Body, BoxCollider Solid) Car(string name, Vector3 position)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = new Vector3(2, 1.5f, 4);
        var sensor = root.AddChild("Sensor");
        // Five units ahead with a length of 6, the sensor covers z 2 to 8 and starts where the
        // solid box, z -2 to 2, ends.
        sensor.Transform.LocalPosition = new Vector3(0, 0, 5);
        var t = sensor.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        t.Size = new Vector3(2, 1.5f, 6);
        var rb = root.AddComponent<Rigidbody>();
        // Without gravity the car stays where a test puts it, so rays can be aimed at fixed
        // places.
        rb.UseGravity = false;
        return (root, rb, solid);
    }

    static PhysicsSystem Sim => PhysicsSystem.Get();

    [Fact]
    public void A_hidden_body_is_left_out_of_rays_and_triggers_and_comes_back_where_its_transform_is()
    {
        var (root, rb, _) = Car("Car", new Vector3(0, 1, 0));
        var zone = new SceneObject("Zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4, 4, 4);
        // The zone covers z 28 to 32, well clear of the car and its sensor, which end at z 8.
        // Triggers recorded before the move would therefore be wrong.
        zone.Transform.Position = new Vector3(0, 1, 30);
        var probe = zone.SceneObject.AddComponent<Probe>();
        Engine.Step();
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Car", hit.SceneObject.Name);

        root.SetActive(false);
        // Read without a step in between: parking happens inside SetActive and does not wait for
        // the next frame.
        Assert.Equal(1, Sim.ParkedCount);
        Assert.Equal(0, Sim.BodyCount);
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f));
        // A very long ray on every layer, with triggers included, so neither the solid box nor the
        // sensor can be found below the old place.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 1e6f, ~0, TriggerQuery.Collide), "nothing is hit where it is parked either");
        Assert.Empty(probe.Triggers);

        // Shown again inside the zone, moving: it overlaps there, and keeps the velocity it had.
        rb.Velocity = new Vector3(0, 0, 2);
        // Moved while still hidden: the body has to take its place from the transform when shown,
        // not return to where it was parked.
        root.Transform.Position = new Vector3(0, 1, 30);
        root.SetActive(true);
        Assert.Equal(0, Sim.ParkedCount);
        Assert.Equal(1, Sim.BodyCount);
        Engine.Step();
        // Asks for the root's own collider, since the sensor is on a child object and could be
        // reported separately.
        Assert.Contains(probe.Triggers, t => t.Kind == "enter" && t.Other.SceneObject == root);
        Assert.True(rb.Transform.Position.Z > 30f);
        Assert.Equal(2f, rb.Velocity.Z, 2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 30.5f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("Car", hit.SceneObject.Name);
    }

    [Fact]
    public void Hiding_and_showing_a_body_again_and_again_allocates_nothing()
    {
        var (root, _, _) = Car("Car", new Vector3(0, 1, 0));
        new SceneObject("Ground").AddComponent<BoxCollider>().Transform.Position = new Vector3(0, -2, 0);
        var zone = new SceneObject("Zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Forty units long, the zone covers z -20 to 20. The car overlaps it at each of its
        // places, so the trigger work of leaving and entering is measured too.
        zone.Size = new Vector3(3, 3, 40);
        zone.Transform.Position = new Vector3(0, 1, 0);
        // Warm up over the same places as below, so pools and the broad phase have reached their size.
        for (int i = 0; i < 21; i++)
        {
            root.SetActive(false);
            Engine.Step();
            root.Transform.Position = new Vector3(0, 1, i % 7);
            root.SetActive(true);
            Engine.Step();
        }
        // Repeats the warm-up's sequence, with i % 7 visiting the same z values 0 to 6. A place
        // not visited before could make a buffer grow and fail the test for another reason.
        Allocations.None(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                root.SetActive(false);
                Engine.Step();
                root.Transform.Position = new Vector3(0, 1, i % 7);
                root.SetActive(true);
                Engine.Step();
            }
        }, "parking and unparking");
    }

    [Fact]
    public void A_collider_resized_while_hidden_has_its_new_size_when_shown()
    {
        var (root, _, solid) = Car("Car", new Vector3(0, 1, 0));
        Engine.Step();
        root.SetActive(false);
        // Length 20 stretches the box to z -10 to 10. The ray at z 9 would miss the old box, which
        // ended at z 2, and the sensor does not count because rays leave triggers out here.
        solid.Size = new Vector3(2, 1.5f, 20);
        root.SetActive(true);
        Engine.Step();
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 9f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Car", hit.SceneObject.Name);
    }

    [Fact]
    public void A_collider_switched_off_while_its_body_is_off_is_gone_when_the_body_returns()
    {
        var (_, rb, solid) = Car("Car", new Vector3(0, 1, 0));
        Engine.Step();
        // The order matters: the collider goes off while its body is already off, so the returning
        // body must look at the collider's present state and not bring back the set it had before.
        rb.Enabled = false;
        solid.Enabled = false;
        rb.Enabled = true;
        Engine.Step();
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f));
        Assert.Null(solid.AttachedRigidbody);
    }

    [Fact]
    public void A_destroyed_hidden_body_leaves_the_car_park()
    {
        var (root, _, _) = Car("Car", new Vector3(0, 1, 0));
        Engine.Step();
        root.SetActive(false);
        // Confirms that the body is parked first; otherwise the zero at the end would prove
        // nothing.
        Assert.Equal(1, Sim.ParkedCount);
        SceneObject.Destroy(root);
        Engine.Step();
        Assert.Equal(0, Sim.ParkedCount);
    }

    [Fact]
    public void Trigger_callbacks_come_in_collider_order()
    {
        var zone = new SceneObject("Zone").AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(40, 4, 4);
        var probe = zone.SceneObject.AddComponent<Probe>();
        var cars = new List<Collider>();
        // The positions are deliberately out of order, so sorting by place would not give the same
        // list as order of creation.
        foreach (float x in new[] { 12f, -12f, 0f, 6f, -6f })
        {
            var o = new SceneObject("Car" + x);
            o.Transform.Position = new Vector3(x, 0, 0);
            var c = o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().UseGravity = false;
            cars.Add(c);
        }
        for (int i = 0; i < 3; i++) Engine.Step();
        // The stays of later steps follow in the same list; taking as many as there are cars keeps
        // the first full round.
        var stays = probe.Triggers.Where(t => t.Kind == "stay").Select(t => t.Other).Take(cars.Count).ToList();
        Assert.Equal(cars, stays);
    }
}
