/*
 * Drives a CameraController on a small rig with simulated pointer input and counted engine steps.
 * camAnim starts a glide of about 120 frames towards a named framing, and dragging has no effect
 * until it ends. Outside a glide a drag feeds a turning speed that decays by the lerp rate each
 * step. Because results depend on the number of steps, adding or removing one changes what the
 * assertions measure.
 */
using System.Numerics;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;

namespace Velorin.Game.Tests.Showroom;

public class CameraControllerTests
{
    /// <summary>
    /// Owns a game scope with a pivot and a camera under it, so turning the pivot swings the camera
    /// around it. Disposing the rig ends the game.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly GameScope Game = new();
        public readonly CameraController Cam;
        public readonly Transform Pivot, Camera;

        public Rig(float lerpRate = 0.1f)
        {
            // Written before scene 0 loads, so that the showroom opens past its first launch.
            ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
            Game.Engine.Scenes.LoadSceneNow(0);
            // A bare rig in the scene, away from the showroom's own.
            var pivot = new SceneObject("TestPivot");
            var cam = new SceneObject("TestCamera", pivot.Transform);
            cam.Transform.LocalPosition = new Vector3(0, 0, 4.57f);
            // The fields are filled while the component is added, before a frame can run without a
            // camera transform.
            Cam = pivot.AddComponent<CameraController>(c => { c.cameraTransform = cam.Transform; c._lerpRate = lerpRate; c.deger = 3f; });
            Pivot = pivot.Transform; Camera = cam.Transform;
        }

        public InputSystem Input => Game.Engine.GetSystem<InputSystem>()!;
        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Turns a raw 0 to 360 angle into a signed one: 336 becomes -24, and 180 stays 180. The preset
    /// rows are written in signed angles.
    /// </summary>
    static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>
    /// 1024/768 is 1.333 against 1.778 for 16:9, a ratio of 0.75, and -1.7 * 0.75 = -1.275. At
    /// 1680x720 the ratio is above 1 and the offset stays at -1.7, so it shrinks but doesn't grow.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, -1.7f)]
    [InlineData(1680, 720, -1.7f)]  // wider: as set
    [InlineData(1024, 768, -1.275f)] // 4:3 sees less to the sides: three quarters of the offset
    public void A_screen_narrower_than_16_9_shrinks_the_sideways_offset_of_a_framing(int width, int height, float x)
    {
        using var rig = new Rig();
        // The camera component and the window size are in place before the glide starts, so the
        // framing can take the window's shape into account.
        rig.Camera.SceneObject.AddComponent<Velorin.Platform.Rendering.Camera>();
        rig.Game.Engine.GetSystem<Velorin.Platform.Rendering.RenderSystem>()!.SetWindowSize(width, height);
        rig.Cam.camAnim("upgrade");
        rig.Game.Engine.RunFrames(122);
        Assert.Equal(x, rig.Camera.LocalPosition.X, 0.02f);
        Assert.Equal(4.57f, rig.Camera.LocalPosition.Z, 0.02f);
    }

