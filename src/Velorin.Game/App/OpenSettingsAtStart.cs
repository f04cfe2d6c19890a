using Velorin.Platform.Engine;

namespace Velorin.Game.App;

/// <summary>Opens the settings screen a few frames after start (the --settings option, for pictures and trying it out).</summary>
sealed class OpenSettingsAtStart(int group) : IEngineSystem
{
    int _frames;
    bool _done;

    public void EndFrame()
    {
        if (_done || ++_frames < 3) return;
        _done = true;
        if (Garage.VL_MainMenuHandler.Instance is { } showroom && showroom.optionsMenu != null)
        {
            showroom.EnableMenu(showroom.optionsMenu);
            showroom.optionsMenu.GetComponent<SettingsMenu>()?.ShowGroup(group);
            return;
        }
        var options = Velorin.Platform.Engine.SceneObject.FindAnyOfType<VL_OptionsHandler>();
        if (options == null) return;
        if (!options.IsPaused) options.ResumeGame();
        options.OptionsMenu(true);
        options.optionsMenu?.GetComponent<SettingsMenu>()?.ShowGroup(group);
    }
}
