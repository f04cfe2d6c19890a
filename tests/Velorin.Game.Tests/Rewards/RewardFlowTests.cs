/*
 * Follows rewarded videos from the showroom menu and the results screen, through the kept reward
 * dispatcher, into the balances in ProfileStore. Each test opens its own ShellScope for the
 * engine, host and log. OpenShowroom loads scene 0, where the dispatcher comes to life, and EndRun
 * goes on to scene 1 and ends a run with fixed figures. A request is seen in the host's count for
 * a video name; ShellScope.Watched or Skipped then reports the outcome and the test compares
 * balances. A test that expects a payout must visit the showroom first, since scene 1 alone leaves
 * the dispatcher null.
 */
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Shell;
using Velorin.Game.Tests.AdGate;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Rewards;

public sealed class RewardFlowTests
{
    /// <summary>
    /// Loads scene 0 and runs three frames before looking the menu up by name. Calling it again on
    /// the same scope acts as a second visit. A missing object or component fails here or at its
    /// first use, not as an assertion.
    /// </summary>
    static MZ_ReklamDestekMenu OpenShowroom(ShellScope s)
    {
        s.Engine.Scenes.LoadSceneNow(0);
        s.Frames(3);
        return SceneObject.Find("ReklamDestek")!.GetComponent<MZ_ReklamDestekMenu>()!;
    }

    [Fact]
    public void The_showroom_makes_one_dispatcher_for_the_run_and_registers_itself_to_pay()
    {
        using var s = new ShellScope();
        var menu = OpenShowroom(s);
        var agent = MZ_ReklamAgent.Live!;
        Assert.Equal("Reklam(Clone)", agent.Name);
        // The link must hold both ways: the dispatcher knows the menu object whose panels it
        // shows, and the menu knows the dispatcher it sends requests to.
        Assert.Same(menu.SceneObject, agent.ReklamDestek);
        Assert.Same(agent.SceneObject, menu.Reklam);

        var again = OpenShowroom(s); // a second visit reuses the kept dispatcher
        Assert.Single(SceneObject.FindAllOfType<MZ_ReklamAgent>());
        // Since the dispatcher outlives the scene load, it must point at the menu found on the
        // latest visit.
        Assert.Same(again.SceneObject, MZ_ReklamAgent.Live!.ReklamDestek);
    }

    [Fact]
    public void Coin_and_token_videos_pay_once_each_through_the_wallet_and_a_skipped_one_pays_nothing()
    {
        using var s = new ShellScope();
        var menu = OpenShowroom(s);
        // Removing the balance makes the 20000 expected below the payout alone, whatever the
        // profile started with.
        PlayerPref.DeleteKey(ProfileKeys.Currency);
        menu.CoinRewarded();
        Assert.Equal(1, s.Host.Count("add20000_2"));
        // istek is true from the request until the reward is paid, and the payout must turn it
        // back to false.
        Assert.True(MZ_ReklamAgent.Live!.istek);
        ShellScope.Watched("add20000_2");
        Assert.Equal(20000, ProfileStore.GetInt(ProfileKeys.Currency)); // from an absent "Currency"
        Assert.True(menu.CoinOkPanel!.ActiveSelf);
        Assert.False(MZ_ReklamAgent.Live!.istek);
        ShellScope.Watched("add20000_2"); // a repeated report pays nothing
        Assert.Equal(20000, ProfileStore.GetInt(ProfileKeys.Currency));

        // Tokens are not reset, so the later checks are relative to this reading: unchanged after
        // a skip, one more after a watched video.
        int tokens = ProfileStore.GetInt(ProfileKeys.Token);
        menu.TokenRewarded();
        Assert.Equal(1, MZ_ReklamAgent.Live!.odul);
        ShellScope.Skipped("ADDYOKEN");
        Assert.Equal(tokens, ProfileStore.GetInt(ProfileKeys.Token));
        // The same request is made again after the skip, which shows that a skipped video does not
        // block the next one.
        menu.TokenRewarded();
        ShellScope.Watched("ADDYOKEN");
        Assert.Equal(tokens + 1, ProfileStore.GetInt(ProfileKeys.Token));
        Assert.True(menu.TokenOkPanel!.ActiveSelf);
    }