    /// <summary>
    /// Each row holds the pivot's final pitch, yaw and roll in signed degrees, then the camera's
    /// local position.
    /// </summary>
    [Theory]
    [InlineData("mainmenu", -5.7f, -24f, 0f, 0f, 0f, 4.57f)]
    [InlineData("garage", -12f, 40f, 0f, -1f, -0.17f, 4.57f)]
    [InlineData("color", -5f, 51f, -8f, -1.7f, 0f, 4.57f)]
    [InlineData("upgrade", -2.7f, 42f, -8f, -1.7f, 0f, 4.57f)]
    [InlineData("sticker", -25f, 58f, -8f, -1.7f, -0.25f, 4.57f)]
    [InlineData("wheel", 0f, 80f, -8f, -1.7f, -0.25f, 3f)]
    [InlineData("suspansion", -0.2f, -55f, -8f, -2.2f, -0.25f, 6.22f)]
    [InlineData("camber", -2f, -10f, -8f, -1.7f, 0f, 4f)]
    // The plate aims at 0.55 from above 180 and at -0.05 once level: it settles between the two.
    [InlineData("plate", 0.25f, 13f, -16f, -1f, 0f, 3.5f)]
    public void Each_preset_glides_pivot_and_camera_to_its_framing_in_two_seconds(string preset, float pitch, float yaw, float roll, float x, float y, float z)
    {
        using var rig = new Rig();
        // Start tilted up (pitch above 180), as the drag limit leaves it.
        rig.Pivot.EulerAngles = new Vector3(340f, 100f, 0f);
        rig.Cam.camAnim(preset);
        Assert.True(rig.Cam.Gliding);
        // 119 frames are still inside the glide and 122 are past it, which pins its length to two
        // seconds without depending on the exact last frame.
        rig.Game.Engine.RunFrames(119);
        Assert.True(rig.Cam.Gliding);
        rig.Game.Engine.RunFrames(3);
        Assert.False(rig.Cam.Gliding);

        var e = rig.Pivot.EulerAngles;
        Assert.Equal(pitch, Signed(e.X), 0.3f);
        Assert.Equal(yaw, Signed(e.Y), 0.5f);
        Assert.Equal(roll, Signed(e.Z), 0.3f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), rig.Camera.LocalPosition) < 0.02f, $"camera at {rig.Camera.LocalPosition}");
    }

    [Fact]
    public void An_unknown_preset_freezes_the_view_for_two_seconds_then_dragging_resumes()
    {
        using var rig = new Rig();
        rig.Pivot.EulerAngles = new Vector3(350f, 30f, 0f);
        rig.Cam.camAnim("nothing");
        rig.Input.Simulated.SetPointer(500, 500, true);
        rig.Game.Engine.Step();
        // The pointer moves 10 pixels a step while held, yet the yaw must stay at 30 because the
        // unknown name still starts the two-second block.
        for (int i = 0; i < 60; i++) { rig.Input.Simulated.SetPointer(500 + i * 10, 500, true); rig.Game.Engine.Step(); }
        Assert.Equal(30f, rig.Pivot.EulerAngles.Y, 0.01f);
        // With the 61 steps before, this makes 131, past the 120 of the block. The pointer stays
        // down throughout, so dragging has to resume without a new press.
        rig.Game.Engine.RunFrames(70);
        Assert.False(rig.Cam.Gliding);
        for (int i = 0; i < 10; i++) { rig.Input.Simulated.SetPointer(1200 + i * 10, 500, true); rig.Game.Engine.Step(); }
        Assert.True(Signed(rig.Pivot.EulerAngles.Y) > 30.5f);
    }

    [Fact]
    public void A_flick_keeps_turning_and_slows_geometrically_and_a_glide_drops_it()
    {
        using var rig = new Rig(lerpRate: 0.1f);
        var sim = rig.Input.Simulated;
        sim.SetPointer(800, 600, true); rig.Game.Engine.Step();
        sim.SetPointer(860, 600, true); rig.Game.Engine.Step();
        sim.SetPointer(920, 600, true); rig.Game.Engine.Step();
        sim.SetPointer(920, 600, false); rig.Game.Engine.Step();
        // Taken after the release step, so it is the speed left over from the flick.
        float x0 = rig.Cam._xRotation;
        Assert.True(x0 > 50f);
        float yaw = rig.Pivot.EulerAngles.Y;
        rig.Game.Engine.Step();
        // DeltaAngle gives the short way round, so a step from 359 to 1 counts as +2 and not -358.
        float step1 = Mathf.DeltaAngle(yaw, rig.Pivot.EulerAngles.Y);
        // With a lerp rate of 0.1 each step keeps nine tenths of the speed: 50 would go to 45,
        // then 40.5. The turned angle shrinks by the same ratio.
        Assert.Equal(x0 * 0.9f, rig.Cam._xRotation, 0.01f);
        yaw = rig.Pivot.EulerAngles.Y;
        rig.Game.Engine.Step();
        float step2 = Mathf.DeltaAngle(yaw, rig.Pivot.EulerAngles.Y);
        Assert.True(step1 > 0f);
        Assert.Equal(0.9f, step2 / step1, 0.02f);

        rig.Cam.camAnim("wheel");
        // Checked without a step in between: camAnim itself clears both speeds, so old inertia
        // can't disturb the glide.
        Assert.Equal(0f, rig.Cam._xRotation);
        Assert.Equal(0f, rig.Cam._yYRotation);
    }

    [Fact]
    public void Dragging_down_tilts_up_to_sixty_degrees_and_up_snaps_back_to_level()
    {
        using var rig = new Rig(lerpRate: 0.2f);
        var sim = rig.Input.Simulated;
        sim.SetPointer(900, 150, true); rig.Game.Engine.Step();
        // 99 moves of 25 pixels are far more than the limit needs, so the pitch has to stop at
        // 300, which is 60 degrees below 360.
        for (int i = 1; i < 100; i++) { sim.SetPointer(900, 150 + i * 25, true); rig.Game.Engine.Step(); }
        Assert.Equal(300f, rig.Pivot.EulerAngles.X, 0.5f);

        for (int i = 0; i < 100; i++) { sim.SetPointer(900, 2650 - i * 25, true); rig.Game.Engine.Step(); }
        sim.SetPointer(900, 0, false);
        // Frames without a held pointer let the remaining speed die out before the pitch is read.
        rig.Game.Engine.RunFrames(60);
        float pitch = rig.Pivot.EulerAngles.X;
        // Level can be read as just above 0 or just below 360, so both ends are accepted.
        Assert.True(pitch < 0.01f || pitch > 359.99f, $"pitch {pitch}");
    }

    [Fact]
    public void With_dragging_forbidden_touches_are_ignored_but_inertia_still_turns()
    {
        using var rig = new Rig(lerpRate: 0.1f);
        rig.Cam._xRotation = 100f;
        rig.Cam.Oynat(false);
        var sim = rig.Input.Simulated;
        sim.SetPointer(800, 600, true); rig.Game.Engine.Step();
        float yaw = rig.Pivot.EulerAngles.Y;
        sim.SetPointer(1400, 600, true); rig.Game.Engine.Step();
        // Decay alone takes 100 to 90 and then 81 in two steps. A 600-pixel drag that counted
        // would not leave that value.
        Assert.True(rig.Cam._xRotation < 90f);
        Assert.True(Mathf.DeltaAngle(yaw, rig.Pivot.EulerAngles.Y) > 0f);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_turn_the_car()
    {
        using var rig = new Rig();
        // Two frames pass before the button's rectangle is read for the press.
        rig.Game.Engine.RunFrames(2);
        var button = SceneObject.Find("StartGame")!.GetComponent<Velorin.Platform.UI.RectTransform>()!.GetScreenRect().Center;
        var sim = rig.Input.Simulated;
        sim.SetPointer(button.X, button.Y, true); rig.Game.Engine.Step();
        // The pointer ends 270 pixels from the button's centre, yet the whole drag is ignored
        // because of where it was pressed. The speed must be exactly zero.
        for (int i = 1; i < 10; i++) { sim.SetPointer(button.X - i * 30, button.Y, true); rig.Game.Engine.Step(); }
        Assert.Equal(0f, rig.Cam._xRotation);
    }
}
