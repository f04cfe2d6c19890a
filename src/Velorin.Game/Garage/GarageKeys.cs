using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>The arrow keys browse the cars while the garage is open.</summary>
public sealed class GarageKeys : Behaviour
{
    public VL_MainMenuHandler? handler;

    // The arrows browse here instead of moving the menu focus.
    protected override void OnEnable() => SetArrowsTaken(true);
    protected override void OnDisable() => SetArrowsTaken(false);

    static void SetArrowsTaken(bool taken)
    {
        if (GameEngine.CurrentOrNull?.GetSystem<UiSystem>() is { } ui) ui.ScreenOwnsHorizontalKeys = taken;
    }

    protected override void OnUpdate()
    {
        var h = handler;
        if (h == null) return;
        if (Velorin.Platform.Input.Input.GetKeyDown(Velorin.Platform.Input.Key.Right)) h.PositiveCarIndex();
        if (Velorin.Platform.Input.Input.GetKeyDown(Velorin.Platform.Input.Key.Left)) h.NegativeCarIndex();
    }
}
