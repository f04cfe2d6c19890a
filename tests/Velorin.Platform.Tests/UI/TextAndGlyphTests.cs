/*
 * Covers text measuring and wrapping, the gathering of characters for the glyph atlas, and the
 * search for a Chinese font. The text tests need no window: with no font loaded, widths follow a
 * fixed rule of 1 em for a Chinese character and 0.55 em for a Latin letter, digit or space. The
 * gathering tests fill a set of code points from folders, assemblies and a base list. Tests that
 * touch the disk or the environment undo it in a finally block.
 */
using System.Numerics;
using System.Text;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.UI;

public class TextAndGlyphTests : UiTestBase
{
    [Fact]
    public void Unchanged_content_is_encoded_once_and_a_change_re_encodes()
    {
        var c = UiFactory.CreateCanvas();
        var t = UiFactory.CreateText(c.Transform, "Coins", "金币 3500", 40, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60));
        Engine.RunFrames(3);
        _ = t.PreferredWidth; _ = t.PreferredWidth;
        Assert.Equal(1, t.EncodeCount);
        // The comparison must be by value; comparing references would encode this new instance
        // again.
        t.Content = "金币 " + 3500; // equal text, another string instance
        _ = t.PreferredWidth;
        Assert.Equal(1, t.EncodeCount);
        t.Content = "金币 3600";
        _ = t.PreferredWidth;
        Assert.Equal(2, t.EncodeCount);
        // Utf8Length marks the end of the text, so decoding goes by it and not by the length of
        // the array.
        Assert.Equal("金币 3600", Encoding.UTF8.GetString(t.Utf8, 0, t.Utf8Length));
    }

    [Theory]
    [InlineData("金币 3500", 40f, 190f)] // 2 × 1 em + 5 × 0.55 em
    [InlineData("加分x", 20f, 51f)]
    [InlineData("", 30f, 0f)]
    [InlineData("ab\n最佳得分", 10f, 40f)] // widest line
    public void Preferred_width_uses_the_approximate_metric_without_a_font(string content, float size, float expected)
    {
        var c = UiFactory.CreateCanvas();
        var t = UiFactory.CreateText(c.Transform, "T", content, size, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        // A precondition: the expected widths hold only for the approximate metric.
        Assert.False(FontLibrary.IsLoaded);
        Assert.Equal(expected, t.PreferredWidth, 3);
    }

    [Fact]
    public void Wrapping_breaks_between_chinese_characters_and_at_spaces()
    {
        var c = UiFactory.CreateCanvas();
        // At size 10 a Chinese character is 10 wide, so four fit into 45 and a fifth would need
        // 50.
        var t = UiFactory.CreateText(c.Transform, "T", "最佳得分最佳得分", 10, new Vector2(0.5f), Vector2.Zero, new Vector2(45, 100));
        t.Wrap = true;
        t.EnsureLayout(45f);
        Assert.Equal(new[] { 4, 4 }, t.Lines!.Select(l => l.Count));
        t.Content = "aaaa bbbb cc";
        // "aaaa " takes 5 × 5.5 = 27.5 of the 30, so the next word moves down. The space stays at
        // the end of the line it follows.
        t.EnsureLayout(30f);
        // Start and Count index into Codepoints. The cast to char is enough because the content is
        // ASCII.
        Assert.Equal(new[] { "aaaa ", "bbbb ", "cc" }, t.Lines!.Select(l => new string(t.Codepoints.Skip(l.Start).Take(l.Count).Select(x => (char)x).ToArray())));
        // The rect has to be as narrow as the layout above: at the old width of 45, "bbbb cc"
        // would fit on one line (38.5) and leave only two.
        t.RectTransform.SizeDelta = new Vector2(30, 100);
        Assert.Equal(10 + 2 * 12, t.PreferredHeight, 3); // three lines at 1.2 × size apart
    }

    [Fact]
    public void Content_folder_characters_are_gathered_and_binary_files_skipped()
    {
        var dir = Directory.CreateTempSubdirectory("velorin-glyphs").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "VL_Assets", "Loc"));
            File.WriteAllText(Path.Combine(dir, "VL_Assets", "Loc", "table.json"), "{\"combo\": \"加分x\", \"best\": \"最佳得分\\n\"}");
            File.WriteAllBytes(Path.Combine(dir, "VL_Assets", "blob.bin"), new byte[] { 0xE9, 0xBE, 0x99, 0, 1, 2 }); // 龙 then NUL
            var set = new HashSet<int>();
            // The folder holds two files, but only the JSON table is counted.
            Assert.Equal(1, GlyphGatherer.AddContentFolder(dir, set));
            foreach (var ch in "加分x最佳得") Assert.Contains((int)ch, set);
            Assert.DoesNotContain((int)'龙', set);
            Assert.DoesNotContain((int)'\n', set);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void String_literals_of_an_assembly_are_gathered_from_its_metadata()
    {
        // The compiler stores this string in the assembly's metadata, which is where the gatherer
        // has to find it.
        const string literal = "鑫淼测试字形";
        var fromLoaded = new HashSet<int>();
        Assert.True(GlyphGatherer.AddAssemblyLiterals(typeof(TextAndGlyphTests).Assembly, fromLoaded) > 0);
        foreach (var ch in literal) Assert.Contains((int)ch, fromLoaded);
        var fromFile = new HashSet<int>();
        GlyphGatherer.AddAssemblyLiterals(typeof(TextAndGlyphTests).Assembly.Location, fromFile);
        // The first argument is the expected subset: reading the file must find at least what the
        // loaded assembly gave.
        Assert.Superset(fromLoaded, fromFile);
        Assert.Contains((int)'鑫', fromFile);
    }

    [Fact]
    public void Base_set_has_ascii_and_chinese_punctuation()
    {
        var set = new HashSet<int>();
        GlyphGatherer.AddBase(set);
        foreach (var ch in "Az09 ~，。！？：（）") Assert.Contains((int)ch, set);
    }

    [Fact]
    public void Font_locator_honours_the_environment_and_refuses_collections()
    {
        var dir = Directory.CreateTempSubdirectory("velorin-font").FullName;
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when an assertion fails.
        var old = Environment.GetEnvironmentVariable("VELORIN_FONT");
        try
        {
            var ttf = Path.Combine(dir, "Mine.ttf"); File.WriteAllBytes(ttf, new byte[] { 0, 1, 0, 0 });
            var ttc = Path.Combine(dir, "Mine.ttc"); File.WriteAllBytes(ttc, new byte[] { 0x74, 0x74, 0x63, 0x66 });
            Environment.SetEnvironmentVariable("VELORIN_FONT", ttf);
            Assert.Equal(ttf, CjkFontLocator.Find());
            // Capturing starts after the accepted font, so the message found must come from the
            // refused one.
            using var log = Log.Capture();
            Environment.SetEnvironmentVariable("VELORIN_FONT", ttc);
            // Find may return another font or null here; both pass, so the test does not depend on
            // installed fonts.
            Assert.NotEqual(ttc, CjkFontLocator.Find());
            Assert.True(log.ContainsText("VELORIN_FONT"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VELORIN_FONT", old);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Fontconfig_results_are_readable_chinese_fonts_when_fontconfig_exists()
    {
        foreach (var p in CjkFontLocator.FromFontconfig()) Assert.True(File.Exists(p), p);
        var found = CjkFontLocator.Find();
        // A machine without a Chinese font gives null, which is accepted.
        if (found != null) Assert.True(CjkFontLocator.IsLoadable(found));
    }
}
