/*
 * Drives the main menu in a headless game and reads the scene objects instead of pixels. Each test
 * opens its own GameScope with a fresh profile, loads scene 0 and runs a few frames before it
 * looks anything up. Objects are found by name and texts by their path under MenuCanvas, so
 * renaming either breaks the tests. Clicks and keys go through the simulated input, one state per
 * frame.
 */
using Velorin.Game.Garage;
using Velorin.Game.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Scenes;

public class MainMenuSceneTests
{
    /// <summary>
    /// A missing canvas, path or text throws here, so the test fails at the lookup and not with a
    /// wrong value.
    /// </summary>
    static string TextOf(string path) => SceneObject.Find("MenuCanvas")!.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Content;

    [Fact]
    public void A_fresh_profile_opens_on_the_welcome_with_its_start_balances_and_a_car_on_the_turntable()
    {
        using var game = new GameScope();
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        Assert.Equal("3,500", TextOf("Coins/Value"));
        Assert.Equal("2", TextOf("Tokens/Value"));
        Assert.True(SceneObject.Find("Tutorial")!.ActiveInHierarchy);
        Assert.NotNull(SceneObject.Find("0-VW-Golf(Clone)"));
        // The plate text is stored under the car's object name, for a car other than the one on
        // show.
        Assert.Equal("ROAD MAX", ProfileStore.GetString("plate12-Lamborghini(Clone)"));

        // A second visit keeps the coins the player has.
        ProfileStore.SetInt(ProfileKeys.Currency, 120);
        // Same profile, new visit: a balance of 120 must not be raised to the starting 3,500
        // again.
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        Assert.Equal("120", TextOf("Coins/Value"));
        // Nobody closed the welcome, so having opened the menu once is enough to keep it away.
        Assert.Null(SceneObject.Find("Tutorial"));
    }

    [Fact]
    public void The_studio_lights_the_side_the_camera_sees_and_its_softboxes_stay_in_the_studio()
    {
        using var game = new GameScope();
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        // Directions are taken from the car, so each light can be compared with the camera by a
        // dot product of unit vectors.
        var car = SceneObject.Find("CarSpawnLocation")!.Transform.Position;
        var toCamera = System.Numerics.Vector3.Normalize(Camera.Main!.Transform.Position - car);
        System.Numerics.Vector3 FromLight(string name) => System.Numerics.Vector3.Normalize(SceneObject.Find(name)!.Transform.Position - car);
        // The key (the studio's sun) and the fill come from the camera's side, the rim from behind the car.
        var key = -SceneObject.Find("Sun")!.Transform.Forward;
        // The sun counts by its direction, not its position, so its forward vector is reversed to
        // point towards the light. Above 0.3 means less than about 73 degrees from the camera;
        // below -0.3 means more than about 107.
        Assert.True(System.Numerics.Vector3.Dot(key, toCamera) > 0.3f, $"key {key} against camera {toCamera}");
        Assert.True(System.Numerics.Vector3.Dot(FromLight("FillLight"), toCamera) > 0.3f);
        Assert.True(System.Numerics.Vector3.Dot(FromLight("RimLight"), toCamera) < -0.3f);
        Assert.True(RenderSettings.Current.StudioPanels > 0f);

        game.Engine.Scenes.LoadSceneNow(1);
        game.Engine.RunFrames(3);
        // The render settings are reached through a static, so loading the road scene has to bring
        // the panels back to zero.
        Assert.Equal(0f, RenderSettings.Current.StudioPanels);
    }

    [Fact]
    public void The_next_button_and_the_arrow_keys_browse_the_catalogue()
    {
        using var game = new GameScope();
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(2);
        var ui = game.Engine.GetSystem<UiSystem>()!;
        var input = game.Engine.GetSystem<InputSystem>()!;
        void Click(string name)
        {
            // The centre is worked out for each click, because it depends on where the layout has
            // put the button.
            var centre = SceneObject.Find(name)!.GetComponent<Button>()!.GetComponent<RectTransform>()!.GetScreenRect().Center;
            input.Simulated.SetPointer(centre.X, centre.Y, true);
            // The press needs a frame of its own: without it the pointer would be up again before
            // the UI had seen it down.
            game.Engine.Step();
            input.Simulated.SetPointer(centre.X, centre.Y, false);
            game.Engine.RunFrames(2);
        }
        // Past the welcome, into the garage.
        Click("Close");
        Click("Garage");
        Click("Next");
        Assert.NotNull(SceneObject.Find("1-Audi-A3(Clone)"));
        // The car shown before must be gone, or two cars would stand on the turntable.
        Assert.Null(SceneObject.Find("0-VW-Golf(Clone)"));
        Assert.Equal("12000 C", TextOf("CarInfo/CarLock/CarPrice"));
        // A car that is not owned shows its price and has no badge; the owned one below is the
        // reverse.
        Assert.Null(SceneObject.Find("OwnedBadge"));

        input.Simulated.PressKey(Key.Left);
        game.Engine.Step();
        // The key is held for one frame only, so it counts as a single step back from car 1 to car
        // 0.
        input.Simulated.ReleaseKey(Key.Left);
        game.Engine.RunFrames(2);
        Assert.NotNull(SceneObject.Find("0-VW-Golf(Clone)"));
        Assert.Equal("已拥有", TextOf("CarInfo/OwnedBadge/Text"));
        Assert.NotNull(ui);
    }
}
