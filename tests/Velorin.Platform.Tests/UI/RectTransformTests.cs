/*
 * Checks how anchors, pivot, size and scale turn into rectangles, first in canvas units with y up,
 * then in window pixels with y down. Expected numbers come from the test's own arithmetic or from
 * the data rows. Anchors and sizes are set before Window is called, because its engine step is
 * what lays the canvas out for the given window size. The screen rectangles must also agree with
 * those in the draw list.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.UI;

public class RectTransformTests : UiTestBase
{
    /// <summary>
    /// match 0 uses the width ratio alone, match 1 the height ratio alone. At 0.5, 2560 × 1080
    /// gives the square root of 4/3, about 1.1547.
    /// </summary>
    static float Scale(float w, float h, float match) =>
        MathF.Pow(2f, MathF.Log2(w / 1920f) * (1f - match) + MathF.Log2(h / 1080f) * match);

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(1280, 1024, 0f, 2f / 3f)]
    [InlineData(1280, 1024, 1f, 1024f / 1080f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)]
    public void Canvas_scale_interpolates_width_and_height_in_log_space(float w, float h, float match, float expected)
    {
        var c = UiFactory.CreateCanvas();
        c.MatchFactor = match;
        Window(w, h);
        Assert.Equal(expected, c.ScaleFactor, 4);
        // The canvas size is the window divided by the scale: 1280 × 1024 with match 0 gives 1920
        // × 1536 units.
        Assert.Equal(w / expected, c.Size.X, 2);
        Assert.Equal(h / expected, c.Size.Y, 2);
    }

    // Parent 800 × 400 centred on the canvas; child cases in reference units, result in canvas units (y up).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 570f, 360f, 100f, 50f)] // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1250f, 670f, 100f, 50f)] // top-right, pivot top-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 570f, 360f, 780f, 360f)] // stretched with a 10/20 inset
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 30f, 560f, 345f, 800f, 30f)] // bottom bar stretched across
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, -500f, 0f, 200f, 100f, 360f, 640f, 200f, 100f)] // "500 units left" of the top
    public void Rect_follows_anchors_pivot_position_and_size(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var c = UiFactory.CreateCanvas();
        // On the 1920 × 1080 canvas the parent spans x 560 to 1360 and y 340 to 740. For the
        // top-right case the pivot lands at (1350, 720), and taking off 100 × 50 gives the corner
        // (1250, 670).
        var parent = UiFactory.CreateRect(c.Transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400));
        var rt = new SceneObject("Child", parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new(aminX, aminY); rt.AnchorMax = new(amaxX, amaxY); rt.Pivot = new(px, py);
        // SizeDelta is added to the span between the anchors: stretched over 800 × 400, a delta of
        // (-20, -40) gives 780 × 360.
        rt.AnchoredPosition = new(posX, posY); rt.SizeDelta = new(sdX, sdY);
        Window(1920, 1080);
        var r = rt.CanvasRect;
        Assert.Equal((x, y, w, h), (Round(r.X), Round(r.Y), Round(r.Width), Round(r.Height)));
        Assert.Equal(new Vector2(w, h), rt.Size);
        // Rect is measured from the pivot, so with pivot 1 and width 100 its left edge is at -100.
        Assert.Equal(-px * w, rt.Rect.X, 3);
    }

    /// <summary>
    /// Trims float noise so that whole tuples can be compared exactly.
    /// </summary>
    static float Round(float v) => MathF.Round(v, 2);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void Screen_rect_scales_and_flips_y_and_matches_the_draw_list(float w, float h)
    {
        var c = UiFactory.CreateCanvas();
        var img = UiFactory.CreateImage(c.Transform, "Badge", new Vector2(1f, 0f), new Vector2(-300, 200), new Vector2(240, 100), Color.White);
        // Inset by 10 units on each side, so it loses 20 units in each direction.
        var stretched = new SceneObject("Full", c.Transform).AddComponent<RectTransform>().Stretch(10, 10, 10, 10).SceneObject.AddComponent<Image>();
        Window(w, h);
        float s = Scale(w, h, 0.5f);
        var r = img.RectTransform.GetScreenRect();
        Assert.Equal(w - 300 * s, r.Center.X, 2);
        Assert.Equal(h - 200 * s, r.Center.Y, 2);
        Assert.Equal(240 * s, r.Width, 2);
        // Compared without a tolerance: layout and drawing must give the very same rectangle.
        Assert.Equal(r, DrawnRect(img));
        var full = stretched.RectTransform.GetScreenRect();
        Assert.Equal((10 * s, 10 * s, w - 20 * s, h - 20 * s), (full.X, full.Y, full.Width, full.Height), new Approx());
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        var c = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateRect(c.Transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        // The pivot is the centre, so 400 × 200 shrinks to 200 × 100 around (960, 540), with its
        // corner at (860, 490).
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Centred on the panel's top-right corner, which the scale has moved to (1060, 590). Its
        // own 100 units are halved too, giving 50 × 50 from (1035, 565).
        var child = UiFactory.CreateRect(panel.Transform, "Corner", Vector2.One, Vector2.Zero, new Vector2(100, 100));
        Window(1920, 1080);
        Assert.Equal(new UiRect(860, 490, 200, 100), panel.CanvasRect);
        Assert.Equal(new UiRect(1035, 565, 50, 50), child.CanvasRect);
    }

    sealed class Approx : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;
        /// <summary>
        /// Constant, because nearly equal tuples count as equal and must not differ in hash.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
