/*
 * Guards the texts that ship with the game rather than a table made for a test. One test reads the
 * JSON file directly and compares the two columns of every entry in the first block; the others
 * switch Lang to English and check finished sentences and mission texts. Those two put Chinese
 * back in a finally block, because the language is static and would leak into later tests.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Localisation;

/// <summary>The shipped table itself.</summary>
public sealed class TableTests
{
    /// <summary>
    /// Matches {0} as well as {1:0.##}, format included, so a translation that drops or changes the
    /// number format counts as different.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{\d+(:[^}]*)?\}");
    /// <summary>
    /// Covers CJK punctuation, ideographs and full-width forms, so a full-width colon left in an
    /// English text is caught too.
    /// </summary>
    static readonly Regex Cjk = new(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]");

    [Fact]
    public void Every_entry_has_both_columns_the_same_placeholders_and_an_English_text_without_Chinese()
    {
        var text = File.ReadAllText(Resources.PathOf(JsonDataManager.ResourcePath));
        var model = JsonSerializer.Deserialize<JsonLocalizationModel>(text, new JsonSerializerOptions { IncludeFields = true })!;
        // Faults are gathered and reported together, so one run lists every bad entry.
        var bad = new List<string>();
        var seen = new HashSet<string>();
        foreach (var e in model.AllData![0].Data!)
        {
            if (!seen.Add(e.TextName!)) bad.Add("twice: " + e.TextName);
            if (e.TextLanguage is not { Length: 2 }) { bad.Add("not two texts: " + e.TextName); continue; }
            // Sorted because a translation may use the placeholders in another order; a repeated
            // placeholder must still appear equally often in both texts.
            var zh = Placeholder.Matches(e.TextLanguage[0]).Select(m => m.Value).Order();
            var en = Placeholder.Matches(e.TextLanguage[1]).Select(m => m.Value).Order();
            if (!zh.SequenceEqual(en)) bad.Add("placeholders differ: " + e.TextName);
            // A language is named in its own language.
            if (Cjk.IsMatch(e.TextLanguage[1]) && e.TextName != "简体中文") bad.Add("Chinese in English: " + e.TextName);
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void Texts_built_from_parts_read_in_English()
    {
        try
        {
            Lang.Apply(false);
            Assert.StartsWith("Another running game is using this profile:\n/p", ProfileNotices.InUseBody("/p"));
            Assert.Equal("The profile file was damaged. 3 entries were recovered, 1 could not be read.\nThe damaged file is kept at:\n/d",
                ProfileNotices.RecoveredBody(3, 1, "/d"));
            // The format 0.## drops trailing zeros, so 0.3 stays 0.3 and does not become 0.30.
            Assert.Equal("Front 0.12 m / Rear 0.3 m", Lang.F("前 {0:0.##} 米 / 后 {1:0.##} 米", 0.12f, 0.3f));
            Lang.Apply(true);
            Assert.Equal("存档文件已损坏。已恢复 3 项记录，1 项无法读取。\n损坏的原文件保存在：\n/d", ProfileNotices.RecoveredBody(3, 1, "/d"));
        }
        finally { Lang.Apply(true); }
    }

    [Fact]
    public void Every_mission_reads_in_English()
    {
        try
        {
            Lang.Apply(false);
            var ladder = CarrierMissions.Instance.missions;
            // Without this an empty ladder would pass, since the loop would check nothing.
            Assert.NotEmpty(ladder);
            foreach (var m in ladder)
            {
                var lines = CarrierMissions.InfoLines(m).Append(Lang.T(m.name)).Append(Lang.T(m.missionTitle));
                foreach (var line in lines) Assert.False(Cjk.IsMatch(line), $"mission {m.name}: {line}");
            }
        }
        finally { Lang.Apply(true); }
    }
}
