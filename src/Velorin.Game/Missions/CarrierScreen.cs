using System.Globalization;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Missions;

/// <summary>The mission screen's own figures: the ladder progress and the badge colour of the selected kind.</summary>
public sealed class CarrierScreen : Behaviour
{
    public Text? progressText;
    public Image? kindBadge;
    public Text? kindText;
    public Text? numberText;
    public Text? nameText;

    [NonCloned] string? _kindShown, _numberShown;

    protected override void OnEnable()
    {
        int level = Math.Clamp(ProfileStore.GetInt(ProfileKeys.CarrierLevel, 0), 0, CarrierMissions.Count);
        if (progressText != null)
        {
            if (level >= CarrierMissions.Count) Shell.Lang.Write(progressText, "全部完成！");
            else Shell.Lang.Write(progressText, "已完成 {0} / {1}", level, CarrierMissions.Count);
        }
        _kindShown = null;
        _numberShown = null;
        Shell.Lang.Changed += Relocalise;
        // The language may have changed while the screen was closed.
        Relocalise();
    }

    protected override void OnDisable() => Shell.Lang.Changed -= Relocalise;

    // The details are written from the mission in the player's language; a switch writes them again.
    void Relocalise()
    {
        _numberShown = null;
        int selected = ProfileStore.GetInt(ProfileKeys.CarrierLastLevel, 0);
        foreach (var level in SceneObject.GetComponentsInChildren<MZ_CarrierLevel>(true))
        {
            level.info = CarrierMissions.InfoLines(level.mission);
            if (level.Index == selected && level.isActive) level.missionSelected();
        }
    }

    protected override void OnLateUpdate()
    {
        if (kindText != null && kindBadge != null && !ReferenceEquals(_kindShown, kindText.Content))
        {
            _kindShown = kindText.Content;
            kindBadge.Color = CarrierUi.KindColor(_kindShown);
        }
        if (numberText != null && nameText != null && !ReferenceEquals(_numberShown, numberText.Content))
        {
            _numberShown = numberText.Content;
            var ladder = CarrierMissions.Instance.missions;
            nameText.Content = int.TryParse(_numberShown, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= ladder.Length
                ? Shell.Lang.T(ladder[n - 1].name) : "";
        }
    }

    /// <summary>Leaves the mission screen: back to the showroom's main menu, or just hidden outside the showroom.</summary>
    public void Back()
    {
        var menu = VL_MainMenuHandler.Instance;
        if (menu != null && menu.mainMenu != null) menu.BackToMainMenu();
        else SceneObject.SetActive(false);
    }
}
