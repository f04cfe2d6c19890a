/*
 * Checks how the main camera is picked, how world points map to viewport and screen and back along
 * a ray, and which boxes the view frustum keeps. Each test places its cameras through one helper
 * and then reads the static main camera or projects points through the returned instance. An
 * unrotated camera looks along +z with +x on its right, and the expected values rest on that.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Tests.Engine;

namespace Velorin.Platform.Tests.Rendering;

public class CameraTests : EngineTestBase
{
    Camera Add(string name, float depth, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void Main_is_null_without_cameras_then_the_first_live_one()
    {
        Assert.Null(Camera.Main);
        var a = Add("a", 5);
        // The larger depth of b must not matter here: with no tagged camera, order decides, so a
        // wins until it is disabled.
        var b = Add("b", 9);
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        Assert.True(b.IsMain);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_with_the_highest_depth()
    {
        // Depth 100 loses to depths 1 and 3 because it is untagged; this camera is chosen only
        // once no tagged one is live.
        Add("plain", 100);
        var low = Add("low", 1, Camera.MainCameraTag);
        var high = Add("high", 3, Camera.MainCameraTag);
        Assert.Same(high, Camera.Main);
        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Main);
        SceneObject.DestroyImmediate(low.SceneObject);
        Assert.Equal("plain", Camera.Main!.Name);
    }

    [Theory]
    [InlineData(3f, 0f, 10f, true, false)]   // right of centre
    [InlineData(-3f, 0f, 10f, false, false)] // left of centre
    [InlineData(0f, 3f, 10f, false, true)]   // above centre
    public void World_to_viewport_has_x_right_and_y_up(float x, float y, float z, bool right, bool up)
    {
        var cam = Add("cam", 0);
        var p = cam.WorldToViewportPoint(new Vector3(x, y, z));
        // The margin keeps rounding at the exact centre, 0.5, from counting as right or up.
        Assert.Equal(right, p.X > 0.5f + 1e-4f);
        Assert.Equal(up, p.Y > 0.5f + 1e-4f);
        // Z comes back as distance in front of the camera, so 10 stays 10 and is not squeezed into
        // a 0 to 1 depth.
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Turned_camera_still_sees_its_right_on_the_right_and_rays_round_trip()
    {
        var cam = Add("cam", 0);
        cam.Transform.Position = new Vector3(5, 2, 5);
        cam.Transform.Rotation = VMath.Euler(10, 90, 0); // looking along +x, slightly down
        var target = cam.Transform.Position + cam.Transform.Forward * 20f + cam.Transform.Right * 4f;
        var sp = cam.WorldToScreenPoint(target);
        Assert.True(sp.X > 640f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        // Works only if dir has unit length: the target is 20 ahead and 4 right, so about 20.4
        // along the ray.
        var back = origin + dir * Vector3.Distance(origin, target);
        Assert.True(Vector3.Distance(target, back) < 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // ahead
    [InlineData(0f, 0f, -20f, false)]   // behind
    [InlineData(0f, 0f, 2000f, false)]  // past the far plane
    [InlineData(200f, 0f, 20f, false)]  // far to the right
    [InlineData(13f, 0f, 20f, true)]    // straddles the right edge
    public void Frustum_culls_boxes_outside_the_view(float x, float y, float z, bool visible)
    {
        var cam = Add("cam", 0);
        // Puts the far plane between the visible boxes at 20 and the one at 2000.
        cam.Far = 500f;
        var f = new Frustum(cam.ViewProjectionMatrix);
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(4, 4, 4))));
    }
}
