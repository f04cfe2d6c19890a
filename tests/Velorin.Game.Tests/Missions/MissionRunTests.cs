/*
 * Plays one mission twice from menu to results and compares the pay with the profile. OpenMissions
 * loads the showroom and opens the mission screen, StartAndDrive presses the start button and
 * hands the driving scene to HeadlessRun, and Base works out the driving coins from the result so
 * that the mission reward can be told apart. The profile carries over from the first run to the
 * second, so the order of the steps matters.
 */
using Velorin.Game.Run;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Missions;

/// <summary>The whole loop in the showroom scene: pick a mission, start it, let the autopilot win it, come back.</summary>
public class MissionRunTests
{
    const int Seed = 3;
    /// <summary>
    /// 5400 frames, the budget handed to HeadlessRun.Drive for one run.
    /// </summary>
    const int RunFrames = 60 * 90;

    static void OpenMissions(GameScope game)
    {
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        // The tutorial object may be missing, hence the null check; if present it is switched off
        // before the menu entry is pressed.
        SceneObject.Find("Tutorial")?.SetActive(false);
        MissionScreenScope.Click(game.Engine, SceneObject.Find("Missions")!.GetComponent<RectTransform>()!);
        Assert.True(SceneObject.Find(CarrierUi.RootName)!.ActiveInHierarchy, "the menu entry opens the mission screen");
    }

    /// <summary>
    /// Looked up afresh on each call, because loading the showroom again builds new buttons. Index
    /// 0 is mission 1, and inactive buttons are included.
    /// </summary>
    static MZ_CarrierLevel[] Buttons() =>
        SceneObject.Find(CarrierUi.GridName)!.GetComponentsInChildren<MZ_CarrierLevel>(true);

    /// <summary>Presses the start button, waits for the driving scene and lets the autopilot drive until the results are written.</summary>
    static RunResult StartAndDrive(GameScope game)
    {
        // Reseeded before the press, so random draws made while the driving scene loads start from
        // the same state in both runs.
        RunRandom.Seed(Seed);
        var start = SceneObject.Find("StartMission")!;
        MissionScreenScope.Click(game.Engine, start.GetComponent<RectTransform>()!);
        // A load that takes longer than 600 frames just leaves the loop; the range check then
        // fails, since the showroom's index 0 lies outside 1 to 9.
        for (int i = 0; i < 600 && SceneManager.ActiveScene.BuildIndex == 0; i++) game.Engine.Step();
        Assert.InRange(SceneManager.ActiveScene.BuildIndex, 1, 9);
        return HeadlessRun.Drive(game.Engine, RunFrames);
    }

    static int Base(RunResult r) =>
        VL_PlayerHandler.BaseCoins(r.Distance, r.NearMisses, r.HighSpeedSeconds, r.OppositeSeconds, VL_VelorinProperties.Instance);

    [Fact]
    public void Winning_the_current_mission_pays_its_reward_and_moves_the_ladder_once_and_a_replay_pays_one_eighth()
    {
        using var game = new GameScope();
        game.Engine.AddSystem(new AutopilotSystem());
        var first = CarrierMissions.Instance.missions[0];
        Assert.Equal(CarrierMissions.TimeRace, first.missionTitle);

        // First win of mission 1.
        OpenMissions(game);
        Assert.Equal(CarrierButtonState.Current, Buttons()[0].State);
        // Read before the run, so that the balance check measures only what this run adds.
        int coins = ProfileStore.GetInt(ProfileKeys.Currency);
        var won = StartAndDrive(game);
        Assert.True(won.EndedBy == "finish", "the autopilot reaches the finish line in time: " + won.ToJson());
        Assert.Equal(VL_GamePlayHandler.TimeAttackWonText, VL_GamePlayHandler.Instance!.gameovertext!.Content);
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.CarrierLevel));
        Assert.Equal(first.coin / 8, ProfileStore.GetInt(ProfileKeys.EkCoin));
        Assert.Equal(first.coin + Base(won), won.Coins);
        Assert.Equal(coins + won.Coins, ProfileStore.GetInt(ProfileKeys.Currency));

        // Back in the showroom: mission 1 won, mission 2 current and preselected.
        VL_GamePlayHandler.Instance!.MainMenu();
        game.Engine.RunFrames(2);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        OpenMissions(game);
        var buttons = Buttons();
        Assert.Equal(CarrierButtonState.Won, buttons[0].State);
        Assert.Equal(CarrierButtonState.Current, buttons[1].State);
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));

        // Replay of mission 1: one eighth of the reward, the ladder stays.
        MissionScreenScope.Click(game.Engine, buttons[0].GetComponent<RectTransform>()!);
        // Stored levels count from 0, so pressing the button of mission 1 selects level 0 while
        // the ladder stays at 1.
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.CarrierLastLevel));
        coins = ProfileStore.GetInt(ProfileKeys.Currency);
        var replay = StartAndDrive(game);
        Assert.True(replay.EndedBy == "finish", "the replay reaches the finish line in time: " + replay.ToJson());
        Assert.Equal(first.coin / 8 + Base(replay), replay.Coins);
        Assert.Equal(coins + replay.Coins, ProfileStore.GetInt(ProfileKeys.Currency));
        // The cut applies to the reward of the replay, not the full one. Both divisions drop the
        // remainder: a reward of 500 would give 62, then 7.
        Assert.Equal(first.coin / 8 / 8, ProfileStore.GetInt(ProfileKeys.EkCoin));
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.CarrierLevel));
        Assert.Equal(2, ProfileStore.GetInt(ProfileKeys.TotalPlayedCount));
    }
}
