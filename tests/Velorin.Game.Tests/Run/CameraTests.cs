/*
 * Checks the car camera's opening drift, view cycle, behaviour after a crash and level horizon
 * against a car built by hand. The test framework makes a new instance for each test, so the
 * constructor sets up a fresh HudScope, camera and car and binds them, and Dispose closes the
 * scope. Tests of the views first run about 100 frames, because the camera mode is not updated
 * during the opening drift of one and a half seconds.
 */
using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Game.Run;
using CameraMode = Velorin.Game.Cameras.VL_CarCamera.CameraMode;

namespace Velorin.Game.Tests.Run;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is in place when the camera
    /// and car are created.
    /// </summary>
    readonly HudScope _s = new();
    readonly VL_CarCamera _cam;
    readonly SceneObject _car;

    public CameraTests()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        // The listener starts on the camera itself, so the first test can show that it ends up on
        // a separate object.
        camObj.AddComponent<AudioListener>();
        _cam = camObj.AddComponent<VL_CarCamera>();
        _car = Car(withTpsMarker: true);
        _cam.Bind(_car.Transform);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a car moving at 25 m/s without gravity, so it holds its height with no road under it.
    /// It stands at X 1.75, off the centre line, which lets a test tell a view on the centre line
    /// from one behind the car.
    /// </summary>
    static SceneObject Car(bool withTpsMarker)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(1.75f, 0.6f, 20f);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
        var body = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        body.Velocity = new Vector3(0f, 0f, 25f);
        if (withTpsMarker)
        {
            var tps = new SceneObject("TPCamera", car.Transform);
            tps.Transform.LocalPosition = new Vector3(0f, 2.2f, -6f);
            tps.AddComponent<TPSCameraMarker>();
        }
        new SceneObject(VL_CarCamera.HoodMarkerName, car.Transform).Transform.LocalPosition = new Vector3(0f, 1.2f, 0.4f);
        new SceneObject(VL_CarCamera.InteriorName, car.Transform);
        return car;
    }

    [Fact]
    public void The_first_one_and_a_half_seconds_drift_forward_from_the_start_pose_with_one_listener_child()
    {
        // 60 frames make one second, still inside the drift, so Z should be 55 + 3 × 1 = 58.
        _s.Frames(60);
        var p = _cam.Transform.Position;
        Assert.Equal(2f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(55f + 3f * 60f / 60f, p.Z, 1);
        Assert.Equal(320f, VMath.ToEuler(_cam.Transform.Rotation).Y, 1);
        Assert.Null(_cam.GetComponent<AudioListener>());
        var ears = _cam.audioListener!;
        Assert.Equal("Audio Listener", ears.Name);
        Assert.NotNull(ears.GetComponent<AudioListener>());
        // The listener takes its X from the car and its Y and Z from the camera: 1.75 across, not
        // the camera's 2.
        Assert.True(Vector3.Distance(new Vector3(_car.Transform.Position.X, p.Y, p.Z), ears.Transform.Position) < 1e-3f);
        Assert.Equal(CameraMode.Top, _cam.cameraMode); // not updated during the drift
    }

    [Theory]
    [InlineData(0, CameraMode.TPS, 55f)]
    [InlineData(1, CameraMode.FPS, 65f)]
    [InlineData(2, CameraMode.Top, 48f)]
    [InlineData(3, CameraMode.TPS, 55f)]
    public void Camera_presses_cycle_the_views_with_their_fields_of_view(int presses, CameraMode mode, float fov)
    {
        // The drift lasts 90 frames at 60 a second, so 100 frames put the presses after it.
        _s.Frames(100);
        for (int i = 0; i < presses; i++) _cam.ChangeCamera();
        _s.Frames(3);
        Assert.Equal(mode, _cam.cameraMode);
        Assert.Equal(fov, _cam.targetFieldOfView);
        // The target field of view is set within three frames, but the camera's own value gets 120
        // more to reach it and is compared to the nearest whole degree.
        _s.Frames(120);
        Assert.Equal(fov, _cam.cam!.FieldOfView, 0);
        bool interior = _car.Transform.Find(VL_CarCamera.InteriorName)!.SceneObject.ActiveSelf;
        Assert.Equal(mode == CameraMode.FPS, interior);
        if (mode == CameraMode.FPS) Assert.Equal(_car.Transform.Find(VL_CarCamera.HoodMarkerName)!.Position, _cam.Transform.Position);
        if (mode == CameraMode.Top) Assert.InRange(_cam.Transform.Position.X, -0.2f, 0.2f); // on the centre line, not behind the car
    }

    [Fact]
    public void The_c_key_changes_the_view()
    {
        _s.Frames(100);
        _s.Keys.PressKey(Key.C);
        _s.Frames(1);
        _s.Keys.ReleaseKey(Key.C);
        _s.Frames(2);
        Assert.Equal(CameraMode.FPS, _cam.cameraMode);
    }

    [Fact]
    public void A_car_without_a_third_person_marker_falls_back_to_the_top_view()
    {
        // Binding a second car replaces the one from the constructor, whose marker would have
        // given the third-person view.
        _cam.Bind(Car(withTpsMarker: false).Transform);
        _s.Frames(100);
        Assert.Equal(CameraMode.Top, _cam.cameraMode);
        Assert.Equal(48f, _cam.targetFieldOfView);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)]
    public void After_the_crash_the_view_glides_on_at_normal_speed_and_holds_in_slow_motion(float timeScale, bool moves)
    {
        _s.Frames(150);
        _cam.gameover = true;
        Time.TimeScale = timeScale;
        _s.Frames(1);
        // currentT is read after the first frame of the crash and serves as the distance per
        // frame: ten frames at normal speed must cover ten such steps, and none at half speed.
        float step = _cam.currentT, z = _cam.Transform.Position.Z;
        _s.Frames(10);
        float moved = _cam.Transform.Position.Z - z;
        if (moves) Assert.Equal(step * 10f, moved, 2);
        else Assert.Equal(0f, moved, 4);
    }

    [Fact]
    public void In_a_bomb_run_the_top_view_sits_ten_units_behind()
    {
        // The mode is stored before the handler is created, and a new camera is added after both,
        // because the constructor's camera was made before this mode was set.
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, (int)Mode.Bomb);
        new SceneObject("GamePlayHandler").AddComponent<VL_GamePlayHandler>();
        var camObj = new SceneObject("Bomb Camera");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<VL_CarCamera>();
        _s.Frames(1);
        Assert.Equal(10f, cam.distance);
    }

    [Theory]
    [InlineData(0f, 0f, 180f)]   // on its roof
    [InlineData(0f, 70f, 90f)]   // on its side, turned across the road
    [InlineData(40f, -120f, 30f)] // tumbling
    public void The_horizon_stays_level_whatever_way_the_car_lies(float pitch, float yaw, float roll)
    {
        _car.Transform.Rotation = VMath.Euler(pitch, yaw, roll);
        foreach (int presses in new[] { 0, 1 }) // third person, then first person
        {
            // The presses add up on the one camera: none leaves it in third person, then one moves
            // it on to first person.
            for (int i = 0; i < presses; i++) _cam.ChangeCamera();
            _s.Frames(240);
            var up = _cam.Transform.Up;
            var right = _cam.Transform.Right;
            // The height of the unit right vector is the sine of the tilt, so 0.5 gives 30
            // degrees. The clamp stops a value rounded just past 1 from giving NaN.
            float tilt = MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * Mathf.Rad2Deg;
            Assert.True(MathF.Abs(tilt) <= VL_CarCamera.MaxRoll + 0.5f, $"{_cam.cameraMode}: horizon tilted {tilt:F1}°");
            // An upside-down view also has a level right vector and would pass the tilt check;
            // this one catches it, since its up vector points down.
            Assert.True(up.Y > 0.9f, $"{_cam.cameraMode}: up {up}");
        }
    }
}
