using Velorin.Platform.Engine;

namespace Velorin.Game.Settings;

/// <summary>A text that shows a speed or a speed unit in the player's unit, rewritten when the unit changes.</summary>
public sealed class SpeedUnitText : Behaviour
{
    /// <summary>The authored text in km/h ("车速低于 120 km/h"); with <see cref="unitOnly"/> the text is just the unit.</summary>
    public string template = "";
    public bool unitOnly;
    [NonCloned] Velorin.Platform.UI.Text? _text;

    protected override void OnCreate() => _text = GetComponent<Velorin.Platform.UI.Text>();

    protected override void OnEnable()
    {
        GameSettings.SpeedUnitChanged += Rewrite;
        Rewrite();
    }

    protected override void OnDisable() => GameSettings.SpeedUnitChanged -= Rewrite;

    void Rewrite()
    {
        if (_text != null) _text.Content = unitOnly ? GameSettings.UnitLabel() : GameSettings.SpeedsInText(template);
    }
}
