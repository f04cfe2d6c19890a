/*
 * Checks the mission list behind CarrierMissions, first as authored and then from damaged files.
 * The authored list must rise in reward from one mission to the next and in difficulty within each
 * kind, and each description must quote the numbers the mission uses. The second test writes its
 * own JSON into a content scope and expects a full-length list whose missing places cannot be
 * started.
 */
using System.Globalization;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Missions;

public class MissionCatalogueTests
{
    [Fact]
    public void The_authored_ladder_holds_25_missions_of_the_three_kinds_that_grow_harder_and_pay_more()
    {
        var ms = CarrierMissions.Instance.missions;
        Assert.Equal(25, ms.Length);
        Assert.All(ms, m => Assert.True(CarrierMissions.IsKind(m.missionTitle), m.missionTitle));
        foreach (var kind in new[] { CarrierMissions.TimeRace, CarrierMissions.EscapeRace, CarrierMissions.ScoreRace })
            Assert.True(ms.Count(m => m.missionTitle == kind) >= 6, kind);
        Assert.Contains(ms, m => m.isOneWay);
        Assert.Contains(ms, m => !m.isOneWay);
        Assert.True(ms[0].coin >= 8);
        for (int i = 1; i < ms.Length; i++) Assert.True(ms[i].coin > ms[i - 1].coin, $"mission {i + 1} pays more than mission {i}");

        // Invariant formatting keeps the decimal point the same on every machine, so the number
        // can be found in the description.
        static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
        // One previous mission is kept per kind, because the kinds are mixed in the ladder and
        // difficulty is compared only within a kind.
        CarrierMission? lastTime = null, lastEscape = null, lastScore = null;
        foreach (var m in ms)
        {
            Assert.False(string.IsNullOrWhiteSpace(m.name));
            switch (m.missionTitle)
            {
                case CarrierMissions.TimeRace:
                    Assert.True(m.timeAttackDistance > 0 && m.timeAttackTime > 0);
                    Assert.Contains(N(m.timeAttackDistance), m.description);
                    Assert.Contains(N(m.timeAttackTime), m.description);
                    // Difficulty is the average speed needed: 900 in a time of 50 asks for 18, so
                    // the next time race must ask for more than 18.
                    if (lastTime != null) Assert.True(m.timeAttackDistance / m.timeAttackTime > lastTime.timeAttackDistance / lastTime.timeAttackTime, m.name);
                    lastTime = m;
                    break;
                case CarrierMissions.EscapeRace:
                    Assert.True(m.escapeDistance > 0 && m.escapeMinSpeed > 0);
                    Assert.Contains(N(m.escapeDistance), m.description);
                    Assert.Contains(N(m.escapeMinSpeed), m.description);
                    if (lastEscape != null) Assert.True(m.escapeMinSpeed > lastEscape.escapeMinSpeed, m.name);
                    lastEscape = m;
                    break;
                // Only score races reach this branch, since every title was checked with IsKind
                // above and the other two kinds have their own cases.
                default:
                    Assert.True(m.comboPiece > 0 && m.comboTime > 0);
                    Assert.Contains(N(m.comboPiece), m.description);
                    Assert.Contains(N(m.comboTime), m.description);
                    if (lastScore != null) Assert.True(m.comboPiece > lastScore.comboPiece, m.name);
                    lastScore = m;
                    break;
            }
        }
    }

    /// <summary>
    /// The first text cannot be parsed at all. The second parses, but holds one valid mission and a
    /// null, so it covers both a short list and an empty place.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"missions\":[{\"missionTitle\":\"时间赛\",\"timeAttackDistance\":900,\"timeAttackTime\":50,\"coin\":300,\"name\":\"a\",\"description\":\"b\"},null]}")]
    public void A_broken_or_short_ladder_is_logged_and_its_missing_missions_cannot_be_started(string json)
    {
        using var content = new ContentScope();
        using var log = Log.Capture();
        // The file is written before the missions are read, so the read below meets the damaged
        // text.
        content.Write(CarrierMissions.ResourcePath, json);
        var ms = CarrierMissions.Instance.missions;
        // The length stays at 25 whatever the file holds, so code that indexes by level keeps
        // working; the filler missions have a title that IsKind rejects.
        Assert.Equal(25, ms.Length);
        Assert.All(ms.Skip(1), m => Assert.False(CarrierMissions.IsKind(m.missionTitle)));
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(CarrierMissions.ResourcePath));
        // Only the second text begins with a brace directly followed by a quote, so this checks
        // that the valid first mission survived.
        if (json.StartsWith("{\"", StringComparison.Ordinal)) Assert.Equal(900, ms[0].timeAttackDistance);
    }
}
