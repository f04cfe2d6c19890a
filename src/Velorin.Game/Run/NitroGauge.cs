using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Run;

/// <summary>
/// The nitro left, as a bar in the speedometer: shown only when the player's car has nitro fitted, bright while the
/// nitro burns. Reads the car every frame and writes the bar only when what it shows changes. Main thread.
/// </summary>
public sealed class NitroGauge : Behaviour
{
    public Slider? bar;
    public Image? fill;
    /// <summary>What the bar and its caption hang under; hidden when the car has no nitro.</summary>
    public SceneObject? view;
    public Color idle = new(0.3f, 0.62f, 1f, 0.85f), burning = new(0.55f, 0.95f, 1f, 1f);

    [NonCloned] bool _burning;

    protected override void OnUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.PlayerRun?.carController;
        bool fitted = car != null && !car.IsDestroyed && car.UseNitro;
        if (view != null && view.ActiveSelf != fitted) view.SetActive(fitted);
        if (!fitted) return;
        if (bar != null && MathF.Abs(bar.Value - car!.NitroAmount) > 0.002f) bar.SetValueWithoutNotify(car.NitroAmount);
        if (fill != null && _burning != car!.NitroActive)
        {
            _burning = car.NitroActive;
            fill.Color = _burning ? burning : idle;
        }
    }
}
