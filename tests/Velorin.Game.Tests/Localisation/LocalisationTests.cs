/*
 * Checks how keys become shown texts: JsonDataManager finds the pair of texts, Lang picks one by
 * language, and LocalText or LocalText2 writes it into the text components on the same object.
 * Each test opens a scope first, because the table, the language and the profile are shared state
 * that the components read as soon as they are added. Later tests break the table, switch the
 * language and reload it from the profile.
 */
using System.Numerics;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Localisation;

public sealed class LocalisationTests
{
    /// <summary>
    /// The key 开始 is also the Chinese text of StartButton, so a lookup by object name (开始) and one
    /// by shown text (开始了) give different results. The other rows cover a repeated key, arrays with
    /// one and no text, and a key that exists only in block 1.
    /// </summary>
    static LocalisationScope Scope() => new(LocalisationScope.Table(
        (0, "StartButton", ["开始", "Start"]),
        (0, "开始", ["开始了", "Go"]),
        (0, "重复", ["第一", "First"]),
        (0, "重复", ["第二", "Second"]),
        (0, "短", ["短"]),
        (0, "空", []),
        (1, "只在一", ["一", "One"])));

    sealed class RichStub : Behaviour, IRichText
    {
        public bool WorldSpace => false;
        public string Content { get; set; } = "";
    }

    /// <summary>
    /// The content is set before the caller adds a localising component, since that component
    /// translates as it is added and no frame is run in between.
    /// </summary>
    static Text NewText(string objectName, string content)
    {
        var canvas = UiFactory.CreateCanvas();
        var t = UiFactory.CreateRect(canvas.Transform, objectName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<Text>();
        t.Content = content;
        return t;
    }

    [Fact]
    public void Table_keeps_the_first_entry_of_a_key_and_looks_only_in_block_zero()
    {
        using var s = Scope();
        Assert.Equal(["第一", "First"], JsonDataManager.Instance.FindLocalizationText("重复", 0)!);
        Assert.Null(JsonDataManager.Instance.FindLocalizationText("只在一", 0));
        Assert.Equal(["一", "One"], JsonDataManager.Instance.FindLocalizationText("只在一", 1)!);
        // Lang.T searches block 0 only and hands back the key itself when nothing is found there.
        Assert.Equal("只在一", Lang.T("只在一"));
        Assert.Null(JsonDataManager.Instance.FindLocalizationText("StartButton", 7));
    }

    [Fact]
    public void LocalText_uses_its_object_name_and_LocalText2_its_own_text()
    {
        using var s = Scope();
        var byName = NewText("StartButton", "authored");
        byName.SceneObject.AddComponent<LocalText>();
        Assert.Equal("开始", byName.Content);

        // The field is static, so text left by an earlier test is cleared before the check that
        // the key and a newline were appended.
        LocalText2.xx = "";
        var byText = NewText("Whatever", "开始");
        var lt2 = byText.SceneObject.AddComponent<LocalText2>();
        Assert.Equal("开始了", byText.Content);
        // The component keeps the key and not the translation, so a later language change can look
        // it up again.
        Assert.Equal("开始", lt2.textName);
        Assert.EndsWith("开始\n", LocalText2.xx);
    }

    [Fact]
    public void Both_plain_and_rich_targets_are_refreshed_in_order()
    {
        using var s = Scope();
        var t = NewText("Both", "开始");
        var rich = t.SceneObject.AddComponent<RichStub>();
        rich.Content = "重复";
        // Added last, because both targets must already be on the object when the component first
        // refreshes.
        var lt2 = t.SceneObject.AddComponent<LocalText2>();
        Assert.Equal("开始了", t.Content);
        Assert.Equal("第一", rich.Content);
        Assert.Equal("重复", lt2.textName); // the rich target is refreshed last
    }

    /// <summary>
    /// Chinese is at index 0 and English at index 1, so the empty array already fails for Chinese,
    /// while the array with one text fails only for English.
    /// </summary>
    [Theory]
    [InlineData(true, "空")]
    [InlineData(false, "短")]
    public void A_text_array_too_short_for_the_language_is_logged_and_left_as_authored(bool chinese, string key)
    {
        using var s = Scope();
        Lang.Apply(chinese);
        var t = NewText("X", key);
        t.SceneObject.AddComponent<LocalText2>();
        Assert.Equal(key, t.Content);
        Assert.Contains(s.Profile.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(key));
    }

    [Fact]
    public void Missing_or_broken_table_is_logged_leaves_texts_and_is_read_again_next_time()
    {
        using var s = Scope();
        // Replaces the good table before this test's first lookup, so the component meets the
        // unreadable file.
        s.Content.Write(JsonDataManager.ResourcePath, "{ not json");
        var t = NewText("StartButton", "authored");
        t.SceneObject.AddComponent<LocalText>();
        Assert.Equal("authored", t.Content);
        Assert.Contains(s.Profile.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("UILanguageTextConfig"));

        s.Content.Write(JsonDataManager.ResourcePath, LocalisationScope.Table((0, "StartButton", ["开始", "Start"])));
        // The failed read is not remembered as an empty table: the same lookup succeeds once the
        // file is valid.
        Assert.Equal(["开始", "Start"], JsonDataManager.Instance.FindLocalizationText("StartButton", 0)!);
    }

    [Fact]
    public void Changing_the_language_refreshes_shown_texts_and_follows_texts_set_later()
    {
        using var s = Scope();
        var t = NewText("Label", "开始");
        t.SceneObject.AddComponent<LocalText2>();
        var named = NewText("StartButton", "");
        named.SceneObject.AddComponent<LocalText>();
        Lang.Set(false);
        Assert.Equal("Go", t.Content);
        Assert.Equal("Start", named.Content);
        Assert.Equal(Lang.English, s.Profile.Store.GetString(Lang.PrefKey, ""));

        // Lang.Set refreshes at once, but content assigned directly is translated only when a
        // frame runs, hence the step below.
        t.Content = "重复"; // a screen writes a new key later
        s.Profile.Engine.Step(1f / 60f);
        Assert.Equal("First", t.Content);

        Lang.Set(true);
        Assert.Equal("第一", t.Content);
        Assert.Equal("开始", named.Content);
    }

    [Fact]
    public void Language_is_read_from_the_profile_and_an_unknown_value_means_Chinese()
    {
        using var s = Scope();
        s.Profile.Store.SetString(Lang.PrefKey, Lang.English);
        Lang.LoadFromProfile();
        Assert.False(CommonConst.Instance.isChinesization);
        Assert.Equal("Start", Lang.T("StartButton"));
        Assert.Equal("LOW", CommonConst.Instance.LOW);
        // Any value that is not recognised must fall back to Chinese, even though English was
        // active just before.
        s.Profile.Store.SetString(Lang.PrefKey, "klingon");
        Lang.LoadFromProfile();
        Assert.True(CommonConst.Instance.isChinesization);
        Assert.Equal("近", CommonConst.Instance.LOW);
        Assert.Equal(" 加载中...", CommonConst.Instance.Loading);
    }
}
