using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.UI;

/// <summary>A headless engine with input and UI systems; the window size is set per test.</summary>
public abstract class UiTestBase : Tests.Engine.EngineTestBase
{
    protected readonly InputSystem InputSys;
    protected readonly UiSystem Ui;
    protected SimulatedInput Sim => InputSys.Simulated;

    protected UiTestBase()
    {
        InputSys = Engine.AddSystem(new InputSystem());
        Ui = Engine.AddSystem(new UiSystem());
    }

    protected void Window(float w, float h) { Ui.ScreenSize = new Vector2(w, h); Engine.Step(); }

    /// <summary>Presses and lifts the mouse at a screen point over two frames.</summary>
    protected void Tap(Vector2 p) => Tap(p, p);

    protected void Tap(Vector2 down, Vector2 up)
    {
        Sim.SetPointer(down.X, down.Y, true); Engine.Step();
        Sim.SetPointer(up.X, up.Y, true); Engine.Step();
        Sim.SetPointer(up.X, up.Y, false); Engine.Step();
    }

    protected UiRect DrawnRect(Graphic g) => Ui.DrawList.Single(i => i.Graphic == g).ScreenRect;
}