    [Fact]
    public void The_dispatcher_keeps_the_first_request_kind_and_pays_it_with_the_panel()
    {
        using var s = new ShellScope();
        var menu = OpenShowroom(s);
        var agent = MZ_ReklamAgent.Live!;
        ProfileStore.SetInt(ProfileKeys.Currency, 3500);
        agent.CR();
        agent.TR();
        // odul stays 0, the kind set by CR, although TR came second; a token request taken on its
        // own gives 1, as the test above shows.
        Assert.Equal(0, agent.odul);
        agent.OdulVer();
        // 3500 + 2000 = 5500. Calling OdulVer directly for kind 0 pays 2000, while the watched
        // coin video in the test above pays 20000.
        Assert.Equal(5500, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.True(menu.CoinOkPanel!.ActiveSelf);
    }

    /// <summary>A real run on scene 1 ended with 1200 coins and 2 tokens, and its results on screen.</summary>
    static (VL_PlayerHandler Run, MZ_ReklamDestekGame Game) EndRun(ShellScope s, int coins0, int tokens0)
    {
        // The showroom visit creates the dispatcher that the results screen later pays through.
        OpenShowroom(s);
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(10);
        var run = VL_GamePlayHandler.Instance!.player!.GetComponent<VL_PlayerHandler>()!;
        // The balances are set after the scene has loaded and before OnGameOver, so the run's own
        // payout lands on known amounts.
        ProfileStore.SetInt(ProfileKeys.Currency, coins0);
        ProfileStore.SetInt(ProfileKeys.Token, tokens0);
        // All four figures are fixed because ten frames of driving may have changed them. 5 of
        // distance and 35 near misses, with the other two at zero, come to the 1200 coins and 2
        // tokens asserted below.
        run.distance = 5f; run.nearMisses = 35; run.highSpeedTotal = 0f; run.opposideDirectionTotal = 0f;
        run.OnGameOver();
        Assert.Equal(1200, run.money);
        Assert.Equal(2, run.tokenForGame);
        // The button appears some frames after OnGameOver, so this waits up to 600 frames for it
        // and then runs five more before the caller uses the screen.
        Assert.True(s.Engine.RunUntil(() => SceneObject.Find("DoubleReward") != null, 600), "the results never offered the doubling");
        s.Frames(5);
        return (run, SceneObject.Find("GameoverCanvas")!.GetComponent<MZ_ReklamDestekGame>()!);
    }

    [Fact]
    public void Doubling_on_the_results_screen_pays_the_run_again_once()
    {
        using var s = new ShellScope();
        var (_, game) = EndRun(s, 1000, 3);
        // The run is already paid when the results show: 1000 + 1200 = 2200. The doubling
        // therefore adds only a second 1200 coins and 2 tokens, giving 3400 and 3 + 2 + 2 = 7.
        Assert.Equal(2200, ProfileStore.GetInt(ProfileKeys.Currency));
        var x2 = SceneObject.Find("DoubleReward")!;
        x2.GetComponent<Button>()!.Click();
        Assert.Equal(1, s.Host.Count("jingbi2"));
        ShellScope.Watched("jingbi2");
        Assert.Equal(1000 + 2400, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.Equal(3 + 4, ProfileStore.GetInt(ProfileKeys.Token));
        Assert.False(x2.ActiveSelf);
        Assert.True(game.OkPanel!.ActiveSelf);
        // The results' totals say what was paid in all.
        var panel = game.SceneObject.GetComponent<VL_GameOverPanel>()!;
        // The totals may take some frames to reach their final text. The result of this wait is
        // not checked; the two assertions after it decide, and on failure they show the text that
        // was found.
        s.Until(() => panel.totalMoney!.Content == "2400" && panel.totalToken!.Content == "4", 30);
        Assert.Equal("2400", panel.totalMoney!.Content);
        Assert.Equal("4", panel.totalToken!.Content);

        // However the doubling is asked again, it pays no more on this screen.
        game.x2Rewarded();
        // Three further attempts follow the paid one: a new request with its report, then two
        // direct XR calls. The balances must stay at 3400 and 7.
        ShellScope.Watched("jingbi2");
        MZ_ReklamAgent.Live!.XR();
        MZ_ReklamAgent.Live!.XR();
        Assert.Equal(3400, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.Equal(7, ProfileStore.GetInt(ProfileKeys.Token));
    }

    [Fact]
    public void A_pending_doubling_mark_makes_a_second_XR_pay_nothing()
    {
        using var s = new ShellScope();
        EndRun(s, 0, 0);
        var agent = MZ_ReklamAgent.Live!;
        // From zero, the run has paid 1200 coins and 2 tokens. The first XR adds the same again,
        // making 2400 and 4, and the second must add nothing; no video is requested here.
        agent.XR();
        agent.XR();
        Assert.Equal(2400, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.Equal(4, ProfileStore.GetInt(ProfileKeys.Token));
        Assert.True(s.Logged("5") && s.Logged("2"));
    }

    [Fact]
    public void The_final_interstitial_runs_on_the_first_results_screen_and_then_only_after_a_minute()
    {
        using var s = new ShellScope();
        EndRun(s, 0, 0);
        // The first results screen leaves the timer at 60. It is a static field, so the test can
        // read it and set it without holding the component.
        Assert.Equal(60f, MZ_ReklamDestekGame.reklamSure, 1);
        var content = SceneObject.Find("GameoverCanvas")!.Transform.Find("Content")!.SceneObject;
        // Switching Content off and on again replays the showing of the results without a second
        // run. A new interstitial would put the timer back to 60, so a value still at 30 means
        // none ran.
        content.SetActive(false);
        MZ_ReklamDestekGame.reklamSure = 30f; // a second results screen half a minute later
        content.SetActive(true);
        Assert.Equal(30f, MZ_ReklamDestekGame.reklamSure, 1);
    }

    [Fact]
    public void Without_a_showroom_first_the_results_cannot_pay_the_doubling()
    {
        using var s = new ShellScope();
        // Scene 1 is loaded without OpenShowroom, which is why Live is null below.
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(5);
        Assert.Null(MZ_ReklamAgent.Live);
        var game = SceneObject.Find("GameoverCanvas")!.GetComponent<MZ_ReklamDestekGame>()!;
        int coins = ProfileStore.GetInt(ProfileKeys.Currency);
        game.x2Rewarded();
        ShellScope.Watched("jingbi2");
        Assert.Equal(coins, ProfileStore.GetInt(ProfileKeys.Currency));
        // The failed payout must leave an error naming the dispatcher object, the same name the
        // first test reads from the live one.
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Reklam(Clone)"));
    }

    [Fact]
    public void A_run_that_earned_nothing_offers_no_doubling()
    {
        using var s = new ShellScope();
        OpenShowroom(s);
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(10);
        var run = VL_GamePlayHandler.Instance!.player!.GetComponent<VL_PlayerHandler>()!;
        // With all four figures at zero the run earns no coins, whatever the ten frames of driving
        // had added.
        run.distance = 0f; run.nearMisses = 0; run.highSpeedTotal = 0f; run.opposideDirectionTotal = 0f;
        run.OnGameOver();
        // Waits for the headline, because the absence of the button means something only once the
        // results are up.
        Assert.True(s.Engine.RunUntil(() => SceneObject.Find("Headline") != null, 600), "the results never showed");
        s.Frames(5);
        Assert.Null(SceneObject.Find("DoubleReward"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Video_buttons_are_offered_only_where_the_host_plays_videos(bool videos)
    {
        using var s = new ShellScope();
        // The host is replaced before the showroom loads, so that the menus start up with a host
        // that plays no videos.
        if (!videos) HostBridge.Current = new NoneHost();
        OpenShowroom(s);
        var h = VL_MainMenuHandler.Instance!;

        // Getting coins: both videos, or a plain word that there are none and the wheel still there.
        h.EnableMenu(h.getCoinsMenu);
        s.Frames(2);
        var coins = h.getCoinsMenu!.Transform;
        Assert.Equal(videos, coins.Find("Watch")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(videos, coins.Find("TokenVideo")!.SceneObject.ActiveInHierarchy);
        Assert.True(coins.Find("Wheel")!.SceneObject.ActiveInHierarchy);
        // The negation makes both cases one check: the notice must be absent when videos play and
        // present when they do not.
        Assert.Equal(videos, !coins.Find("Body")!.SceneObject.GetComponent<Text>()!.Content.Contains("没有可观看的视频"));

        // Too few coins for a car: the video, or "关闭" alone in the middle.
        h.enoughMoneyPanel!.SetActive(true);
        s.Frames(1);
        Assert.Equal(videos, h.enoughMoneyPanel.Transform.Find("Panel/Button0")!.SceneObject.ActiveInHierarchy);
        // The close button sits at X 140 beside the video button and moves to 0 when it is alone.
        Assert.Equal(videos ? 140f : 0f, h.enoughMoneyPanel.Transform.Find("Panel/Button1")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
        h.enoughMoneyPanel.SetActive(false);

        // The wheel's token video plays the showroom's token video and pays through it.
        h.EnableMenu(h.LuckyWheelMenu);
        s.Frames(2);
        var video = h.LuckyWheelMenu!.Transform.Find("SidePanel/WatchVideoButton")!.SceneObject;
        Assert.Equal(videos, video.ActiveInHierarchy);
        if (videos)
        {
            int tokens = ProfileStore.GetInt(ProfileKeys.Token);
            video.GetComponent<Button>()!.Click();
            // This button has to request the showroom's own token video by name, so the report
            // below pays through the same path as TokenRewarded.
            Assert.Equal(1, s.Host.Count(MZ_ReklamDestekMenu.TokenVideo));
            ShellScope.Watched(MZ_ReklamDestekMenu.TokenVideo);
            Assert.Equal(tokens + 1, ProfileStore.GetInt(ProfileKeys.Token));
        }

        // The results offer the doubling only with a video to play.
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(10);
        var run = VL_GamePlayHandler.Instance!.player!.GetComponent<VL_PlayerHandler>()!;
        // The high-speed and opposite-direction totals keep what the drive gave them, so the coins
        // are checked only for being above zero.
        run.distance = 5f; run.nearMisses = 35;
        run.OnGameOver();
        Assert.True(s.Engine.RunUntil(() => SceneObject.Find("Headline") != null, 600), "the results never showed");
        s.Frames(5);
        // A run without coins offers no doubling either, so this makes sure that a missing button
        // is due to the host.
        Assert.True(run.money > 0);
        Assert.Equal(videos, SceneObject.Find("DoubleReward") != null);
    }
}
