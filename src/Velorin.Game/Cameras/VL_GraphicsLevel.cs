using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Cameras;

/// <summary>A quality button: sets the engine's quality level; tinted while that level is the current one.</summary>
public class VL_GraphicsLevel : Behaviour
{
    public graphicsLevel _graphicsLevel;
    public Button? button;
    public Color defButtonColor = Color.White;
    /// <summary>Optional label, drawn dark on the active tint.</summary>
    public Text? label;
    [NonCloned] Image? _image;

    protected override void OnCreate()
    {
        button ??= GetComponent<Button>();
        _image = button?.TargetGraphic as Image ?? GetComponent<Image>();
        if (_image != null) defButtonColor = _image.Color;
    }

    public void OnClick() => GameSettings.SetQualityLevel((int)_graphicsLevel);

    protected override void OnUpdate()
    {
        if (_image == null) return;
        bool on = GameSettings.QualityLevel == (int)_graphicsLevel;
        _image.Color = on ? OptionTints.Active : defButtonColor;
        if (label != null) label.Color = on ? new Color(0.08f, 0.12f, 0f) : Color.White;
    }
}
