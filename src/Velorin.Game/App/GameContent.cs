using Velorin.Game.Models;
using Velorin.Game.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.UI;

namespace Velorin.Game.App;

/// <summary>Registers the game's scenes, templates, layers and text sources in the current engine; safe to call more than once.</summary>
public static class GameContent
{
    public const int TrafficCarLayer = 8, TrafficCarVolumeLayer = 9, AsphaltLayer = 10, PlayerLayer = 11, BarrierLayer = 12;
    sealed class Registered;
    static bool s_registered
    {
        get => EngineValue<Registered, bool>.Value;
        set => EngineValue<Registered, bool>.Value = value;
    }

    public static void Register()
    {
        // Every factory-made text follows the player's language.
        UiFactory.TextCreated = Shell.LocalisedTexts.Attach;
        Velorin.Platform.Vehicle.VehicleController.ProfileKeys = ProfileKeys.Vehicle;
        // Every factory-made button clicks, in the pause menu too.
        UiFactory.ButtonCreated = b => b.SceneObject.AddComponent<VL_ButtonSound>();
        Layers.SetName(TrafficCarLayer, "TrafficCar");
        Layers.SetName(TrafficCarVolumeLayer, "TrafficCarVolume");
        Layers.SetName(AsphaltLayer, "Asphalt");
        Layers.SetName(PlayerLayer, "Player");
        Layers.SetName(BarrierLayer, "Barrier");
        // Sensing boxes only feel traffic; they never push anything.
        for (int i = 0; i < Layers.Count; i++)
            if (i != TrafficCarLayer) Layers.IgnoreCollision(TrafficCarVolumeLayer, i);
        if (s_registered) return;
        s_registered = true;
        FontLibrary.RegisterAssembly(typeof(GameContent).Assembly);
        PlayerCarTemplates.Register();
        WheelModels.Register();
        TrafficModels.Register();
        Run.RunEffects.Register();
        MainMenuScene.Register();
        DrivingScene.Register();
        Shell.ADManager.RegisterTemplate();
        Shell.MZ_ReklamDestekMenu.RegisterTemplate();
    }
}
