using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Cameras;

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
