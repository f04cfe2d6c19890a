/*
 * Drives the UI focus with simulated keys and a simulated gamepad, and checks which widget holds
 * it and which buttons were clicked. A test builds a canvas first, then calls Window, whose engine
 * step runs a frame on the finished layout before any key goes down. Btn hooks its buttons to
 * _clicked, so the list shows both whether and in what order clicks arrived.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.UI;

public class NavigationTests : UiTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty without
    /// being cleared.
    /// </summary>
    readonly List<string> _clicked = new();

    /// <summary>
    /// The anchor is the canvas centre, so pos is an offset from there in canvas units with y up:
    /// (0, 100) lies above (0, 0).
    /// </summary>
    Button Btn(Transform parent, string name, Vector2 pos)
    {
        var b = UiFactory.CreateButton(parent, name, name, new Vector2(0.5f, 0.5f), pos, new Vector2(200, 60));
        b.OnClick += () => _clicked.Add(name);
        return b;
    }

    /// <summary>
    /// Press and release get a frame each, so a second Tap of the same key is seen as a new press,
    /// not as one long hold.
    /// </summary>
    void Tap(Key k) { Sim.PressKey(k); Engine.Step(); Sim.ReleaseKey(k); Engine.Step(); }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_and_enter_clicks_it()
    {
        var canvas = UiFactory.CreateCanvas();
        var top = Btn(canvas.Transform, "Top", new Vector2(0, 100));
        var middle = Btn(canvas.Transform, "Middle", new Vector2(0, 0));
        var right = Btn(canvas.Transform, "Right", new Vector2(400, 0));
        Window(1920, 1080);

        Tap(Key.Down); // the first key shows the focus on the top-left button
        Assert.Same(top, Ui.Focused);
        Assert.True(Ui.FocusVisible);
        Tap(Key.Down);
        Assert.Same(middle, Ui.Focused);
        Tap(Key.Right);
        Assert.Same(right, Ui.Focused);
        Tap(Key.Enter);
        Assert.Equal(new[] { "Right" }, _clicked);
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_focus_and_a_pad_drives_it_too()
    {
        var canvas = UiFactory.CreateCanvas();
        Btn(canvas.Transform, "Behind", new Vector2(0, 0));
        // The zero size does not matter, because Stretch then fits the image to the canvas. Drawn
        // after Behind, it covers that button.
        var dim = UiFactory.CreateImage(canvas.Transform, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Black);
        dim.RectTransform.Stretch();
        // Ok is a child of Dim and so lies above it. It also sits lower than Behind, so position
        // alone would not favour it.
        var ok = Btn(dim.Transform, "Ok", new Vector2(0, -200));
        Window(1920, 1080);

        Sim.SetGamepadConnected(0, true);
        Sim.SetGamepadButton(0, GamepadButton.DpadUp, true); Engine.Step();
        Sim.SetGamepadButton(0, GamepadButton.DpadUp, false); Engine.Step();
        Assert.Same(ok, Ui.Focused);
        Sim.SetGamepadButton(0, GamepadButton.A, true); Engine.Step();
        Sim.SetGamepadButton(0, GamepadButton.A, false); Engine.Step();
        Assert.Equal(new[] { "Ok" }, _clicked);
    }

    [Theory]
    [InlineData(1, "Ok")]  // a dialog's lone button: Enter presses it
    [InlineData(2, null)]  // a choice: Enter first shows where the focus is
    public void Enter_with_nothing_focused_presses_a_lone_button_or_shows_the_focus(int buttons, string? pressed)
    {
        var canvas = UiFactory.CreateCanvas();
        var first = Btn(canvas.Transform, "Ok", new Vector2(0, 0));
        // The second button turns the lone button into a choice, and the first Enter must then
        // click nothing.
        if (buttons == 2) Btn(canvas.Transform, "Cancel", new Vector2(300, 0));
        Window(1920, 1080);
        Tap(Key.Enter);
        Assert.Equal(pressed == null ? Array.Empty<string>() : new[] { pressed }, _clicked);
        Assert.Same(first, Ui.Focused);
        Assert.True(Ui.FocusVisible);
        // The focus is visible by now, so this Enter clicks in both cases: the second click for a
        // lone button, the first for a choice.
        Tap(Key.Enter);
        Assert.Equal(buttons == 1 ? new[] { "Ok", "Ok" } : new[] { "Ok" }, _clicked);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_instead_of_leaving_it()
    {
        var canvas = UiFactory.CreateCanvas();
        var s = UiFactory.CreateSlider(canvas.Transform, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 20));
        s.Min = 0; s.Max = 1; s.Value = 0.5f;
        // Gives the Right key somewhere to go, so the focus staying on the slider means something.
        Btn(canvas.Transform, "Other", new Vector2(400, 0));
        Window(1920, 1080);
        Ui.SetFocus(s);
        Tap(Key.Right);
        Assert.Same(s, Ui.Focused);
        Assert.Equal(0.55f, s.Value, 3);
        // Each press moves the value by 0.05: 0.55, then 0.50, then 0.45.
        Tap(Key.Left); Tap(Key.Left);
        Assert.Equal(0.45f, s.Value, 3);
    }
}
