using System.Globalization;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Missions;

/// <summary>
/// One mission button of the ladder. Its position among its siblings is its mission index; the first time it
/// becomes active it takes its state from "CarrierLevel" (children 0, 1, 2 and 4 are the state images; child 3 is
/// left alone) and the next mission to win selects itself. Pressing it copies the mission into the start button.
/// </summary>
public class MZ_CarrierLevel : Behaviour
{
    /// <summary>The button can be selected (current or won).</summary>
    public bool isActive;
    /// <summary>The mission this button offers.</summary>
    public CarrierMission mission = new();
    /// <summary>The kind: "时间赛", "逃亡赛" or "加分赛"; also the title shown.</summary>
    public string missionTitle => mission.missionTitle;
    public Text? missionNoText;
    public Text? missionTitleText;
    /// <summary>The description lines of the details panel (at least 4).</summary>
    public Text?[] infoText = [];
    /// <summary>0–2: description lines; 3: fourth line while not won; 4: fourth line once won.</summary>
    public string[] info = [];
    /// <summary>Marker placed over the selected button.</summary>
    public SceneObject? selectedIcon;
    /// <summary>The start button; carries the <see cref="MZ_CarrierStart"/>.</summary>
    public SceneObject? startButton;

    [NonCloned] bool _stateSet;
    [NonCloned] CarrierButtonState _state;
    [NonCloned] Action? _onClick;

    /// <summary>The state taken when the button first became active (<see cref="CarrierButtonState.Unset"/> before).</summary>
    public CarrierButtonState State => _state;

    /// <summary>The mission index (0–24): the position among the sibling buttons.</summary>
    public int Index => Transform.SiblingIndex;

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button != null) { _onClick = missionSelected; button.OnClick += _onClick; }
    }

    protected override void OnEnable()
    {
        if (_stateSet) return;
        _stateSet = true;
        int level = ProfileStore.GetInt(ProfileKeys.CarrierLevel, 0);
        int i = Index;
        if (level == i)
        {
            ShowState(CarrierButtonState.Current);
            isActive = true;
            missionSelected();
        }
        else if (level < i)
        {
            ShowState(CarrierButtonState.Locked);
            isActive = false;
        }
        else
        {
            ShowState(CarrierButtonState.Won);
            isActive = true;
        }
        if (level == CarrierMissions.Count && i == 0) missionSelected();
    }

    protected override void OnDestroy()
    {
        var button = GetComponent<Button>();
        if (button != null && _onClick != null) button.OnClick -= _onClick;
    }

    void ShowState(CarrierButtonState state)
    {
        _state = state;
        SetChild(0, state == CarrierButtonState.Locked);
        SetChild(1, state == CarrierButtonState.Current);
        SetChild(2, state == CarrierButtonState.Won);
        SetChild(4, state == CarrierButtonState.Won);
    }

    void SetChild(int index, bool shown)
    {
        if (index >= Transform.ChildCount) return;
        var child = Transform.GetChild(index).SceneObject;
        var image = child.GetComponent<Image>();
        if (image != null) image.Enabled = shown;
        child.SetActive(shown);
    }

    /// <summary>Selects this mission: stores "CarrierLastLevel", fills the details and the start button. Does nothing while locked.</summary>
    public void missionSelected()
    {
        if (!isActive) return;
        int i = Index;
        ProfileStore.SetInt(ProfileKeys.CarrierLastLevel, i);
        bool won = ProfileStore.GetInt(ProfileKeys.CarrierLevel, 0) > i;

        if (missionTitleText != null) missionTitleText.Content = missionTitle;
        if (missionNoText != null) missionNoText.Content = (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int k = 0; k < 3 && k < infoText.Length; k++)
            if (infoText[k] != null) infoText[k]!.Content = k < info.Length ? GameSettings.SpeedsInText(Shell.Lang.T(info[k])) : "";
        if (infoText.Length > 3 && infoText[3] != null)
        {
            int line = won ? 4 : 3;
            infoText[3]!.Content = line < info.Length ? GameSettings.SpeedsInText(Shell.Lang.T(info[line])) : "";
        }

        if (selectedIcon != null) PlaceOver(selectedIcon);

        var start = startButton?.GetComponent<MZ_CarrierStart>();
        if (start != null)
        {
            var m = mission;
            start.mode = m.missionTitle;
            start.timeAttackDistance = m.timeAttackDistance;
            start.timeAttackTime = m.timeAttackTime;
            start.escapeDistance = m.escapeDistance;
            start.escapeMinSpeed = m.escapeMinSpeed;
            start.comboPiece = m.comboPiece;
            start.comboTime = m.comboTime;
            start.isOneWay = m.isOneWay;
            start.coin = won ? m.coin / 8 : m.coin;
        }
    }

    /// <summary>Moves <paramref name="icon"/> so its centre lies on this button's centre.</summary>
    void PlaceOver(SceneObject icon)
    {
        var mine = GetComponent<RectTransform>();
        var its = icon.GetComponent<RectTransform>();
        if (mine == null || its == null) { icon.Transform.Position = Transform.Position; return; }
        var delta = mine.CanvasRect.Center - its.CanvasRect.Center;
        float scale = 1f;
        var parent = icon.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent != null && parent.Size.X > 0f) scale = parent.CanvasRect.Width / parent.Size.X;
        its.AnchoredPosition += scale > 0f ? delta / scale : delta;
    }
}
