using Velorin.Game.Models;
using Velorin.Game.Scenes;
using Velorin.Platform.Physics;
using Velorin.Platform.UI;

namespace Velorin.Game.Host;

/// <summary>Registers the game's scenes, templates, layers and text sources; safe to call more than once.</summary>
public static class GameContent
{
    public const int TrafficCarLayer = 8, TrafficCarVolumeLayer = 9, AsphaltLayer = 10, PlayerLayer = 11, BarrierLayer = 12;
    static bool s_registered;

    public static void Register()
    {
        // Every factory-made text follows the player's language.
        UiFactory.TextCreated = Shell.LocalisedTexts.Attach;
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
    }
}
