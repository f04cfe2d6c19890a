/*
 * Checks that a RunSetup survives the trip through the profile store: a setup is built by a
 * factory method or from command-line values, Store writes it to the profile keys, and Load reads
 * it back as the driving scene would. Each test opens a ProfileScope first, and the keys it needs
 * beforehand are written before Store.
 */
using Velorin.Game.Garage;
using Velorin.Game.Run;

namespace Velorin.Game.Tests.Run;

public sealed class RunSetupTests
{
    /// <summary>
    /// The names are more than labels: one ending in "mission" makes the test store the mode before
    /// the setup, so a new mission row needs that ending.
    /// </summary>
    public static TheoryData<string, RunSetup> Writers => new()
    {
        { "one-way button", RunSetup.ForMode(0, car: 2) },
        { "two-way button", RunSetup.ForMode(1) },
        { "bomb button", RunSetup.ForMode(3) },
        { "time-attack button", RunSetup.ForTimeAttack(3000, car: 4) },
        { "time-race mission", RunSetup.ForTimeRace(1800, 75f, 4000, oneWay: false) },
        { "escape mission", RunSetup.ForEscapeRace(2500, 95f, 6000, oneWay: true) },
        { "score mission", RunSetup.ForScoreRace(7, 60f, 5000, oneWay: false) },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void What_a_writer_stores_is_what_the_driving_scene_reads_back(string writer, RunSetup setup)
    {
        using var p = new ProfileScope();
        // A mission's start button stores its mode (and finish distance) before the mission's own keys.
        if (writer.EndsWith("mission", StringComparison.Ordinal))
        {
            ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, setup.ModeIndex);
            if (setup.Mode == Mode.TimeAttack) ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, setup.FinishDistance);
        }
        setup.Store();
        var read = RunSetup.Load();
        Assert.Equal(setup.ModeIndex, read.ModeIndex);
        Assert.Equal(setup.TwoWay, read.TwoWay);
        Assert.Equal(setup.FinishDistance, read.FinishDistance);
        Assert.Equal(setup.Clock, read.Clock);
        Assert.Equal(setup.ComboLimit, read.ComboLimit);
        Assert.Equal(setup.MissionReward, read.MissionReward);
        // A setup with no escape limit holds 0 and is not compared, so what Load returns for it is
        // left open.
        if (setup.EscapeSpeedLimit != 0f) Assert.Equal(setup.EscapeSpeedLimit, read.EscapeSpeedLimit);
        // A setup without a car leaves the stored selection alone; nothing was selected in this
        // profile, so it reads as 0.
        Assert.Equal(setup.Car ?? 0, read.Car);
    }

    /// <summary>
    /// Missing and negative values both fall back to the time-attack defaults, so -5 and -1 act
    /// like null. Mode 1 drops the 90 seconds given to it, mode 3 keeps its distance of 1200, and
    /// the unknown mode 9 is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, null, null, 0, 0, 0f)]
    [InlineData(1, null, 90f, 1, 0, 0f)]
    [InlineData(2, null, null, 2, RunSetup.DefaultTimeAttackDistance, RunSetup.DefaultTimeAttackTime)]
    [InlineData(2, 1500, 45f, 2, 1500, 45f)]
    [InlineData(2, -5, -1f, 2, RunSetup.DefaultTimeAttackDistance, RunSetup.DefaultTimeAttackTime)]
    [InlineData(3, 1200, null, 3, 1200, 0f)]
    [InlineData(9, null, null, 0, 0, 0f)]
    public void The_command_line_stores_what_the_showroom_buttons_store(int mode, int? distance, float? time, int storedMode, int storedDistance, float storedClock)
    {
        using var p = new ProfileScope();
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, 3);
        RunSetup.FromCommandLine(mode, null, distance, time).Store();
        var read = RunSetup.Load();
        Assert.Equal(storedMode, read.ModeIndex);
        Assert.Equal(storedDistance, read.FinishDistance);
        // Read straight from its key with 0 as fallback, so a clock that was never written and one
        // written as 0 both pass.
        Assert.Equal(storedClock, ProfileStore.GetFloat(ProfileKeys.TimeAttackTime, 0f));
        Assert.Equal(3, read.Car); // no --car keeps the showroom's selection
        Assert.Equal(mode == 1, read.TwoWay);
        Assert.Equal(0, read.MissionReward);
    }
}
