/*
 * Tests how game events reach the advertisement host: shown screens, timers, clicks, runs and
 * rewarded videos end up as named calls on HostBridge.Current. The constructor installs a
 * RecordingHost in that static bridge, and Dispose puts a NoneHost back so that later tests don't
 * report to an old recorder. Some tests install a simulated or throwing host instead. Tests move
 * time forward by running engine frames, not by sleeping. Lock slots and achievements are checked
 * here as well.
 */
using Velorin.Game.Garage;
using Velorin.Game.Shell;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.Services;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.AdBridge;

public sealed class AdBridgeTests : IDisposable
{
    readonly GameScope _game = new();
    readonly RecordingHost _host = new();

    public AdBridgeTests()
    {
        HostBridge.Current = _host;
    }

    public void Dispose()
    {
        HostBridge.Current = new NoneHost();
        _game.Dispose();
    }

    /// <summary>
    /// Counts 60 frames to a second, so 61 s is 3660 frames; a fraction of a frame is rounded up so
    /// that a wait isn't cut short.
    /// </summary>
    void Seconds(float s) => _game.Engine.RunFrames((int)MathF.Ceiling(s * 60f));

    sealed class RecordingHost : IHostBridge
    {
        public readonly List<string> Calls = new();
        public string Name => "recording";
        /// <summary>
        /// Arguments are dropped: assertions cover which calls were made and in what order, not
        /// what they carried.
        /// </summary>
        public void Call(string method, params string[] args) => Calls.Add(method);
    }

    JumpSceneOpenAD Screen(Action<JumpSceneOpenAD> flags)
    {
        var obj = new SceneObject("Screen");
        // Switched off before the component is added, so that setting up the flags doesn't count
        // as a showing.
        obj.SetActive(false);
        return obj.AddComponent(flags);
    }

    /// <summary>
    /// Switching off again makes the next call a new showing.
    /// </summary>
    void Show(JumpSceneOpenAD j) { j.SceneObject.SetActive(true); j.SceneObject.SetActive(false); }

    /// <summary>
    /// In the expected text "|" separates showings and "," the calls within one; an empty piece is
    /// a showing that sends nothing. So "|||OpenGameUI" means three silent showings and a request
    /// on the fourth, and "OpenSet|OpenPaus,OpenSet" means the pause request is missing only from
    /// the first.
    /// </summary>
    [Theory]
    [InlineData("win lose", false, 0, "OpenWin,OpenLose|OpenWin,OpenLose")]
    [InlineData("paus set", true, 0, "OpenSet|OpenPaus,OpenSet")]
    [InlineData("gameUI", true, 2, "|||OpenGameUI")]
    [InlineData("scene playerDeath difficultySelect", false, 0, "OpenPlayScene,PlayerDeath,OpenDifficultySelect")]
    public void A_screen_sends_one_request_per_flag_each_time_it_is_shown(string flags, bool isOpen, int indexMax, string expected)
    {
        var set = flags.Split(' ');
        var j = Screen(s =>
        {
            s.isOpen = isOpen; s.indexMax = indexMax;
            s.win = set.Contains("win"); s.lose = set.Contains("lose"); s.paus = set.Contains("paus"); s.set = set.Contains("set");
            s.gameUI = set.Contains("gameUI"); s.scene = set.Contains("scene"); s.playerDeath = set.Contains("playerDeath");
            s.difficultySelect = set.Contains("difficultySelect");
        });
        var showings = expected.Split('|');
        foreach (var want in showings)
        {
            // Cleared for each showing, so every comparison covers that showing alone.
            _host.Calls.Clear();
            Show(j);
            Assert.Equal(want, string.Join(",", _host.Calls));
        }
    }

