/*
 * Plays the showroom from end to end: buying, browsing and selecting cars, starting a run, and
 * returning with new balances. ShowroomScope opens scene 0 and clicks buttons by name, while
 * ProfileStore serves both to prepare a case and to check what was written. Values meant for the
 * opening are stored before Open; later writes test live updates. Some tests change static or
 * shared objects, and these are restored in a finally block.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using static Velorin.Game.Tests.Showroom.ShowroomScope;

namespace Velorin.Game.Tests.Showroom;

public class ShowroomTests
{
    /// <summary>
    /// The spawned object's full name, "(Clone)" included, is the base of a car's profile keys and
    /// also the name it is found by in the scene.
    /// </summary>
    const string Golf = "0-VW-Golf(Clone)", Audi = "1-Audi-A3(Clone)"; // Audi: 12000 coins, level 1

    /// <summary>
    /// The level decides first which refusal is shown: 50000 coins at level 0 and 0 coins at level
    /// 0 both give the level panel. The money panel needs a sufficient level, as with 11999 coins,
    /// one short.
    /// </summary>
    [Theory]
    // coins, experience (501 reaches level 1), bought, panel shown
    [InlineData(12000, 501, true, "BuyCarOkPanel")]
    [InlineData(50000, 0, false, "EnoughLvlPanel")]
    [InlineData(11999, 501, false, "EnoughMoneyPanel")]
    [InlineData(0, 501, false, "EnoughMoneyPanel")]
    [InlineData(0, 0, false, "EnoughLvlPanel")] // short of both: no coin video, since coins alone would not get the car
    public void Buying_checks_coins_then_level_and_never_goes_below_zero(int coins, int exp, bool bought, string panel)
    {
        using var s = new ShowroomScope();
        ProfileStore.SetInt(ProfileKeys.Currency, coins);
        ProfileStore.SetInt(ProfileKeys.Exp, exp);
        var h = s.Open();
        s.Click("Garage");
        s.Click("Next");
        Assert.Equal(1, h.carIndex);
        Assert.True(Active(h.buyCarButton));
        Assert.False(Active(h.selectCarButton));
        Assert.Equal("12000 C", h.carPrice!.Content);
        Assert.Equal("1 级", h.carExp!.Content);
        // The two requirements are marked independently: the row with 50000 coins and no
        // experience shows the coin tick but not the level tick.
        Assert.Equal(coins >= 12000, Active(h.carCoinYes));
        Assert.Equal(coins < 12000, Active(h.carCoinNo));
        Assert.Equal(exp > 500, Active(h.carExpYes));

        s.Click("BuyCar");
        Assert.True(Active(SceneObject.Find(panel)));
        // The three result panels exclude each other, so the two not expected must stay hidden.
        foreach (var other in new[] { "BuyCarOkPanel", "EnoughLvlPanel", "EnoughMoneyPanel" })
            if (other != panel) Assert.False(Active(SceneObject.Find(other)), other + " shows too");
        // The level panel also names the missing coins. The row that gets here has a balance of 0,
        // so the whole 12,000 is missing.
        if (panel == "EnoughLvlPanel" && coins < 12000) Assert.Contains("还差 12,000 金币", h.enoughLvlText!.Content);
        // A purchase takes exactly the price, 12000 - 12000 = 0, and a refusal leaves the balance
        // as it was.
        Assert.Equal(bought ? coins - 12000 : coins, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.True(ProfileStore.GetInt(ProfileKeys.Currency) >= 0);
        // Checks that the key exists, not its value: a refused purchase must not write an
        // ownership entry at all.
        Assert.Equal(bought, ProfileStore.HasKey(ProfileKeys.Owned(Audi)));
        if (bought)
        {
            Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.Owned(Audi)));
            Assert.True(Active(h.selectCarButton));
            Assert.False(Active(h.carLock));
            Assert.True(Velorin.Game.Shell.Achievements.IsComplete(h.carPurchaseAchievementId));
        }
    }

    [Theory]
    [InlineData(0, "170 km/h")]
    [InlineData(5, "200 km/h")]
    public void The_card_shows_what_the_car_really_does_with_its_upgrades(int level, string shown)
    {
        using var s = new ShowroomScope();
        // All three levels are stored before the scene opens, so the car is created with them.
        ProfileStore.SetInt(ProfileKeys.SpeedLevel(Golf), level);
        ProfileStore.SetInt(ProfileKeys.HandlingLevel(Golf), level);
        ProfileStore.SetInt(ProfileKeys.BrakeLevel(Golf), level);
        var h = s.Open();
        h.RefreshCarInfo();
        Assert.Equal(shown, h.speedValue!.Content);
        // Handling and braking come from the car too, and its upgrades raise them.
        var car = h.currentCarControllers[0]!;
        // The expected text is worked out from the car by the same static figure methods and
        // rounded to a whole number, so the card can't show a figure of its own.
        Assert.Equal(VL_MainMenuHandler.HandlingFigure(car).ToString("0", System.Globalization.CultureInfo.InvariantCulture), h.handlingValue!.Content);
        Assert.Equal(VL_MainMenuHandler.BrakingFigure(car).ToString("0", System.Globalization.CultureInfo.InvariantCulture), h.brakingValue!.Content);
        // The comparisons above would also hold if upgrades changed nothing; these limits show
        // that level 5 really raises the figures.
        if (level == 5)
        {
            Assert.True(VL_MainMenuHandler.HandlingFigure(car) > 60f, "level 5 handling shows on the card");
            Assert.True(VL_MainMenuHandler.BrakingFigure(car) > 60f, "level 5 braking shows on the card");
        }
    }

    [Fact]
    public void A_free_car_and_an_unlocked_car_are_owned_the_first_time_they_are_shown()
    {
        using var s = new ShowroomScope();
        var entry = VL_PlayerCars.Instance.cars[1];
        // The car list is a shared instance that outlives this game, so the flag is put back in
        // the finally block.
        entry.unlocked = true;
        try
        {
            var h = s.Open();
            Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.Owned(Golf)));
            Assert.False(ProfileStore.HasKey(ProfileKeys.Owned(Audi)));
            // Opening the showroom did not grant the second car. Showing it does, since it is
            // marked unlocked.
            h.PositiveCarIndex();
            Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.Owned(Audi)));
            Assert.True(Active(h.selectCarButton));
        }
        finally { entry.unlocked = false; }
    }

    [Fact]
    public void Browsing_wraps_and_leaving_an_unowned_car_brings_back_the_last_owned_one()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        Assert.Equal(13, h.createdCars.Length);
        Assert.Single(h.createdCars, c => c.ActiveSelf);
        // Wraps in both directions over 13 cars: one back from 0 gives 12, and one forward from 12
        // gives 0.
        h.NegativeCarIndex();
        Assert.Equal(12, h.carIndex);
        Assert.True(h.createdCars[12].ActiveSelf);
        h.PositiveCarIndex();
        Assert.Equal(0, h.carIndex);

        s.Click("Garage");
        // Two steps lead to car 2, which is not owned. Leaving the garage then returns to car 0,
        // the last owned one.
        h.PositiveCarIndex();
        h.PositiveCarIndex();
        Assert.Equal(2, h.carIndex);
        s.Click("Back");
        Assert.Equal(0, h.carIndex);
        Assert.True(h.createdCars[0].ActiveSelf);
        Assert.True(Active(h.mainMenu));
        Assert.False(Active(h.carSelectionMenu));
    }

    [Fact]
    public void A_panel_button_closes_its_own_open_panel()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        h.EnableMenu(h.LuckyWheelMenu);
        Assert.True(Active(h.LuckyWheelMenu));
        Assert.False(Active(h.mainMenu));
        // EnableMenu works as a toggle: a second call with the open menu closes it, so calling it
        // twice to be sure would hide the menu.
        h.EnableMenu(h.LuckyWheelMenu);
        Assert.False(Active(h.LuckyWheelMenu));
    }

    [Fact]
    public void The_selected_car_is_stored_and_the_showroom_opens_on_it()
    {
        using var s = new ShowroomScope();
        // Owning the car beforehand makes the garage offer the select button instead of the buy
        // button.
        ProfileStore.SetInt(ProfileKeys.Owned(Audi), 1);
        var h = s.Open();
        s.Click("Garage");
        s.Click("Next");
        Assert.False(Active(h.selectedBadge));
        Assert.True(Active(h.selectCarButton));
        s.Click("SelectCar");
        // Browsing alone doesn't select. The index is stored by the SelectCar click, after which
        // the badge replaces the button.
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex));
        Assert.True(Active(h.selectedBadge));
        Assert.False(Active(h.selectCarButton));  // the driven car shows its badge, not a select button
        s.Click("Prev");
        // The first car is owned but no longer the selected one, so it offers the select button
        // again.
        Assert.True(Active(h.selectCarButton));

        // Opening again reloads scene 0, so the handler has to be fetched anew before its fields
        // are read.
        h = s.Open();
        Assert.Equal(1, h.carIndex);
        Assert.NotNull(SceneObject.Find(Audi));
    }

    /// <summary>
    /// Expected profile values for each button; the boxed type of a value decides whether it is
    /// read as float or int. Values of 7, 9 and 77 are leftovers stored by the test and prove that
    /// the mode left that key alone. OneWay, for example, keeps the time of 7 but resets the speed
    /// limit from 77 to 120, while Distance1 does the opposite.
    /// </summary>
    public static TheoryData<string, (string key, object value)[]> ModeCases => new()
    {
        { "OneWay", [("isOneWay", 0), ("escapeSpeedLimit", 120f), ("EkCoin", 0), ("TimeAttackDistance", 0), ("SelectedModeIndex", 0), ("timeAttacktime", 7f), ("ComboLimit", 9)] },
        { "TwoWay", [("isOneWay", 1), ("escapeSpeedLimit", 120f), ("EkCoin", 0), ("TimeAttackDistance", 0), ("SelectedModeIndex", 1), ("timeAttacktime", 7f)] },
        { "Bomb", [("isOneWay", 0), ("escapeSpeedLimit", 120f), ("EkCoin", 0), ("TimeAttackDistance", 0), ("SelectedModeIndex", 3)] },
        { "Distance1", [("timeAttacktime", 100f), ("TimeAttackDistance", 1000), ("ComboLimit", 0), ("isOneWay", 0), ("EkCoin", 0), ("SelectedModeIndex", 2), ("escapeSpeedLimit", 77f)] },
        { "Distance2", [("TimeAttackDistance", 2000), ("SelectedModeIndex", 2)] },
        { "Distance3", [("TimeAttackDistance", 3000), ("SelectedModeIndex", 2), ("escapeSpeedLimit", 77f)] },
    };

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void Each_mode_button_writes_its_run_setup_and_a_driving_scene_loads_behind_the_loading_screen(string button, (string key, object value)[] expected)
    {
        using var s = new ShowroomScope();
        // Leftovers of an earlier mission: keys a mode does not write keep them.
        ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, 7f);
        ProfileStore.SetInt(ProfileKeys.ComboLimit, 9);
        ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, 77f);
        // Starts non-zero, so the rows that expect 0 prove that the mode clears it.
        ProfileStore.SetInt(ProfileKeys.EkCoin, 5);
        ProfileStore.SetInt(ProfileKeys.IsOneWay, 1);
        ProfileStore.SetInt(ProfileKeys.Owned(Audi), 1);
        // An owned car other than the default is selected, to show further down that starting a
        // run keeps the choice.
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, 1);
        var h = s.Open();
        s.Click("StartGame");
        Assert.True(Active(h.sceneSelectionMenu));
        // The distance buttons sit together on one card: Distance2 gives
        // Panel/TimeAttack/Distance2, while Bomb gives Panel/Bomb/Go.
        var card = button.StartsWith("Distance") ? "TimeAttack" : button;
        var target = SceneObject.Find("ModeSelection")!.Transform.Find("Panel/" + card + "/" + (card == button ? "Go" : button))!;
        // The button is pressed by its position and not with the Click helper, because several
        // cards have a button named Go and a search by name could not tell them apart.
        var centre = target.SceneObject.GetComponent<Velorin.Platform.UI.RectTransform>()!.GetScreenRect().Center;
        var input = s.Engine.GetSystem<Velorin.Platform.Input.InputSystem>()!;
        input.Simulated.SetPointer(centre.X, centre.Y, true);
        s.Engine.Step();
        input.Simulated.SetPointer(centre.X, centre.Y, false);
        // One step after the release is enough to start the load, and keeps it unfinished for the
        // checks below.
        s.Engine.Step();

        foreach (var (key, value) in expected)
        {
            if (value is float f) Assert.Equal(f, ProfileStore.GetFloat(key));
            else Assert.Equal((int)value, ProfileStore.GetInt(key));
        }
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex));
        Assert.True(Active(h.loadingScreen));
        Assert.NotNull(h.@async);
        Assert.False(h.@async!.IsDone);

        float lastBar = -1f;
        // The cap of 300 steps makes a load that hangs fail at the scene check instead of looping
        // forever.
        for (int i = 0; i < 300 && SceneManager.ActiveScene.BuildIndex == 0; i++)
        {
            // The bar is read before each step, since the handler goes away with the showroom. Its
            // value may pause but must not fall.
            if (!h.IsDestroyed && h.loadingBar != null) { Assert.True(h.loadingBar.Value >= lastBar); lastBar = h.loadingBar.Value; }
            s.Engine.Step();
        }
        Assert.InRange(SceneManager.ActiveScene.BuildIndex, 1, 9);
        // lastBar starts at -1, so this also fails if the bar was never seen.
        Assert.True(lastBar >= 0.9f, $"the bar ended at {lastBar}");
    }

    [Fact]
    public void The_random_driving_scene_covers_one_to_nine()
    {
        var seen = new HashSet<int>();
        // With even odds, 500 draws miss one of nine scenes far less than once in a billion runs.
        // Comparing the whole set also rules out numbers outside 1 to 9.
        for (int i = 0; i < 500; i++) seen.Add(VL_MainMenuHandler.RandomDrivingScene());
        Assert.Equal(Enumerable.Range(1, 9), seen.Order());
    }

    [Fact]
    public void Back_from_a_run_the_showroom_shows_the_new_balances_level_and_best_scores()
    {
        using var s = new ShowroomScope();
        ProfileStore.SetInt(ProfileKeys.Currency, 3500);
        s.Open();
        Assert.Equal("3,500", TextAt("Coins/Value"));
        Assert.Equal("0", TextAt("TopBar/LevelBadge/Level"));

        // What a run writes at game over, then the results panel loads scene 0.
        ProfileStore.SetInt(ProfileKeys.Currency, 8765);
        ProfileStore.SetInt(ProfileKeys.Token, 4);
        // 1600 experience is level 2, with 3000 as the next mark shown in the bar's text.
        ProfileStore.SetInt(ProfileKeys.Exp, 1600);
        ProfileStore.SetInt(ProfileKeys.BestScoreBomb, 4321);
        // The scene change is requested here and takes place during the frames that follow.
        s.Engine.Scenes.LoadScene(0);
        s.Engine.RunFrames(3);
        Assert.Equal("8,765", TextAt("Coins/Value"));
        Assert.Equal("4", TextAt("Tokens/Value"));
        Assert.Equal("2", TextAt("TopBar/LevelBadge/Level"));
        Assert.Equal("经验 1600/3000", TextAt("TopBar/ExpText"));
        // Best scores are written without a thousands separator, unlike the coins. A mode with no
        // stored score shows 0.
        Assert.Equal("最佳得分\n4321", s.Handler.bestScoreBomb!.Content);
        Assert.Equal("最佳得分\n0", s.Handler.bestScoreOneWay!.Content);

        // A balance change while the showroom is open shows at once.
        ProfileStore.SetInt(ProfileKeys.Currency, 10);
        // A single step is enough for the label to follow, with no scene reload.
        s.Engine.Step();
        Assert.Equal("10", TextAt("Coins/Value"));
    }

    [Fact]
    public void The_test_coin_setting_refills_the_balance_every_time_the_showroom_opens()
    {
        using var s = new ShowroomScope();
        var props = VL_VelorinProperties.Instance;
        // The properties object is shared, so the flag is cleared in the finally block; otherwise
        // later tests would open with a million coins.
        props._1MMoneyForTesting = true;
        try
        {
            s.Open();
            Assert.Equal(1000000, ProfileStore.GetInt(ProfileKeys.Currency));
            // Spends the balance down to 3, so the second opening has to refill it and not merely
            // keep it.
            ProfileStore.SetInt(ProfileKeys.Currency, 3);
            s.Open();
            Assert.Equal("1,000,000", TextAt("Coins/Value"));
        }
        finally { props._1MMoneyForTesting = false; }
    }

    [Fact]
    public void The_coin_video_asks_the_ad_bridge_and_pays_only_when_the_reward_runs()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        ProfileStore.SetInt(ProfileKeys.Currency, 100);
        // Bridge and host are static, so both are remembered here and put back whatever the test
        // does.
        var bridge = VL_MainMenuHandler.RewardedVideo;
        var host = Velorin.Platform.Host.HostBridge.Current;
        string? asked = null; Action? reward = null;
        try
        {
            // A host that plays the coin video, so the button is offered.
            var videos = new Velorin.Platform.Host.SimulatedHost(Velorin.Platform.Host.HostBridge.Callbacks);
            videos.RewardedMethods.Add(VL_MainMenuHandler.RewardedCoinsAction);
            Velorin.Platform.Host.HostBridge.Current = videos;
            VL_MainMenuHandler.RewardedVideo = null;
            // Without a bridge the call returns without paying, and the balance stays at 100.
            h.AddMoney20000(); // no bridge: nothing paid
            Assert.Equal(100, ProfileStore.GetInt(ProfileKeys.Currency));

            // This bridge only notes the request and keeps the callback, so the test decides when
            // the video counts as watched.
            VL_MainMenuHandler.RewardedVideo = (name, done) => { asked = name; reward = done; };
            s.Click("Add");
            // The Watch button is on the panel that Add opens, so the order of the two clicks
            // matters.
            s.Click("Watch");
            Assert.Equal("add20000_1", asked);
            Assert.Equal(100, ProfileStore.GetInt(ProfileKeys.Currency));
            // The payout comes from the callback and not from the click: 100 stays until here,
            // then 100 + 20000 = 20100.
            reward!();
            Assert.Equal(20100, ProfileStore.GetInt(ProfileKeys.Currency));
            Assert.True(ShowroomScope.Active(h.coinOkPanel), "the payout is said");
        }
        finally { VL_MainMenuHandler.RewardedVideo = bridge; Velorin.Platform.Host.HostBridge.Current = host; }
    }

    [Fact]
    public void Suspension_and_camber_changes_reach_the_shown_car_and_its_settings_snapshot()
    {
        using var s = new ShowroomScope();
        var h = s.Open();
        // In both vectors X is the front axle and Y the rear: 0.12 reaches the front suspension
        // and 0.3 the rear.
        h.SetSusp(new Vector2(0.12f, 0.3f));
        h.SetCamber(new Vector2(-3f, -1.5f));
        var car = h.currentCar!;
        Assert.Equal(0.12f, car.FrontSuspensionsDistance, 4);
        Assert.Equal(0.3f, car.RearSuspensionsDistance, 4);
        Assert.Equal(-3f, car.FrontCamber, 4);
        // Each setting has its own key, made of the car's name, an underscore and the property's
        // name. One front and one rear value are checked.
        Assert.Equal(0.12f, ProfileStore.GetFloat(Golf + "_FrontSuspensionsDistance"), 4);
        Assert.Equal(-1.5f, ProfileStore.GetFloat(Golf + "_RearCamber"), 4);
    }

    [Fact]
    public void Quit_asks_first_then_stops_the_engine()
    {
        using var s = new ShowroomScope();
        s.Open();
        s.Click("Quit");
        Assert.False(s.Engine.QuitRequested);
        Assert.True(ShowroomScope.Active(SceneObject.Find("QuitDialog")));
        // Button0 is the dialog's confirming button. It only raises the engine's quit flag, which
        // is why the test can go on and read it.
        s.Click("Button0");
        Assert.True(s.Engine.QuitRequested);
    }
}
