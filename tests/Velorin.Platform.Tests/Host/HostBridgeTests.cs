/*
 * Checks how calls from the game to its host are answered, with a silent NoneHost and a
 * SimulatedHost that plays out ads, rewarded videos, compliance queries and pages. A test sends a
 * method name through Call, steps frames so that the overlay's timers run, and reads the overlay
 * or what came back through the shared HostCallbacks. The constructor registers two handlers that
 * gather the method names of completed and closed videos, so both lists are ready before a test
 * calls its host.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.Tests.UI;
using Velorin.Platform.UI;

namespace Velorin.Platform.Tests.Host;

public class HostBridgeTests : UiTestBase
{
    readonly HostCallbacks _callbacks = new();
    readonly List<string> _completed = new(), _closed = new();

    public HostBridgeTests()
    {
        Log.WriteToStderr = false;
        // The card limits and tap points below are pixels of this window size; (960, 540) is its
        // centre.
        Window(1920, 1080);
        _callbacks.Register(HostCallbacks.RewardedVideoCompleted, _completed.Add);
        _callbacks.Register(HostCallbacks.RewardedVideoClosed, _closed.Add);
    }

    /// <summary>
    /// Builds a host that is told to treat these two methods as rewarded videos; a name such as
    /// OpenWin shows an ordinary card. Hosts made here share _callbacks, so a second one reports
    /// into the same lists.
    /// </summary>
    SimulatedHost Simulated()
    {
        var host = new SimulatedHost(_callbacks) { AdSeconds = 1f, VideoSeconds = 2f };
        host.RewardedMethods.Add("add20000_1");
        host.RewardedMethods.Add("ADDYOKEN");
        return host;
    }

    /// <summary>
    /// Rounds up to whole frames and adds one, so that a timer of exactly s seconds has run out: 1
    /// s becomes 61 frames.
    /// </summary>
    void Seconds(float s) => Engine.RunFrames((int)MathF.Ceiling(s * 60f) + 1);

    [Fact]
    public void The_none_host_does_nothing_and_logs_nothing()
    {
        // Capture starts before the host is built, so an entry written by its constructor would be
        // caught too.
        using var log = Log.Capture();
        var host = new NoneHost();
        foreach (var m in new[] { "OpenWin", "add20000_1", "Show30s", "SetPolicy" }) host.Call(m, "a", "b", "c");
        Seconds(3f);
        Assert.Null(SceneObject.Find("HostOverlay"));
        Assert.Empty(log.Entries);
        Assert.Empty(_completed);
    }

    [Fact]
    public void An_advertisement_is_a_small_labelled_card_in_the_upper_left_that_closes_by_itself_or_by_its_button()
    {
        var host = Simulated();
        host.Call("OpenWin");
        var overlay = host.Overlay!;
        Engine.Step();
        Assert.Equal("广告占位 — OpenWin", overlay.CardLabel!.Content);
        var card = DrawnRect(SceneObject.Find("Card_OpenWin")!.GetComponent<Image>()!);
        // Left of a centred results panel, below the top panels and the badges, above the steering buttons.
        Assert.True(card.X + card.Width <= 400 && card.Y > 550 && card.Y + card.Height < 860, $"card at {card}");

        host.Call("Show30s"); // a new card replaces the old one; nothing queues
        Engine.Step();
        Assert.Equal("Show30s", overlay.CardMethod);
        Assert.Null(SceneObject.Find("Card_OpenWin"));
        // The tap point comes from the button's own screen rectangle, so the test holds wherever
        // the card places it.
        Tap(overlay.CardCloseButton!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Null(overlay.CardMethod);

        host.Call("OpenPaus");
        // Runs past the 1 s of AdSeconds, so this card closes without a tap.
        Seconds(1.1f);
        Assert.Null(overlay.CardMethod);
        // Calls keeps the replaced card too, in call order, and none of the three counts as a
        // completed video.
        Assert.Equal(new[] { "OpenWin", "Show30s", "OpenPaus" }, host.Calls);
        Assert.Empty(_completed);
    }

    [Fact]
    public void A_tap_beside_the_card_reaches_the_game_below()
    {
        var canvas = UiFactory.CreateCanvas("Game");
        int clicks = 0;
        UiFactory.CreateButton(canvas.Transform, "Resume", "Resume", new(0.5f, 0.5f), Vector2.Zero, new(400, 100)).OnClick += () => clicks++;
        var host = Simulated();
        host.Call("OpenPaus");
        Engine.Step();
        // The tap hits the middle of the 400 × 100 button. The card must neither swallow it nor
        // close because of it.
        Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
        Assert.Equal("OpenPaus", host.Overlay!.CardMethod);
    }

    [Fact]
    public void A_rewarded_video_counts_down_reports_completion_once_and_a_skipped_one_reports_its_closure()
    {
        var host = Simulated();
        host.Call("add20000_1");
        Assert.Equal(HostRequestKind.RewardedVideo, host.KindOf("add20000_1"));
        Engine.Step();
        Assert.Equal("奖励视频播放中 · 还剩 2 秒", host.Overlay!.Countdown!.Content);
        // 62 frames have now run, 1.03 s of the 2 s video, so the text has dropped to 1 and
        // nothing is reported yet.
        Seconds(1f);
        Assert.Equal("奖励视频播放中 · 还剩 1 秒", host.Overlay.Countdown!.Content);
        Assert.Empty(_completed);
        Seconds(1.2f);
        Assert.Equal(new[] { "add20000_1" }, _completed);
        // Waits longer than a whole video, so a repeated report would show up in _completed.
        Seconds(3f);
        Assert.Single(_completed);

        host.Call("ADDYOKEN");
        Engine.Step();
        Tap(host.Overlay!.CloseButton!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        // Runs past the 2 s the video would have lasted: a timer still alive after the skip would
        // add a second completion.
        Seconds(3f);
        Assert.Single(_completed);
        Assert.Equal(new[] { "ADDYOKEN" }, _closed);
    }

    [Fact]
    public void Each_kind_pays_at_most_five_videos_an_hour_counted_in_the_profile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-host-" + Guid.NewGuid().ToString("N"));
        var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, "profile.db"));
        // The payout records go to the current store, so this one is made current before a host is
        // called and withdrawn before it is disposed.
        Velorin.Platform.Prefs.PreferenceStore.SetCurrent(store);
        try
        {
            var now = new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
            var host = Simulated();
            host.VideoSeconds = 0.2f;
            // The allowance reads this clock while the video runs on engine time, so minutes can
            // pass without stepping frames.
            host.Clock = () => now;
            // The calls fall at 10:00, 10:05, 10:10, 10:15 and 10:20, and the clock ends at 10:25.
            // The other method keeps its own five.
            for (int i = 0; i < 5; i++) { host.Call("add20000_1"); Seconds(0.3f); now = now.AddMinutes(5); }
            Assert.Equal(5, _completed.Count);
            Assert.Equal(5, host.RewardsLeft("ADDYOKEN"));

            host.Call("add20000_1"); // the sixth within the hour: a notice, no video, no reward
            // The refusal is reported as a closure, so the game still gets an answer.
            Assert.Equal(new[] { "add20000_1" }, _closed);
            Assert.Null(host.Overlay!.CurrentMethod);
            Assert.Contains("分钟", host.Overlay.CardLabel!.Content);

            // The allowance is in the profile: a new session sees it, and it comes back as the hour passes.
            var again = Simulated();
            again.Clock = () => now;
            Assert.Equal(0, again.RewardsLeft("add20000_1"));
            // It is now 11:01. The 10:00 payout is 61 minutes old and the 10:05 one 56, so the
            // rolling hour frees one place, not all five.
            now = now.AddMinutes(36); // the first payout is now more than an hour old
            Assert.Equal(1, again.RewardsLeft("add20000_1"));
        }
        finally
        {
            Velorin.Platform.Prefs.PreferenceStore.SetCurrent(null);
            store.Dispose();
            // A folder that cannot be deleted must not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Only_allowed_call_backs_reach_the_game()
    {
        using var log = Log.Capture();
        int ran = 0;
        // A refused Register drops the handler as well: ran is still 0 at the end.
        Assert.False(_callbacks.Register("DeleteAll", _ => ran++));
        Assert.False(_callbacks.Deliver("", "DeleteAll", "x"));
        var entry = new SceneObject("PolicyEntry");
        var probe = entry.AddComponent<CallbackProbe>();
        Assert.False(_callbacks.Deliver("PolicyEntry", "setPolicy", "-1")); // not allowed until the game says so
        _callbacks.Allow("setPolicy");
        // The probe does have a Hide method, so it is the allow list that stops this, not a failed
        // lookup.
        Assert.False(_callbacks.Deliver("PolicyEntry", "Hide", "-1"));
        Assert.True(_callbacks.Deliver("PolicyEntry", "setPolicy", "-1"));
        Assert.Equal(new[] { "setPolicy:-1" }, probe.Heard);
        Assert.Equal(0, ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DeleteAll"));
    }

    [Fact]
    public void A_configured_compliance_answer_calls_the_named_operation_back_and_a_page_opens_what_the_game_gave()
    {
        var host = Simulated();
        _callbacks.Allow("setZhuxiao", "setPolicy");
        // Answers are keyed by the request's name. The call's next two arguments name the scene
        // object and the method on it that receives the answer.
        host.QueryAnswers["SetZhuxiao"] = "-1";
        int opened = 0;
        host.Pages["Policy"] = () => opened++;
        var probe = new SceneObject("Cancel").AddComponent<CallbackProbe>();
        host.Call("SetZhuxiao", "Cancel", "setZhuxiao", "-1");
        // setPolicy is allowed, but SetPolicy has no configured answer, so the probe hears nothing
        // from it.
        host.Call("SetPolicy", "Cancel", "setPolicy", "-1"); // unanswered
        Assert.Equal(new[] { "setZhuxiao:-1" }, probe.Heard);
        host.Call("Policy");
        Assert.Equal(1, opened);
        Assert.Equal(HostRequestKind.Page, host.KindOf("Policy"));
        // Neither the queries nor the page brought up an overlay.
        Assert.Null(host.Overlay);
    }

    /// <summary>
    /// A recognised option wins over the environment and its case is ignored; with neither set, or
    /// with an unknown option, the choice falls to simulated.
    /// </summary>
    [Theory]
    [InlineData("none", null, "none")]
    [InlineData("simulated", null, "simulated")]
    [InlineData(null, "none", "none")]
    [InlineData(null, null, "simulated")]
    [InlineData("bogus", null, "simulated")]
    [InlineData("Simulated", "none", "simulated")]
    public void The_host_is_chosen_by_option_then_environment(string? option, string? env, string expected)
    {
        // The variable belongs to the whole process, so its old value is put back; a null removes
        // it again.
        string? before = Environment.GetEnvironmentVariable(HostBridge.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(HostBridge.EnvironmentVariable, env);
            Assert.Equal(expected, HostBridge.Select(option).Name);
        }
        finally
        {
            Environment.SetEnvironmentVariable(HostBridge.EnvironmentVariable, before);
            HostBridge.Current = new NoneHost();
        }
    }

    /// <summary>
    /// These private methods are found by name, so their spelling must match the strings passed to
    /// Allow, Deliver and Call.
    /// </summary>
    sealed class CallbackProbe : Behaviour
    {
        public readonly List<string> Heard = new();
        void setPolicy(string v) => Heard.Add("setPolicy:" + v);
        void setZhuxiao(string v) => Heard.Add("setZhuxiao:" + v);
        void Hide(string v) => Heard.Add("Hide:" + v);
    }
}
