/*
 * Tests how another player's car behaves in an online race, without a second client. Race loads
 * the driving scene and makes a copy of the player's car whose view belongs to actor 2; the tests
 * then write the received state straight into that copy's fields and step the engine. They cover
 * the parts the copy loses, how it follows its target with a factor of ten times the frame time,
 * and the own car passing through it.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Net.Tests;

public class CarSyncTests
{
    /// <summary>A driving scene with the own car, and the other player's car made from the same template with a view owned by actor 2.</summary>
    static (SceneObject own, NetCarScriptManager puppet) Race(OnlineGameScope game, Vector3 puppetAt)
    {
        // The last test gives no input, yet needs the own car to drive forward by itself.
        game.Engine.AddSystem(new AutopilotSystem());
        new HeadlessRunSetup(Scene: 1).Store();
        game.Engine.Scenes.LoadSceneNow(1);
        game.Engine.RunFrames(2);
        var own = VL_GamePlayHandler.Instance!.player!;
        var template = VL_PlayerCars.Instance.cars[0].PlayerCarTemplate!;
        var view = template.GetComponent<NetworkView>()!;
        // Ownership is read from the id: actor 2's block starts at 2 * ViewIdRange, and this is
        // number 1 in it. It is set on the template before copying so that the copy already
        // carries it when it is created.
        view.viewId = 2 * NetProtocol.ViewIdRange + 1;
        SceneObject copy;
        // The template is shared, so the id goes back to 0 even when copying throws; otherwise
        // later copies would also belong to actor 2.
        try { copy = SceneObject.Instantiate(template, puppetAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)); }
        finally { view.viewId = 0; }
        copy.Transform.Position = puppetAt;
        return (own, copy.GetComponent<NetCarScriptManager>()!);
    }

    [Fact]
    public void The_other_players_car_loses_its_driving_logic_body_response_and_colliders()
    {
        using var game = new OnlineGameScope();
        var (own, puppet) = Race(game, new Vector3(1.75f, 0.6f, 60f));
        // The copy sheds its parts during a frame, so one step must run before the checks.
        game.Engine.Step();
        var car = puppet.SceneObject;
        Assert.True(puppet.IsRemote);
        Assert.Null(car.GetComponent<VL_PlayerHandler>());
        Assert.Null(car.GetComponent<VL_ModApplier>());
        Assert.Null(car.GetComponent<VehicleController>());
        Assert.Equal(3, puppet.disabledComponents.Count);
        Assert.Single(puppet.disabledObjects);
        Assert.Equal(RigidbodyConstraints.FreezeAll, puppet.rBody!.Constraints);
        Assert.NotEmpty(puppet.disablingColliders);
        // Passing true includes colliders on inactive child objects, which could otherwise be
        // missed.
        Assert.All(car.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        // The own car keeps everything.
        Assert.NotNull(own.GetComponent<VL_PlayerHandler>());
        Assert.NotNull(own.GetComponent<VehicleController>());
        Assert.Contains(own.GetComponentsInChildren<Collider>(true), c => c.Enabled);
    }

    [Fact]
    public void Before_the_first_record_the_puppet_moves_towards_the_origin_and_keeps_its_rotation()
    {
        using var game = new OnlineGameScope();
        var (_, puppet) = Race(game, new Vector3(6f, 0.6f, 60f));
        var t = puppet.Transform;
        var rot = t.Rotation;
        var before = t.Position;
        // From z 60, one step leaves the puppet at 60 * (1 - 10/60) = 50, compared to two
        // decimals.
        game.Engine.Step();
        var after = t.Position;
        // One frame of 1/60 s covers a sixth of the way to (0, 0, 0).
        Assert.Equal(before.Z * (1f - 10f / 60f), after.Z, 2);
        Assert.True(Quaternion.Dot(rot, t.Rotation) > 0.9999f);
        // Even a long frame (factor 1) keeps the rotation instead of collapsing it.
        game.Engine.Step(0.1f);
        Assert.True(Quaternion.Dot(rot, t.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void A_frame_of_a_tenth_of_a_second_or_more_snaps_to_the_received_state()
    {
        using var game = new OnlineGameScope();
        var (_, puppet) = Race(game, new Vector3(1.75f, 0.6f, 60f));
        // The first step runs while no state has been received; the target is written only
        // afterwards.
        game.Engine.Step();
        var target = new Vector3(-3.5f, 0.7f, 250f);
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, 0.05f, -0.02f));
        puppet.position = target; puppet.rotation = q; puppet.angularVelocity = new Vector3(0, 1, 0);
        // The factor is 10 * 0.1 = 1, so the puppet lands exactly on the target, which is why the
        // position is compared without a tolerance.
        game.Engine.Step(0.1f);
        Assert.Equal(target, puppet.Transform.Position);
        Assert.True(Quaternion.Dot(q, puppet.Transform.Rotation) > 0.99999f);
        game.Engine.Step(0.25f); // longer frames are clamped to 0.1 s: still exact
        Assert.Equal(target, puppet.Transform.Position);
    }

    [Fact]
    public void The_own_car_drives_through_the_puppet()
    {
        using var game = new OnlineGameScope();
        var (own, puppet) = Race(game, new Vector3(1.75f, 0.6f, 60f));
        // Straight ahead of the own car at the same x and height, so it can't miss the puppet.
        var at = own.Transform.Position + new Vector3(0f, 0f, 40f);
        puppet.position = at; puppet.rotation = Quaternion.Identity;
        // A tenth of a second puts the puppet on the spot at once instead of letting it glide
        // there.
        game.Engine.Step(0.1f);
        float speedBefore = 0f;
        // At most 720 frames, twelve seconds at 60 frames per second, ending early once the own
        // car is 10 units past the puppet.
        for (int i = 0; i < 60 * 12 && own.Transform.Position.Z < at.Z + 10f; i++)
        {
            // Overwritten each frame until 8 units before the puppet, so it ends up as the speed
            // just ahead of the meeting point.
            if (own.Transform.Position.Z < at.Z - 8f) speedBefore = own.GetComponent<VehicleController>()!.Speed;
            game.Engine.Step();
        }
        Assert.True(own.Transform.Position.Z > at.Z + 10f, "own car passed at z " + own.Transform.Position.Z);
        // Up to a fifth of the speed may be lost to normal driving; a collision should cost more.
        Assert.True(own.GetComponent<VehicleController>()!.Speed > speedBefore * 0.8f, "no crash");
        Assert.Equal(at, puppet.Transform.Position);
        Assert.False(VL_GamePlayHandler.Instance!.PlayerRun!.gameOver);
    }
}
