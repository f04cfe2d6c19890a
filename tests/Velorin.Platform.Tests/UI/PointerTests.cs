/*
 * Sends simulated pointer and keyboard input to buttons, sliders, input fields and toggles, and
 * checks their state and events. Each test builds its canvas, calls Window to lay it out and fill
 * the draw list, then aims at rectangles read back through DrawnRect, so hits are tested against
 * what is drawn. Input set on Sim takes effect at the next Engine.Step, which is why each press,
 * move and release is followed by one.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.UI;

public class PointerTests : UiTestBase
{
    /// <summary>
    /// The geometric mean of the two window ratios: 1280 × 1024 gives sqrt(0.667 × 0.948), about
    /// 0.795.
    /// </summary>
    static float Scale(float w, float h) => MathF.Sqrt(w / 1920f * (h / 1080f)); // match factor 0.5

    (Button button, int[] clicks) MakeButton(Canvas c)
    {
        // Anchor (1, 0) is the bottom-right corner, so the button's centre lies 300 units left of
        // it and 200 above.
        var b = UiFactory.CreateButton(c.Transform, "Play", "开始", new Vector2(1f, 0f), new Vector2(-300, 200), new Vector2(240, 100));
        // A one-element array lets the click handler and the caller share the count; a plain int
        // in the tuple would be copied at zero.
        var clicks = new int[1];
        b.OnClick += () => clicks[0]++;
        return (b, clicks);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void Button_is_clicked_at_its_drawn_centre_and_not_just_outside(float w, float h)
    {
        var c = UiFactory.CreateCanvas();
        var (b, clicks) = MakeButton(c);
        Window(w, h);
        float s = Scale(w, h);
        // Screen y runs down, so 200 units above the bottom becomes h - 200 * s. At 1280 × 720, s
        // is 2/3 and the centre is (1080, 586.67).
        var centre = new Vector2(w - 300 * s, h - 200 * s); // worked out from the anchors, not from the UI code
        var drawn = DrawnRect((Image)b.TargetGraphic!);
        Assert.True(Vector2.Distance(centre, drawn.Center) < 0.01f, $"drawn at {drawn.Center}, expected {centre}");

        Tap(centre);
        Assert.Equal(1, clicks[0]);
        // The button's half size is 120 × 50 units, so offsets of 124 and 54 miss it, while 116
        // and 46 together still hit.
        Tap(centre + new Vector2(124 * s, 0)); // 4 units right of the edge
        Tap(centre + new Vector2(0, -54 * s)); // 4 units above
        Assert.Equal(1, clicks[0]);
        Tap(centre + new Vector2(116 * s, 46 * s)); // inside the lower-right corner
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void Release_away_from_the_pressed_button_does_not_click()
    {
        var c = UiFactory.CreateCanvas();
        var (b, clicks) = MakeButton(c);
        Window(1920, 1080);
        var centre = DrawnRect((Image)b.TargetGraphic!).Center;
        // Only the press is sent here; the pointer stays down so that the pressed state can be
        // looked at.
        Sim.SetPointer(centre.X, centre.Y, true); Engine.Step();
        Assert.True(b.IsPressed);
        // Multiplying by the reciprocals divides the colour (0.2, 0.45, 0.9) out of the drawn one,
        // which leaves the pressed tint of 0.78 on each colour channel.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 1f), b.TargetGraphic!.DrawColor * new Color(1 / 0.2f, 1 / 0.45f, 1 / 0.9f, 1f), new ColorApprox());
        // The pointer is already down, so this continues the same hold, drags it to (10, 10) and
        // lets go there.
        Tap(centre, new Vector2(10, 10));
        Assert.Equal(0, clicks[0]);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_later_sibling_on_top_blocks_the_button_unless_it_lets_pointers_through()
    {
        var c = UiFactory.CreateCanvas();
        var (b, clicks) = MakeButton(c);
        // Created after the button with the same centre, so it lies on top. It is smaller than the
        // button but covers the point that is tapped.
        var cover = UiFactory.CreateImage(c.Transform, "Cover", new Vector2(1f, 0f), new Vector2(-300, 200), new Vector2(50, 50), Color.Red);
        Window(1280, 720);
        var centre = DrawnRect((Image)b.TargetGraphic!).Center;
        Tap(centre);
        Assert.Equal(0, clicks[0]);
        Assert.Same(cover, Ui.Raycast(centre));
        cover.RaycastTarget = false;
        Tap(centre);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var top = UiFactory.CreateCanvas("Top", sortOrder: 5);
        // At 1600 × 900 the canvas measures 1920 × 1080 units, so this covers all of it. Being
        // half transparent does not stop it from blocking.
        var blocker = UiFactory.CreateImage(top.Transform, "Blocker", new Vector2(0.5f), Vector2.Zero, new Vector2(2000, 2000), Color.Black.WithAlpha(0.5f));
        var bottom = UiFactory.CreateCanvas("Bottom", sortOrder: 0);
        var (b, clicks) = MakeButton(bottom);
        Window(1600, 900);
        Tap(DrawnRect((Image)b.TargetGraphic!).Center);
        Assert.Equal(0, clicks[0]);
        // The draw list runs from back to front, so the last entry is the topmost graphic,
        // although its canvas was created first.
        Assert.Same(blocker, Ui.DrawList[^1].Graphic);
        blocker.SceneObject.SetActive(false);
        Tap(DrawnRect((Image)b.TargetGraphic!).Center);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Disabled_or_inactive_buttons_are_not_clicked()
    {
        var c = UiFactory.CreateCanvas();
        var (b, clicks) = MakeButton(c);
        Window(1920, 1080);
        // Read while the canvas is still active, since DrawnRect throws unless the draw list holds
        // exactly one entry for the graphic.
        var centre = DrawnRect((Image)b.TargetGraphic!).Center;
        b.Interactable = false;
        Tap(centre);
        // Enabled again, so that only the inactive canvas can stop the second tap.
        b.Interactable = true;
        c.SceneObject.SetActive(false);
        Tap(centre);
        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void Slider_follows_a_drag_and_reports_changes()
    {
        var c = UiFactory.CreateCanvas();
        var slider = UiFactory.CreateSlider(c.Transform, "Volume", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;
        Window(1280, 720);
        var r = DrawnRect((Image)slider.TargetGraphic!);
        // Maps a fraction of the bar to a screen point at mid-height; t may go past 1 to aim
        // beyond the right end.
        Vector2 At(float t) => new(r.X + r.Width * t, r.Center.Y);

        Sim.SetPointer(At(0.25f).X, At(0.25f).Y, true); Engine.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        Sim.SetPointer(At(0.75f).X, At(0.5f).Y + 300, true); Engine.Step(); // dragging keeps hold off the bar
        Assert.Equal(0.75f, slider.Value, 3);
        // Half a bar length past the end is clamped to the maximum.
        Sim.SetPointer(At(1.5f).X, At(0.5f).Y, true); Engine.Step();
        Assert.Equal(1f, slider.Value);
        Sim.SetPointer(At(0.1f).X, At(0.5f).Y, false); Engine.Step();
        Assert.Equal(1f, slider.Value); // released: no more change
        // One event each for 0.25, 0.75 and 1; the release at 0.1 adds none.
        Assert.Equal(3, seen.Count);
        // The fill is sized by its right anchor, which follows the value: 1 means the full bar.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);

        slider.Interactable = false;
        Tap(At(0.5f));
        Assert.Equal(1f, slider.Value);
        // Interactable stops the pointer only; code can still set the value, and the fill follows
        // after the next frame.
        slider.Value = 0.3f;
        Engine.Step();
        Assert.Equal(r.X + r.Width * 0.3f, DrawnRect(slider.FillRect.SceneObject.GetComponent<Image>()!).XMax, 2);
    }

    [Fact]
    public void Input_field_takes_typing_backspace_and_limit_and_submits_on_enter()
    {
        var c = UiFactory.CreateCanvas();
        var field = UiFactory.CreateInputField(c.Transform, "Plate", "车牌", new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80));
        // Of the ten characters after 京, only A12345 fits within seven; the rest is dropped.
        field.CharacterLimit = 7;
        var changes = new List<string>(); var ends = new List<string>();
        field.OnValueChanged += changes.Add; field.OnEndEdit += ends.Add;
        Window(1920, 1080);
        Assert.True(field.Placeholder!.Enabled);

        // Text typed without focus is discarded, not kept for later: no X turns up once the field
        // is focused.
        Sim.TypeText("X"); Engine.Step();
        Assert.Equal("", field.Text); // not focused yet

        Tap(DrawnRect((Image)field.TargetGraphic!).Center);
        Assert.True(field.IsFocused);
        Assert.Same(field, Ui.FocusedField);
        // The text arrives in one frame and raises a single change event, with the text already
        // cut to the limit.
        Sim.TypeText("京A12345678"); Engine.Step();
        Assert.Equal("京A12345", field.Text);
        Assert.Equal("京A12345", field.TextComponent!.Content);
        Assert.False(field.Placeholder.Enabled);

        Sim.PressKey(Key.Backspace); Engine.Step(); Sim.ReleaseKey(Key.Backspace); Engine.Step();
        Assert.Equal("京A1234", field.Text);
        // This makes seven code points but eight UTF-16 units, and a limit of 7 accepts it. One
        // Backspace must then take both halves of the surrogate pair, or a broken string would be
        // left.
        Sim.TypeText("𠀋"); Engine.Step(); // a character outside the basic plane
        Sim.PressKey(Key.Backspace); Engine.Step(); Sim.ReleaseKey(Key.Backspace); Engine.Step();
        Assert.Equal("京A1234", field.Text);

        Sim.PressKey(Key.Enter); Engine.Step(); Sim.ReleaseKey(Key.Enter); Engine.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "京A1234" }, ends);
        // Neither the unfocused X nor Enter adds an entry.
        Assert.Equal(new[] { "京A12345", "京A1234", "京A1234𠀋", "京A1234" }, changes);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        var c = UiFactory.CreateCanvas();
        var field = UiFactory.CreateInputField(c.Transform, "Name", "", new Vector2(0.5f), Vector2.Zero, new Vector2(500, 80));
        var ends = new List<string>();
        field.OnEndEdit += ends.Add;
        Window(1920, 1080);
        Tap(DrawnRect((Image)field.TargetGraphic!).Center);
        Sim.TypeText("ab"); Engine.Step();
        // The point is in the window's corner, far outside the centred field, so the press takes
        // the focus away and commits the text.
        Tap(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab" }, ends);
    }

    [Fact]
    public void Toggle_flips_on_click()
    {
        var c = UiFactory.CreateCanvas();
        var img = UiFactory.CreateImage(c.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60), Color.White);
        var toggle = img.SceneObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        Window(1280, 720);
        Tap(DrawnRect(img).Center);
        Tap(DrawnRect(img).Center);
        // The toggle starts off, so the first click reports true.
        Assert.Equal(new[] { true, false }, seen);
    }

    sealed class ColorApprox : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
