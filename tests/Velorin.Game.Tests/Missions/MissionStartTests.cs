/*
 * Checks what the start button of the mission screen writes to the profile for each mission kind,
 * and that it starts loading a driving scene. A test opens a MissionScreenScope, stores
 * recognisable old values, fills the button's fields and presses it, then reads the keys back. Old
 * values must be stored before the press, since they are what shows that a key was left alone. The
 * last test feeds unknown kind texts and expects the scene and the checked keys to stay as they
 * were.
 */
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Missions;

public class MissionStartTests
{
    /// <summary>
    /// Differ from each time and speed limit that Fill sets (60, 75 and 90), so a key that was
    /// wrongly written shows up.
    /// </summary>
    const float OldTime = 33f, OldLimit = 120f;
    const int Car = 4;

    /// <summary>Keys a press writes (null: left as it was), by kind; isOneWay true in every row is stored as 0.</summary>
    public static TheoryData<string, bool, Dictionary<string, double?>> Rows => new()
    {
        {
            CarrierMissions.TimeRace, true, new()
            {
                [ProfileKeys.SelectedModeIndex] = 2, [ProfileKeys.TimeAttackDistance] = 1500, [ProfileKeys.TimeAttackTime] = 60,
                [ProfileKeys.ComboLimit] = 0, [ProfileKeys.EkCoin] = 500, [ProfileKeys.IsOneWay] = 0, [ProfileKeys.EscapeSpeedLimit] = null,
            }
        },
        {
            CarrierMissions.TimeRace, false, new()
            {
                [ProfileKeys.SelectedModeIndex] = 2, [ProfileKeys.TimeAttackDistance] = 1500, [ProfileKeys.TimeAttackTime] = 60,
                [ProfileKeys.ComboLimit] = 0, [ProfileKeys.EkCoin] = 500, [ProfileKeys.IsOneWay] = 1, [ProfileKeys.EscapeSpeedLimit] = null,
            }
        },
        {
            CarrierMissions.EscapeRace, true, new()
            {
                [ProfileKeys.SelectedModeIndex] = 3, [ProfileKeys.TimeAttackDistance] = 2500, [ProfileKeys.TimeAttackTime] = null,
                [ProfileKeys.ComboLimit] = 0, [ProfileKeys.EkCoin] = 500, [ProfileKeys.IsOneWay] = 0, [ProfileKeys.EscapeSpeedLimit] = 90,
            }
        },
        {
            CarrierMissions.ScoreRace, false, new()
            {
                [ProfileKeys.SelectedModeIndex] = 2, [ProfileKeys.TimeAttackDistance] = 0, [ProfileKeys.TimeAttackTime] = 75,
                [ProfileKeys.ComboLimit] = 6, [ProfileKeys.EkCoin] = 500, [ProfileKeys.IsOneWay] = 1, [ProfileKeys.EscapeSpeedLimit] = null,
            }
        },
    };

    /// <summary>
    /// Sets the fields of all three kinds whatever the kind is, so a press that reads another
    /// kind's fields stores a wrong number. A score race shares mode 2 with the time race, but must
    /// store distance 0, time 75 and combo limit 6.
    /// </summary>
    static void Fill(MZ_CarrierStart start, string kind, bool oneWay)
    {
        start.mode = kind;
        start.timeAttackDistance = 1500; start.timeAttackTime = 60f;
        start.escapeDistance = 2500; start.escapeMinSpeed = 90f;
        start.comboPiece = 6; start.comboTime = 75f;
        start.isOneWay = oneWay;
        start.coin = 500;
    }

    /// <summary>
    /// The 9s, the 7 and mode 0 match no expected row, so a skipped write cannot pass as a correct
    /// one. EkCoin is not set here; the test that needs a known value sets it itself.
    /// </summary>
    static void StoreOldValues()
    {
        ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, OldTime);
        ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, OldLimit);
        ProfileStore.SetInt(ProfileKeys.ComboLimit, 9);
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, 9);
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, 0);
        ProfileStore.SetInt(ProfileKeys.IsOneWay, 7);
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, Car);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_start_button_writes_the_keys_of_its_kind_and_loads_a_driving_scene(string kind, bool oneWay, Dictionary<string, double?> expected)
    {
        using var s = new MissionScreenScope();
        s.Open();
        StoreOldValues();
        Fill(s.Start, kind, oneWay);
        // Goes through the simulated pointer, so the hit on the button is tested along with its
        // action.
        s.Click(s.Start.GetComponent<Velorin.Platform.UI.RectTransform>()!);

        foreach (var (key, value) in expected)
        {
            // Two keys are stored as floats and must be read with GetFloat. The numbers used are
            // whole and small, so float to double is exact and == is enough.
            bool isFloat = key is ProfileKeys.TimeAttackTime or ProfileKeys.EscapeSpeedLimit;
            double actual = isFloat ? ProfileStore.GetFloat(key) : ProfileStore.GetInt(key);
            // Null stands for "unchanged" and is turned into the old value. This works for the two
            // float keys only; a null row for another key would be compared with OldLimit.
            double want = value ?? (key == ProfileKeys.TimeAttackTime ? OldTime : OldLimit);
            Assert.True(want == actual, $"{key}: expected {want}, stored {actual}");
        }
        Assert.Equal(Car, ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex));

        // The load was started by the press and brings up one of the nine driving scenes.
        Assert.NotNull(CarrierLauncher.LastLoad);
        // Still running after the frames that Click steps, so the load is spread over frames and
        // the loop below has to wait for it.
        Assert.False(CarrierLauncher.LastLoad!.IsDone);
        for (int i = 0; i < 600 && SceneManager.ActiveScene.BuildIndex == MissionScreenScope.SceneIndex; i++) s.Engine.Step();
        Assert.InRange(SceneManager.ActiveScene.BuildIndex, 1, 9);
    }

    [Theory]
    [InlineData("")]
    [InlineData("时间")]
    [InlineData("时间赛 ")]
    public void Any_other_kind_text_makes_the_press_do_nothing(string kind)
    {
        using var s = new MissionScreenScope();
        s.Open();
        StoreOldValues();
        // Fill puts 500 into the coin field, so a 0 that survives the press proves that the reward
        // was not written.
        ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
        Fill(s.Start, kind, true);
        // Calls the action directly, so a missed click cannot be the reason that nothing happens.
        s.Start.StartCarrier();
        s.Engine.RunFrames(5);
        Assert.Equal(MissionScreenScope.SceneIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.EkCoin));
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.SelectedModeIndex));
        Assert.Equal(OldTime, ProfileStore.GetFloat(ProfileKeys.TimeAttackTime));
    }
}