    [Fact]
    public void The_thirty_second_trigger_counts_unpaused_play_only()
    {
        new SceneObject("Timer").AddComponent<Add30AD>();
        Seconds(61f);
        // The triggers fall at 30 s and 60 s; the extra second is margin.
        Assert.Equal(new[] { "Show30s", "Show30s" }, _host.Calls);
        Time.TimeScale = 0f;
        // If paused time counted, the total would reach 101 s and pass a third trigger at 90 s.
        Seconds(40f);
        // Restored before the assertion, so a failure here doesn't leave the static time scale at
        // zero.
        Time.TimeScale = 1f;
        Assert.Equal(2, _host.Calls.Count);
    }

    [Fact]
    public void A_button_entry_sends_its_name_on_every_click()
    {
        var canvas = UiFactory.CreateCanvas("C");
        var a = UiFactory.CreateButton(canvas.Transform, "A", "A", new(0.5f, 0.5f), new(-200, 0), new(100, 100));
        var b = UiFactory.CreateButton(canvas.Transform, "B", "B", new(0.5f, 0.5f), new(200, 0), new(100, 100));
        AdPlacements.OnClick(canvas.SceneObject, "ShopNative", a, b);
        // Three clicks on two buttons give three calls, which rules out sending once per button or
        // once per placement.
        a.Click(); b.Click(); a.Click();
        Assert.Equal(new[] { "ShopNative", "ShopNative", "ShopNative" }, _host.Calls);
    }

    [Fact]
    public void A_driving_scene_requests_its_advertisements_when_it_loads_and_when_the_run_ends()
    {
        // A real run to its end: time attack on a two-second clock, the autopilot driving.
        Velorin.Game.Run.RunRandom.Seed(3);
        // The run's setup and the autopilot have to be in place before the scene loads, since the
        // run begins with it.
        new HeadlessRunSetup(1, 2, 0, Distance: 5000, Time: 2f).Store();
        _game.Engine.AddSystem(new AutopilotSystem());
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(2);
        Assert.Equal(new[] { "OpenPlayScene" }, _host.Calls);
        Assert.NotNull(SceneObject.Find("AdTriggers")!.GetComponent<Add30AD>());
        // The pause menu isn't showing at this point, so the search must include inactive objects.
        // Single also fails if a second screen carries the pause flag.
        var pause = SceneObject.FindAllOfType<JumpSceneOpenAD>(includeInactive: true).Single(j => j.paus);
        Assert.Equal("PausedMenu", pause.Name);

        Seconds(8f); // 4 s start wait, 2 s on the clock, 1 s before the results show
        Assert.True(Velorin.Game.Run.VL_GamePlayHandler.Instance!.PlayerRun!.gameOver);
        // Counts one name instead of comparing the whole list, because other requests may have
        // been recorded during the run.
        Assert.Equal(1, _host.Calls.Count(c => c == "PlayerDeath"));
    }

    [Fact]
    public void The_coin_video_pays_20000_once_per_watched_video_and_nothing_when_skipped()
    {
        // The simulated host reports through the bridge's own callbacks, the same object the test
        // uses below to deliver a repeated report.
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings { VideoSeconds = 1f });
        HostBridge.Current = host;
        HostSetup.ConnectRewardedVideos();
        ProfileStore.SetInt(ProfileKeys.Currency, 3500);

        VL_MainMenuHandler.RewardedVideo!("add20000_1", VL_MainMenuHandler.addmoney20000);
        // Starting the video pays nothing. After 1.2 s the 1 s video has finished, and 3500 +
        // 20000 = 23500.
        Assert.Equal(3500, ProfileStore.GetInt(ProfileKeys.Currency));
        Seconds(1.2f);
        Assert.Equal(23500, ProfileStore.GetInt(ProfileKeys.Currency));
        HostBridge.Callbacks.Deliver("", HostCallbacks.RewardedVideoCompleted, "add20000_1"); // a repeated report
        Seconds(2f);
        Assert.Equal(23500, ProfileStore.GetInt(ProfileKeys.Currency));

