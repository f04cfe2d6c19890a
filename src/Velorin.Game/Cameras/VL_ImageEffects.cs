using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Cameras;

/// <summary>Tints of the settings buttons.</summary>
public static class OptionTints
{
    /// <summary>An active toggle or the current quality level.</summary>
    public static readonly Color Active = new(0.667f, 1f, 0f);
    /// <summary>The selected controller type.</summary>
    public static readonly Color Selected = new(254f / 255f, 135f / 255f, 60f / 255f);
}

/// <summary>Quality levels of the quality buttons: the engine's level with the same number.</summary>
public enum graphicsLevel { Low = 0, Medium = 1, High = 2 }

/// <summary>Steering modes of the controller buttons ("ControllerType").</summary>
public enum controllerType { keypad = 0, accelerometer = 1 }

/// <summary>
/// Applies the stored picture settings to the renderer: "Bloom" to the bloom pass, "LensFlare" to the flares,
/// "HQLights" to the number of per-pixel lights. On a fresh profile it first stores the settings asset's defaults.
/// </summary>
public class VL_ImageEffects : Behaviour
{
    /// <summary>Pixel lights allowed with "HQLights" 1.</summary>
    public const int HighQualityPixelLights = 10;

    [NonCloned] RenderSettings? _settings;

    protected override void OnCreate()
    {
        var props = VL_VelorinProperties.Instance;
        StoreIfAbsent(ProfileKeys.LensFlare, props._defaultFlares);
        StoreIfAbsent(ProfileKeys.Bloom, props._defaultBloom);
        StoreIfAbsent(ProfileKeys.HQLights, props._defaultHQLights);
        _settings = GameEngine.Current.GetSystem<RenderSystem>()?.Settings;
        Check();
    }

    static void StoreIfAbsent(string key, bool value)
    {
        if (!ProfileStore.HasKey(key)) ProfileStore.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Re-applies the three keys; values other than 0 and 1 change nothing.</summary>
    public void Check()
    {
        var s = _settings ?? GameEngine.Current.GetSystem<RenderSystem>()?.Settings;
        if (s == null) return;
        switch (ProfileStore.GetInt(ProfileKeys.Bloom))
        {
            case 0: if (s.BloomEnabled) s.BloomEnabled = false; break;
            case 1: if (!s.BloomEnabled) s.BloomEnabled = true; break;
        }
        switch (ProfileStore.GetInt(ProfileKeys.LensFlare))
        {
            case 0: s.LensFlaresEnabled = false; break;
            case 1: s.LensFlaresEnabled = true; break;
        }
        switch (ProfileStore.GetInt(ProfileKeys.HQLights))
        {
            case 0: s.MaxPixelLights = 0; break;
            case 1: s.MaxPixelLights = HighQualityPixelLights; break;
        }
    }
}

/// <summary>A settings toggle for one picture key: tinted while on, flips the key on click and re-applies the effects.</summary>
public abstract class VL_ImageEffectsToggle : Behaviour
{
    public VL_ImageEffects? imageEffects;
    /// <summary>The button image that shows the state.</summary>
    public Image? sprite;
    public Color defCol = Color.White;
    /// <summary>Optional text that reads "开" or "关".</summary>
    public Text? stateText;

    static readonly Color DarkText = new(0.08f, 0.12f, 0f);

    /// <summary>The profile key.</summary>
    protected abstract string Key { get; }
    /// <summary>Stored when the key is absent at start.</summary>
    protected abstract int DefaultValue { get; }

    protected override void OnStart()
    {
        imageEffects ??= SceneObject.FindAnyOfType<VL_ImageEffects>();
        sprite ??= GetComponent<Image>();
        if (sprite != null) defCol = sprite.Color;
        if (!ProfileStore.HasKey(Key)) ProfileStore.SetInt(Key, DefaultValue);
        Check();
    }

    public void Check()
    {
        int v = ProfileStore.GetInt(Key);
        if (sprite != null)
        {
            if (v == 1) sprite.Color = OptionTints.Active;
            else if (v == 0) sprite.Color = defCol;
        }
        if (stateText != null)
        {
            stateText.Content = Shell.Lang.T(v == 1 ? "开" : "关");
            stateText.Color = v == 1 ? DarkText : Color.White;
        }
        imageEffects ??= SceneObject.FindAnyOfType<VL_ImageEffects>();
        imageEffects?.Check();
    }

    public void OnClick()
    {
        int v = ProfileStore.GetInt(Key);
        if (v == 0) ProfileStore.SetInt(Key, 1);
        else if (v == 1) ProfileStore.SetInt(Key, 0);
        Check();
    }
}

/// <summary>The bloom toggle ("Bloom", 0 when absent).</summary>
public sealed class VL_ImageEffects_Bloom : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.Bloom;
    protected override int DefaultValue => 0;
}

/// <summary>The lens-flare toggle ("LensFlare", 1 when absent).</summary>
public sealed class VL_ImageEffects_LensFlare : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.LensFlare;
    protected override int DefaultValue => 1;
}

/// <summary>The high-quality lights toggle ("HQLights", 0 when absent).</summary>
public sealed class VL_ImageEffects_Lights : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.HQLights;
    protected override int DefaultValue => 0;
}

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

/// <summary>A steering-mode button ("ControllerType"): tinted while selected; choosing it tells the running cars at once.</summary>
public class VL_Controller_Type : Behaviour
{
    public controllerType _controllerType;
    public Image? sprite;
    public Color defCol = Color.White;

    protected override void OnStart()
    {
        sprite ??= GetComponent<Image>();
        if (sprite != null) defCol = sprite.Color;
        if (!ProfileStore.HasKey(ProfileKeys.ControllerType)) ProfileStore.SetInt(ProfileKeys.ControllerType, 0);
        Check();
    }

    public void Check()
    {
        int stored = ProfileStore.GetInt(ProfileKeys.ControllerType);
        if (sprite != null) sprite.Color = stored == (int)_controllerType ? OptionTints.Selected : defCol;
        var type = StoredType();
        foreach (var c in SceneObject.FindAllOfType<VehicleController>()) c.SetInputType(type);
    }

    /// <summary>The stored steering mode: tilt (the pointer, or a pad's gyro) when "ControllerType" is not 0.</summary>
    public static VehicleInputType StoredType() =>
        ProfileStore.GetInt(ProfileKeys.ControllerType) != 0 ? VehicleInputType.PointerSteering : VehicleInputType.Buttons;

    public void OnClick()
    {
        ProfileStore.SetInt(ProfileKeys.ControllerType, (int)_controllerType);
        foreach (var b in SceneObject.FindAllOfType<VL_Controller_Type>()) b.Check();
    }
}
