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
        Window(1920, 1080);
        _callbacks.Register(HostCallbacks.RewardedVideoCompleted, _completed.Add);
        _callbacks.Register(HostCallbacks.RewardedVideoClosed, _closed.Add);
    }

    SimulatedHost Simulated() => new(_callbacks) { AdSeconds = 1f, VideoSeconds = 2f, BannerSeconds = 1f };

    void Seconds(float s) => Engine.RunFrames((int)MathF.Ceiling(s * 60f) + 1);

    [Fact]
    public void The_none_host_does_nothing_and_logs_nothing()
    {
        using var log = Log.Capture();
        var host = new NoneHost();
        foreach (var m in new[] { "OpenWin", "add20000_1", "Show30s", "SetPolicy" }) host.Call(m, "a", "b", "c");
        Seconds(3f);
        Assert.Null(SceneObject.Find("HostOverlay"));
        Assert.Empty(log.Entries);
        Assert.Empty(_completed);
    }

    [Fact]
    public void An_interstitial_shows_a_labelled_placeholder_that_closes_by_itself_or_by_its_button()
    {
        var host = Simulated();
        host.Call("OpenWin");
        host.Call("OpenLose");
        var overlay = host.Overlay!;
        Engine.Step();
        Assert.Equal("广告占位 — OpenWin", overlay.Label!.Content);
        Assert.Equal(1, overlay.Waiting);

        Tap(overlay.CloseButton!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Equal("OpenLose", overlay.CurrentMethod);
        Seconds(1.1f);
        Assert.Null(overlay.CurrentMethod);
        Assert.Null(SceneObject.Find("Placeholder_OpenLose"));
        Assert.Equal(new[] { "OpenWin", "OpenLose" }, host.Calls);
        Assert.Empty(_completed);
    }

    [Fact]
    public void A_rewarded_video_reports_completion_once_and_a_skipped_one_reports_its_closure()
    {
        var host = Simulated();
        host.Call("add20000_1");
        Assert.Equal(HostRequestKind.RewardedVideo, host.KindOf("add20000_1"));
        Seconds(1f);
        Assert.Empty(_completed);
        Seconds(1.2f);
        Assert.Equal(new[] { "add20000_1" }, _completed);
        Seconds(3f);
        Assert.Single(_completed);

        host.Call("ADDYOKEN");
        Engine.Step();
        Tap(host.Overlay!.CloseButton!.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Seconds(3f);
        Assert.Single(_completed);
        Assert.Equal(new[] { "ADDYOKEN" }, _closed);
    }

    [Fact]
    public void The_banner_does_not_catch_the_pointer_and_goes_after_its_time()
    {
        var host = Simulated();
        host.Call("Show30s");
        Engine.Step();
        Assert.Equal("Show30s", host.Overlay!.BannerMethod);
        Assert.Null(host.Overlay.CurrentMethod);
        Assert.False(SceneObject.Find("Banner_Show30s")!.GetComponent<Image>()!.RaycastTarget);
        Seconds(1.1f);
        Assert.Null(host.Overlay.BannerMethod);
    }

    [Fact]
    public void Only_allow_listed_call_backs_reach_the_game()
    {
        using var log = Log.Capture();
        int ran = 0;
        Assert.False(_callbacks.Register("DeleteAll", _ => ran++));
        Assert.False(_callbacks.Deliver("", "DeleteAll", "x"));
        var entry = new SceneObject("PolicyEntry");
        var probe = entry.AddComponent<CallbackProbe>();
        Assert.False(_callbacks.Deliver("PolicyEntry", "Hide", "-1"));
        Assert.True(_callbacks.Deliver("PolicyEntry", "setPolicy", "-1"));
        Assert.Equal(new[] { "setPolicy:-1" }, probe.Heard);
        Assert.Equal(0, ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("DeleteAll"));
    }

    [Fact]
    public void A_configured_compliance_answer_calls_the_named_operation_back()
    {
        var host = Simulated();
        host.QueryAnswers["SetZhuxiao"] = "-1";
        var probe = new SceneObject("Cancel").AddComponent<CallbackProbe>();
        host.Call("SetZhuxiao", "Cancel", "setZhuxiao", "-1");
        host.Call("SetPolicy", "Cancel", "setPolicy", "-1"); // unanswered
        Assert.Equal(new[] { "setZhuxiao:-1" }, probe.Heard);
        Assert.Null(host.Overlay);
    }

    [Theory]
    [InlineData("none", null, "none")]
    [InlineData("simulated", null, "simulated")]
    [InlineData(null, "none", "none")]
    [InlineData(null, null, "simulated")]
    [InlineData("bogus", null, "simulated")]
    [InlineData("Simulated", "none", "simulated")]
    public void The_host_is_chosen_by_option_then_environment(string? option, string? env, string expected)
    {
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

    sealed class CallbackProbe : Behaviour
    {
        public readonly List<string> Heard = new();
        void setPolicy(string v) => Heard.Add("setPolicy:" + v);
        void setZhuxiao(string v) => Heard.Add("setZhuxiao:" + v);
        void Hide(string v) => Heard.Add("Hide:" + v);
    }
}
