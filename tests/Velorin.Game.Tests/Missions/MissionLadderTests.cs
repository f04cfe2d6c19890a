/*
 * Tests the mission screen: how the stored level turns into button states, which mission is
 * selected, and what the start button then offers. MissionScreenScope opens the screen, and clicks
 * go through it to the buttons. CarrierLevel counts the missions won and so is also the index of
 * the current one, while CarrierLastLevel holds the selected index. The level has to be stored
 * before Open, because the screen reads it when first shown and keeps it for that visit.
 */
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Missions;

public class MissionLadderTests
{
    static readonly CarrierMission[] Ladder = LoadLadder();

    static CarrierMission[] LoadLadder()
    {
        return CarrierMissions.Instance.missions;
    }

    /// <summary>
    /// Returns the visibility of children 0, 1, 2 and 4 in that order: the first is on for a locked
    /// mission, the second for the current one, the last two for a won one. Child 3 is left out
    /// because it stays visible in every state.
    /// </summary>
    static bool[] Images(MZ_CarrierLevel b) => new[] { 0, 1, 2, 4 }.Select(k => b.Transform.GetChild(k).SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// The cases are no stored level, a level inside the ladder, the last mission, and a finished
    /// ladder.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    [InlineData(24)]
    [InlineData(25)]
    public void Each_button_takes_its_state_from_the_stored_level_and_the_next_mission_is_preselected(int? stored)
    {
        using var s = new MissionScreenScope();
        if (stored is int v) ProfileStore.SetInt(ProfileKeys.CarrierLevel, v);
        int level = stored ?? 0;
        s.Open();

        var buttons = s.Buttons;
        Assert.Equal(25, buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            Assert.Equal(i, b.Index);
            // With level 3 stored, buttons 0 to 2 are won, 3 is current and the rest are locked.
            // With 25 all are won and no button is current.
            if (i < level)
            {
                Assert.Equal(CarrierButtonState.Won, b.State);
                Assert.Equal(new[] { false, false, true, true }, Images(b));
                Assert.True(b.isActive);
            }
            else if (i == level)
            {
                Assert.Equal(CarrierButtonState.Current, b.State);
                Assert.Equal(new[] { false, true, false, false }, Images(b));
                Assert.True(b.isActive);
            }
            else
            {
                Assert.Equal(CarrierButtonState.Locked, b.State);
                Assert.Equal(new[] { true, false, false, false }, Images(b));
                Assert.False(b.isActive);
            }
            Assert.True(b.Transform.GetChild(3).SceneObject.ActiveSelf, "child 3 (number and name) is never touched");
        }

        // The current mission, or mission 1 once the ladder is done, fills the details and the start button.
        int selected = level >= 25 ? 0 : level;
        var m = Ladder[selected];
        bool won = level > selected;
        // The default of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(selected, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel, -1));
        Assert.Equal((selected + 1).ToString(), s.TextOf("Details/MissionNo"));
        Assert.Equal(m.missionTitle, s.TextOf("Details/KindBadge/Kind"));
        Assert.Equal("目标：" + m.description, s.TextOf("Details/Info0"));
        Assert.StartsWith(won ? "状态：已完成" : "状态：未完成", s.TextOf("Details/Info3"));
        Assert.Equal(m.missionTitle, s.Start.mode);
        // Integer division rounds down. On a finished ladder the preselected first mission is
        // already won, so it offers the reduced reward.
        Assert.Equal(won ? m.coin / 8 : m.coin, s.Start.coin);
        Assert.Equal(level >= 25 ? "全部完成！" : $"已完成 {level} / 25", s.TextOf("Progress"));

        var icon = s.Screen.Transform.Find("GridPanel/Markers/SelectedIcon")!.SceneObject.GetComponent<RectTransform>()!;
        var target = buttons[selected].GetComponent<RectTransform>()!;
        // Comparing centres on the screen, to one decimal place, keeps the check independent of
        // where icon and button sit in the hierarchy.
        Assert.Equal(target.GetScreenRect().Center.X, icon.GetScreenRect().Center.X, 1);
        Assert.Equal(target.GetScreenRect().Center.Y, icon.GetScreenRect().Center.Y, 1);
    }

    [Fact]
    public void Pressing_a_locked_mission_changes_nothing_and_a_won_one_is_offered_at_one_eighth()
    {
        using var s = new MissionScreenScope();
        ProfileStore.SetInt(ProfileKeys.CarrierLevel, 2);
        s.Open();
        var buttons = s.Buttons;
        var icon = s.Screen.Transform.Find("GridPanel/Markers/SelectedIcon")!.SceneObject.GetComponent<RectTransform>()!;
        // Position over the preselected third mission, used below to tell whether a click moved
        // the selection.
        var iconAt = icon.AnchoredPosition;

        // Index 7 lies beyond the current index 2, so the click must leave the stored selection,
        // the details, the start button and the icon as they were.
        s.Click(buttons[7].GetComponent<RectTransform>()!);
        Assert.Equal(2, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));
        Assert.Equal("3", s.TextOf("Details/MissionNo"));
        Assert.Equal(Ladder[2].coin, s.Start.coin);
        Assert.Equal(Ladder[2].missionTitle, s.Start.mode);
        Assert.Equal(iconAt, icon.AnchoredPosition);

        // Index 1 is below the level and therefore won: it can be selected, but pays an eighth.
        s.Click(buttons[1].GetComponent<RectTransform>()!);
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));
        Assert.Equal("2", s.TextOf("Details/MissionNo"));
        Assert.Equal(Ladder[1].missionTitle, s.Start.mode);
        Assert.Equal(Ladder[1].comboPiece, s.Start.comboPiece);
        Assert.Equal(Ladder[1].coin / 8, s.Start.coin);
        // The label Info3 shows element 4 of InfoLines; the two numberings do not match.
        Assert.Equal(CarrierMissions.InfoLines(Ladder[1])[4], s.TextOf("Details/Info3"));
        Assert.NotEqual(iconAt, icon.AnchoredPosition);

        // Back to the current one: a win of it would move the ladder.
        s.Click(buttons[2].GetComponent<RectTransform>()!);
        Assert.Equal(2, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));
        Assert.Equal(Ladder[2].coin, s.Start.coin);
        Assert.Equal(iconAt, icon.AnchoredPosition);
    }

    /// <summary>
    /// 7 / 8 gives 0, 1000 / 8 gives 125 and 12000 / 8 gives 1500, so a very small reward pays
    /// nothing on a replay.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(1000, 125)]
    [InlineData(12000, 1500)]
    public void A_replay_offers_one_eighth_of_the_reward_rounded_down(int coin, int replay)
    {
        using var s = new MissionScreenScope();
        ProfileStore.SetInt(ProfileKeys.CarrierLevel, 5);
        s.Open();
        var b = s.Buttons[3];
        // The reward is changed on the button's own mission and read when it is selected. With
        // level 5, button 3 is won and button 5 is current, so the same amount is tested reduced
        // and in full.
        b.mission.coin = coin;
        b.missionSelected();
        Assert.Equal(replay, s.Start.coin);
        var current = s.Buttons[5];
        current.mission.coin = coin;
        current.missionSelected();
        Assert.Equal(coin, s.Start.coin);
    }

    [Fact]
    public void The_ladder_shows_once_per_visit_from_the_level_stored_when_it_is_first_shown()
    {
        using var s = new MissionScreenScope();
        s.Open();
        // Stored after the first showing, so hiding and showing the screen again must still give
        // the states of level 0.
        ProfileStore.SetInt(ProfileKeys.CarrierLevel, 4);
        s.Screen.SetActive(false);
        s.Engine.RunFrames(1);
        s.Screen.SetActive(true);
        s.Engine.RunFrames(1);
        Assert.Equal(CarrierButtonState.Current, s.Buttons[0].State);
        Assert.Equal(CarrierButtonState.Locked, s.Buttons[4].State);

        // The next visit (the scene loads again) reads the new level.
        s.Open();
        Assert.Equal(CarrierButtonState.Won, s.Buttons[0].State);
        Assert.Equal(CarrierButtonState.Current, s.Buttons[4].State);
        // Opening also moves the stored selection on to the new current mission.
        Assert.Equal(4, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));
    }

    [Fact]
    public void The_back_button_hides_the_screen_outside_the_showroom()
    {
        using var s = new MissionScreenScope();
        s.Open();
        // Pressed through its rectangle like a player's click, so the button's wiring is tested
        // along with the hiding.
        s.Click(s.Screen.Transform.Find("Details/BackButton")!.SceneObject.GetComponent<RectTransform>()!);
        Assert.False(s.Screen.ActiveSelf);
    }
}