        VL_MainMenuHandler.RewardedVideo!("add20000_1", VL_MainMenuHandler.addmoney20000);
        _game.Engine.Step();
        // Closed one frame into a 1 s video, so it counts as skipped: the balance stays, and no
        // video is left pending.
        host.Overlay!.CloseCurrent();
        Seconds(2f);
        Assert.Equal(23500, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.Equal(0, OpenAD.Instance.PendingVideos);

        HostBridge.Current = new NoneHost();
        // With a host that plays nothing, asking for the video must not pay either.
        VL_MainMenuHandler.RewardedVideo!("add20000_1", VL_MainMenuHandler.addmoney20000);
        Seconds(2f);
        Assert.Equal(23500, ProfileStore.GetInt(ProfileKeys.Currency));
    }

    [Fact]
    public void A_failing_host_is_ignored_silently()
    {
        HostBridge.Current = new ThrowingHost();
        using var log = Log.Capture();
        OpenAD.Instance.YSAD("OpenWin", true);
        OpenAD.Instance.ADVideo("jingbi2", () => { });
        // Reaching this line shows that neither call let the host's exception out; the empty log
        // shows it wasn't reported either.
        Assert.Empty(log.Entries);
    }

    sealed class ThrowingHost : IHostBridge
    {
        public string Name => "throwing";
        public void Call(string method, params string[] args) => throw new InvalidOperationException("no activity");
    }

    [Fact]
    public void Lock_slots_open_one_at_a_time_and_reject_indexes_outside_0_to_14()
    {
        var ad = OpenAD.Instance;
        // The slots belong to a shared instance, so the test first makes sure that all of them
        // start closed.
        Assert.All(ad.ADLock, Assert.False);
        ad.UnLock(3);
        ad.UnLock(5);
        // Opening 5 closed 3: at most one slot is open at a time.
        Assert.False(ad.IsUnLock(3));
        Assert.True(ad.IsUnLock(5));
        ad.Lock(5);
        Assert.False(ad.IsUnLock(5));
        ad.UnLock(7);
        Assert.Throws<ArgumentOutOfRangeException>(() => ad.UnLock(15));
        // Slot 7 was open before the rejected call, so this shows that UnLock(15) closes the open
        // slot even though it throws.
        Assert.All(ad.ADLock, Assert.False);
        Assert.Throws<ArgumentOutOfRangeException>(() => ad.Lock(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ad.IsUnLock(15));
    }

    [Fact]
    public void An_achievement_is_stored_once_and_its_first_completion_shows_a_notice()
    {
        bool? accepted = null;
        Achievements.Report(Achievements.WheelSpun, 40f, ok => accepted = ok);
        Assert.True(accepted);
        Assert.Equal(40f, ProfileStore.GetFloat("ach_" + Achievements.WheelSpun));
        // Progress of 40 is accepted and stored, but a notice needs completion at 100.
        Assert.Null(AchievementToast.Current);

        Achievements.Report(Achievements.WheelSpun, 100f);
        Assert.True(Achievements.IsComplete(Achievements.WheelSpun));
        Assert.Equal("成就达成：幸运转盘", AchievementToast.Current!.Label!.Content);
        Seconds(3.1f);
        Assert.Null(AchievementToast.Current);

        // Neither a repeated 100 nor a lower 10 may bring the notice back or reduce the stored
        // 100. The step gives a wrongly raised notice a frame to appear.
        Achievements.Report(Achievements.WheelSpun, 100f);
        Achievements.Report(Achievements.WheelSpun, 10f);
        _game.Engine.Step();
        Assert.Null(AchievementToast.Current);
        Assert.Equal(100f, ProfileStore.GetFloat("ach_" + Achievements.WheelSpun));

        // An empty id is refused, and the callback is still called, with false.
        Achievements.Report("", 100f, ok => accepted = ok);
        Assert.False(accepted);
    }

    [Fact]
    public void A_spin_of_the_wheel_completes_its_achievement()
    {
        var screen = LuckyWheelUi.Build(UiFactory.CreateCanvas("W").Transform);
        screen.SetActive(true);
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        screen.GetComponent<MZ_LuckyWheel>()!.spin();
        // No frame runs after spin(), so completion comes with the start of the spin and not with
        // its end.
        Assert.True(Achievements.IsComplete(Achievements.WheelSpun));
    }
}
