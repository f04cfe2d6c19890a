using System.Globalization;
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Game.Shell;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Garage;

/// <summary>
/// The showroom controller: one display copy of every catalogue car on the turntable, browsing, buying and
/// selecting cars, the coin and token balances, the menu panels, the mode buttons that store the run setup and
/// load a driving scene behind the loading screen, best scores, rewarded coins and quitting. Main thread.
/// </summary>
public class VL_MainMenuHandler : Behaviour
{
    /// <summary>Coins the rewarded video pays.</summary>
    public const int RewardedCoins = 20000;
    /// <summary>Coins the test setting writes every time the showroom opens.</summary>
    public const int TestCoins = 1000000;
    /// <summary>Action name of the rewarded coin video.</summary>
    public const string RewardedCoinsAction = "add20000_1";
    /// <summary>Text in front of every best score.</summary>
    public const string BestScorePrefix = "最佳得分\n";

    /// <summary>Names shown for the catalogue cars when their applier gives none, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> DisplayNames =
    [
        "城市掀背", "都市轿跑", "运动掀背", "迷你精灵", "东方战神", "奔马肌肉", "黄蜂肌肉",
        "山脊巨兽", "雷霆越野", "银箭跑车", "闪电超跑", "烈焰超跑", "猛牛超跑",
    ];

    // ---- scene fields ----
    public Transform? carSpawnLocation;
    public SceneObject[] createdCars = [];
    public VehicleController? currentCar;
    public int carIndex;
    /// <summary>Not used.</summary>
    public int modeIndex;
    public SceneObject? mainMenu, optionsMenu, carSelectionMenu, modsSelectionMenu, sceneSelectionMenu, creditsMenu,
        garageMenu, carrierMenu, LuckyWheelMenu, getCoinsMenu;
    /// <summary>The online matchmaking screen.</summary>
    public SceneObject? netMenu;
    /// <summary>The running scene load, or null.</summary>
    [NonCloned] public SceneLoadOperation? @async;
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public VehicleController?[] currentCarControllers = [];
    /// <summary>Runtime: the modification applier of each display copy, or null.</summary>
    public VL_ModApplier?[] currentModAppliers = [];
    public Text? currency, token;
    public SceneObject? buyCarButton, selectCarButton, modCarPanel, carLock;
    public Text? bestScoreOneWay, bestScoreTwoWay, bestScoreTimeLeft, bestScoreBomb;
    public Text? carName, carPrice, carExp;
    public SceneObject? carCoinYes, carCoinNo, carExpYes, carExpNo;
    public int lastCurrentCar;
    public SceneObject? buyCarOkPanel, enoughMoneyPanel, enoughLvlPanel;
    public AudioSource? mainMenuSoundtrack;

    // ---- showroom additions ----
    /// <summary>The garage camera; glides to each section's framing.</summary>
    public CameraController? cameraController;
    /// <summary>Turns the shown car while the main menu is open.</summary>
    public Velorin.Game.Scenes.Turntable? turntable;
    /// <summary>Catalogue figures of the shown car (0..1 bars) and their texts.</summary>
    public Slider? speedBar, handlingBar, brakingBar;
    public Text? speedValue, handlingValue, brakingValue;
    /// <summary>Shown over owned cars; the car that runs next gets <see cref="selectedBadge"/>.</summary>
    public SceneObject? ownedBadge, selectedBadge;
    /// <summary>The car's place in the catalogue, "3 / 13".</summary>
    public Text? carCounter;
    /// <summary>Details of the purchase panels.</summary>
    public Text? enoughMoneyText, enoughLvlText, buyCarOkText;
    /// <summary>Percentage under the loading bar.</summary>
    public Text? loadingPercent;
    /// <summary>Shown over every panel but the main menu; returns to it.</summary>
    public SceneObject? backButton;
    /// <summary>The car card, shown with the main menu and the garage.</summary>
    public SceneObject? carInfoPanel;
    /// <summary>Seconds the loading screen stays up at least, so its bar can be read.</summary>
    public float minimumLoadingSeconds = 0.6f;
    /// <summary>Achievement reported when a car is bought.</summary>
    public string carPurchaseAchievementId = "car_bought";
    /// <summary>The store page opened by <see cref="rateApp"/>.</summary>
    public string storePageUrl = "https://velorin.example/store";

    /// <summary>
    /// Shows a rewarded video under an action name and runs the reward when the host reports it complete.
    /// Set by the ad bridge; while unset the request is logged and nothing is paid.
    /// </summary>
    public static Action<string, Action>? RewardedVideo { get => EngineValue<VL_MainMenuHandler, Action<string, Action>>.Value; set => EngineValue<VL_MainMenuHandler, Action<string, Action>>.Value = value; }

    // One per engine.
    static VL_MainMenuHandler? s_instance { get => EngineSlot<VL_MainMenuHandler>.Value; set => EngineSlot<VL_MainMenuHandler>.Value = value; }
    [NonCloned] MZ_ExpSystem? _exp;
    [NonCloned] int _shownCoins = int.MinValue, _shownTokens = int.MinValue, _markedCoins = int.MinValue;
    [NonCloned] float _loadingSince;
    [NonCloned] int _carShown = -1;

    /// <summary>The showroom's controller, found in the scene at first use; null outside the showroom.</summary>
    public static VL_MainMenuHandler? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = SceneObject.FindAnyOfType<VL_MainMenuHandler>(true);
            return s_instance;
        }
    }

    /// <summary>The experience system on this object (it locks cars by level).</summary>
    public MZ_ExpSystem? ExpSystem => _exp ??= GetComponent<MZ_ExpSystem>();

    /// <summary>The player's current experience level as last refreshed.</summary>
    public int ExpLevel => ExpSystem?.expLevel ?? 0;

    static Cars[] Catalogue => VL_PlayerCars.Instance.cars;

    // ---------------- creation ----------------

    void UnitsChanged() { if (_carShown >= 0) RefreshCarInfo(); }

    protected override void OnCreate()
    {
        GameSettings.SpeedUnitChanged += UnitsChanged;
        Shell.Lang.Changed += UnitsChanged;  // the card's level and speed texts are localised when written
        s_instance = this;
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;

        var props = VL_VelorinProperties.Instance;
        var clips = props.mainMenuClips;
        if (clips != null && clips.Length > 0)
        {
            var clip = VL_VelorinProperties.Clip(clips[RunRandom.Range(0, clips.Length)]);
            mainMenuSoundtrack = AudioSource.Create(SceneObject, "Main Menu Soundtrack", 0f, 0f, 1f, clip, loop: true, playNow: false, destroyWhenFinished: false);
            mainMenuSoundtrack.IgnoreListenerPause = true;
            mainMenuSoundtrack.IgnoreListenerVolume = true;
            mainMenuSoundtrack.Group = AudioGroup.Music;
            if (clip != null) mainMenuSoundtrack.Play();
        }
        if (props._1MMoneyForTesting) Wallet.SetCoins(TestCoins, "the test-coin setting");

        carIndex = ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex, 0);
        CreateCars();
        // The level locks cars, so it is read before the first car is shown.
        ExpSystem?.RefreshExp();
        SpawnCar();
        BestScores();
    }

    protected override void OnDestroy()
    {
        GameSettings.SpeedUnitChanged -= UnitsChanged;
        Shell.Lang.Changed -= UnitsChanged;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>One inactive display copy per catalogue entry, standing still with its low beams on.</summary>
    public void CreateCars()
    {
        var cars = Catalogue;
        createdCars = new SceneObject[cars.Length];
        currentCarControllers = new VehicleController?[cars.Length];
        currentModAppliers = new VL_ModApplier?[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var template = cars[i].PlayerCarTemplate;
            SceneObject copy;
            if (template == null)
            {
                Log.Warning($"Showroom: car {i} ({cars[i].playerCar}) has no template; an empty stand-in is shown.");
                copy = new SceneObject(cars[i].CarKey, carSpawnLocation ?? Transform);
            }
            else copy = Instantiate(template, carSpawnLocation);
            var controller = copy.GetComponent<VehicleController>();
            if (controller != null)
            {
                controller.CanControl = false;
                controller.KillEngine();
                controller.LowBeamHeadlightsOn = true;
            }
            // A display copy stands still on its stand.
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = true;
            copy.SetActive(false);
            createdCars[i] = copy;
            currentCarControllers[i] = controller;
            currentModAppliers[i] = copy.GetComponent<VL_ModApplier>();
        }
        if (carIndex < 0 || carIndex >= cars.Length)
        {
            if (cars.Length > 0) Log.Warning($"Showroom: stored car index {carIndex} is outside the catalogue; car 0 is shown.");
            carIndex = 0;
        }
    }

    // ---------------- the shown car ----------------

    static bool OwnedExactly(string carKey) => ProfileStore.GetInt(ProfileKeys.Owned(carKey)) == 1;
    string CarKeyAt(int i) => i >= 0 && i < createdCars.Length && createdCars[i] != null ? createdCars[i].Name : Catalogue[i].CarKey;

    /// <summary>Whether the shown car is owned ("Owned" reads 1).</summary>
    public bool ShownCarOwned => createdCars.Length > 0 && OwnedExactly(CarKeyAt(carIndex));

    /// <summary>Shows car <see cref="carIndex"/>: ownership, marks and texts, then its copy on the stand.</summary>
    public void SpawnCar()
    {
        var cars = Catalogue;
        if (cars.Length == 0) return;
        carIndex = Math.Clamp(carIndex, 0, cars.Length - 1);
        var entry = cars[carIndex];
        string key = CarKeyAt(carIndex);
        if (entry.price < 1 || entry.unlocked) ProfileStore.SetInt(ProfileKeys.Owned(key), 1);
        RefreshCarInfo();

        var spot = carSpawnLocation;
        foreach (var copy in createdCars)
        {
            if (copy == null || copy.IsDestroyed) continue;
            copy.SetActive(false);
            if (spot != null)
            {
                if (copy.Transform.Parent == spot) { copy.Transform.LocalPosition = Vector3.Zero; copy.Transform.LocalRotation = Quaternion.Identity; }
                else copy.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
            }
        }
        var shown = createdCars[carIndex];
        if (shown != null && !shown.IsDestroyed) shown.SetActive(true);
        currentCar = currentCarControllers[carIndex];
        _carShown = carIndex;
        Shell.Lang.Write(carName, DisplayName(carIndex));
    }

    /// <summary>The name shown for car <paramref name="index"/>: its applier's, else the built-in one.</summary>
    public string DisplayName(int index)
    {
        var applier = index >= 0 && index < currentModAppliers.Length ? currentModAppliers[index] : null;
        if (applier != null && !string.IsNullOrEmpty(applier.carName)) return applier.carName;
        return index >= 0 && index < DisplayNames.Count ? DisplayNames[index] : Catalogue[index].playerCar;
    }

    [NonCloned] MZ_LuckyWheel? _wheel;

    MZ_LuckyWheel? Wheel
    {
        get
        {
            if (_wheel != null && !_wheel.IsDestroyed) return _wheel;
            return _wheel = LuckyWheelMenu != null && !LuckyWheelMenu.IsDestroyed ? LuckyWheelMenu.GetComponent<MZ_LuckyWheel>() : null;
        }
    }

    /// <summary>Buttons, marks and texts of the shown car against the current balance and level.</summary>
    public void RefreshCarInfo()
    {
        var cars = Catalogue;
        if (cars.Length == 0) return;
        var entry = cars[carIndex];
        int coins = Wallet.Coins;
        _markedCoins = coins;
        bool owned = OwnedExactly(CarKeyAt(carIndex));
        string price = entry.price.ToString(CultureInfo.InvariantCulture) + " C";
        string exp = Shell.Lang.F("{0} 级", entry.exp.ToString(CultureInfo.InvariantCulture));
        bool selected = owned && ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex) == carIndex;
        SetActive(buyCarButton, !owned);
        // The car already driven carries its badge, not a button that does nothing.
        SetActive(selectCarButton, owned && !selected);
        SetActive(modCarPanel, owned);
        SetActive(carLock, !owned);
        if (carPrice != null) carPrice.Content = price;
        if (carExp != null) carExp.Content = exp;
        bool coinsOk = owned || coins >= entry.price;
        bool levelOk = owned || ExpLevel >= entry.exp;
        SetActive(carCoinYes, coinsOk);
        SetActive(carCoinNo, !coinsOk);
        SetActive(carExpYes, levelOk);
        SetActive(carExpNo, !levelOk);

        SetActive(ownedBadge, owned);
        SetActive(selectedBadge, selected);
        if (carCounter != null) carCounter.Content = (carIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + cars.Length.ToString(CultureInfo.InvariantCulture);
        // The card shows what the car does: its own top speed with the upgrades fitted, not the catalogue's figure.
        var shownController = carIndex < currentCarControllers.Length ? currentCarControllers[carIndex] : null;
        float topSpeed = shownController != null && !shownController.IsDestroyed ? shownController.MaximumSpeed : entry.maxSpeed;
        SetBar(speedBar, speedValue, topSpeed, 360f, writeValue: false);
        if (speedValue != null) speedValue.Content = GameSettings.FormatSpeed(topSpeed);
        bool real = shownController != null && !shownController.IsDestroyed;
        SetBar(handlingBar, handlingValue, real ? HandlingFigure(shownController!) : entry.maxHandling, 100f, writeValue: true);
        SetBar(brakingBar, brakingValue, real ? BrakingFigure(shownController!) : entry.maxBraking, 100f, writeValue: true);
    }

    /// <summary>The card's handling figure (0–100) of a car as it is: its tyre grip and its highway steering help (raised by upgrades).</summary>
    public static float HandlingFigure(VehicleController c) => Mathf.Clamp((c.Grip - 0.9f) * 150f + c.HighwaySteeringHelp * 6f, 0f, 100f);

    /// <summary>The card's braking figure (0–100): the deceleration its tyres allow and its highway braking help (raised by upgrades).</summary>
    public static float BrakingFigure(VehicleController c) => Mathf.Clamp((c.Grip * 9.81f - 8f) * 12f + c.HighwayBrakingHelp * 6f, 0f, 100f);

    static void SetBar(Slider? bar, Text? value, float figure, float top, bool writeValue)
    {
        if (bar != null) { bar.Min = 0f; bar.Max = 1f; bar.Value = Mathf.Clamp01(figure / top); }
        if (value != null && writeValue) value.Content = figure.ToString("0", CultureInfo.InvariantCulture);
    }

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != on) obj.SetActive(on);
    }

    /// <summary>Shows the next car (wrapping to the first).</summary>
    public void PositiveCarIndex() => Browse(+1);

    /// <summary>Shows the previous car (wrapping to the last).</summary>
    public void NegativeCarIndex() => Browse(-1);

    void Browse(int step)
    {
        int n = createdCars.Length;
        if (n == 0) return;
        if (ShownCarOwned) lastCurrentCar = carIndex;
        carIndex += step;
        if (carIndex >= n) carIndex = 0;
        else if (carIndex < 0) carIndex = n - 1;
        SpawnCar();
    }

    /// <summary>Buys the shown car when the coins and the level suffice; otherwise opens the panel saying which is short.</summary>
    public void BuyCar()
    {
        var cars = Catalogue;
        if (cars.Length == 0) return;
        var entry = cars[carIndex];
        int coins = Wallet.Coins;
        string carKey = CarKeyAt(carIndex);
        if (ExpLevel >= entry.exp && Wallet.TryBuy(entry.price, "car " + carKey, () => ProfileStore.SetInt(ProfileKeys.Owned(carKey), 1)))
        {
            if (buyCarOkText != null) buyCarOkText.Content = Shell.Lang.F("恭喜获得 {0}！", Shell.Lang.T(DisplayName(carIndex)));
            SetActive(buyCarOkPanel, true);
            carSuccess();
            SpawnCar();
        }
        else if (ExpLevel >= entry.exp)
        {
            if (enoughMoneyText != null)
                enoughMoneyText.Content = Shell.Lang.F("还差 {0} 金币", (entry.price - coins).ToString("N0", CultureInfo.InvariantCulture));
            SetActive(enoughMoneyPanel, true);
        }
        else
        {
            // Short of level (and perhaps of coins too): a coin video would not get the car, so it is not offered.
            if (enoughLvlText != null)
            {
                string text = Shell.Lang.F("需要等级 {0}，当前等级 {1}", entry.exp.ToString(CultureInfo.InvariantCulture), ExpLevel.ToString(CultureInfo.InvariantCulture));
                if (coins < entry.price)
                    text += "\n" + Shell.Lang.F("还差 {0} 金币", (entry.price - coins).ToString("N0", CultureInfo.InvariantCulture));
                enoughLvlText.Content = text;
            }
            SetActive(enoughLvlPanel, true);
        }
    }

    /// <summary>Reports the car-purchase achievement.</summary>
    public void carSuccess() =>
        Achievements.Report(carPurchaseAchievementId, 100f, ok => Log.Info("购买车辆成就上报" + (ok ? "成功" : "失败")));

    /// <summary>Makes the shown car the one that runs next.</summary>
    public void SelectCar()
    {
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, carIndex);
        RefreshCarInfo();
    }

    // ---------------- panels ----------------

    /// <summary>The menu panels in the order they are switched off.</summary>
    public IEnumerable<SceneObject?> Panels()
    {
        yield return mainMenu; yield return optionsMenu; yield return carSelectionMenu; yield return modsSelectionMenu;
        yield return sceneSelectionMenu; yield return creditsMenu; yield return loadingScreen; yield return garageMenu;
        yield return carrierMenu; yield return LuckyWheelMenu; yield return getCoinsMenu;
        yield return netMenu;
    }

    /// <summary>Switches to <paramref name="panel"/>, or closes it when it is open. Leaving an unowned car brings back the last owned one.</summary>
    public void EnableMenu(SceneObject? panel)
    {
        if (panel == null || panel.IsDestroyed) { Log.Warning("Showroom: a menu button has no panel."); return; }
        if (panel.ActiveSelf)
        {
            panel.SetActive(false);
            PanelChanged();
            return;
        }
        if (createdCars.Length > 0 && ProfileStore.GetInt(ProfileKeys.Owned(CarKeyAt(carIndex))) == 0)
        {
            carIndex = lastCurrentCar;
            SpawnCar();
        }
        foreach (var p in Panels())
            if (p != null && !p.IsDestroyed) p.SetActive(false);
        panel.SetActive(true);
        PanelChanged();
    }

    /// <summary>The "quit the game?" question asked by Esc at the main menu.</summary>
    public SceneObject? quitDialog;

    /// <summary>
    /// Esc or pad B with a screen open: closes an open dialog, or goes back to the main menu; true when it did
    /// something (or a scene is loading), false at the main menu.
    /// </summary>
    public bool EscapeFromOpenPanel()
    {
        foreach (var d in new[] { buyCarOkPanel, enoughMoneyPanel, enoughLvlPanel })
            if (d != null && !d.IsDestroyed && d.ActiveSelf) { d.SetActive(false); return true; }
        // A dialog over a screen (the shop's, the wheel's) closes before the screen does.
        if (Components.ClosesOnBack.CloseOpen()) return true;
        var open = OpenPanel;
        if (open == loadingScreen && open != null) return true;
        // The wheel keeps its screen while it turns, as its own back button does.
        if (open == LuckyWheelMenu && open != null && open.GetComponent<MZ_LuckyWheel>() is { Spinning: true }) return true;
        if (open == null || open == mainMenu) return false;
        BackToMainMenu();
        return true;
    }

    /// <summary>Back to the main menu.</summary>
    public void BackToMainMenu() { if (mainMenu != null && !mainMenu.ActiveSelf) EnableMenu(mainMenu); }

    /// <summary>The open panel: the first active one in switch order, or null.</summary>
    public SceneObject? OpenPanel
    {
        get
        {
            foreach (var p in Panels()) if (p != null && !p.IsDestroyed && p.ActiveSelf) return p;
            return null;
        }
    }

    /// <summary>Camera framing, dragging, the turntable and the back button follow the open panel.</summary>
    void PanelChanged()
    {
        var open = OpenPanel;
        bool main = open == null || open == mainMenu;
        // The wheel and options screens have their own way back (the wheel's is hidden while it turns).
        SetActive(backButton, !main && open != loadingScreen && open != LuckyWheelMenu && open != optionsMenu);
        SetActive(carInfoPanel, main || open == carSelectionMenu);
        if (turntable != null) turntable.spinning = main;
        var cam = cameraController;
        if (cam == null) return;
        string? preset = open == null || open == mainMenu ? "mainmenu"
            : open == carSelectionMenu || open == garageMenu ? "garage"
            : open == modsSelectionMenu ? "upgrade"
            : null;
        if (preset != null) cam.camAnim(preset);
        cam.Oynat(main || open == carSelectionMenu || open == garageMenu || open == modsSelectionMenu);
    }

    /// <summary>Closes a purchase panel or other overlay.</summary>
    public static void Close(SceneObject? overlay) => SetActive(overlay, false);

    // ---------------- runs ----------------

    /// <summary>Stores the car, shows the loading screen and loads driving scene <paramref name="levelIndex"/> asynchronously.</summary>
    public void SelectScene(int levelIndex)
    {
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, carIndex);
        if (loadingScreen != null) EnableMenu(loadingScreen);
        if (loadingBar != null) loadingBar.Value = 0f;
        _loadingSince = Time.RealSinceStart;
        var op = SceneManager.LoadSceneAsync(levelIndex);
        if (minimumLoadingSeconds > 0f && !op.IsDone) op.AllowSceneActivation = false;
        @async = op;
    }

    /// <summary>A driving scene drawn uniformly from 1 to 9.</summary>
    public static int RandomDrivingScene() => RunRandom.Range(1, 10);

    /// <summary>An ordinary run in mode <paramref name="_modeIndex"/> (0 one-way, 1 two-way, 2 time attack, 3 bomb).</summary>
    public void SelectMode(int _modeIndex)
    {
        RunSetup.ForMode(_modeIndex).Store();
        if (sceneSelectionMenu != null) EnableMenu(sceneSelectionMenu);
        SelectScene(RandomDrivingScene());
    }

    /// <summary>A time-attack run of 100 seconds with the finish line <paramref name="_distance"/> metres ahead.</summary>
    public void TimeAttackDistance(int _distance)
    {
        RunSetup.ForTimeAttack(_distance).Store();
        if (sceneSelectionMenu != null) EnableMenu(sceneSelectionMenu);
        SelectScene(RandomDrivingScene());
    }

    /// <summary>A mission start in mode <paramref name="_modeIndex"/>; the mission has stored its own keys.</summary>
    public void SelectModeCarrier(int _modeIndex)
    {
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, _modeIndex);
        if (sceneSelectionMenu != null) EnableMenu(sceneSelectionMenu);
        SelectScene(RandomDrivingScene());
    }

    /// <summary>A time-attack mission with the finish line <paramref name="_distance"/> metres ahead.</summary>
    public void TimeAttackDistanceCarrier(int _distance)
    {
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, _distance);
        SelectModeCarrier((int)Mode.TimeAttack);
    }

    /// <summary>An online race in build index <paramref name="sceneIndex"/>.</summary>
    public void SelectModeMulti(int sceneIndex)
    {
        RunSetup.ForMode(0).Store(); // an online race is a one-way run
        if (sceneSelectionMenu != null) EnableMenu(sceneSelectionMenu);
        SelectScene(sceneIndex);
    }

    /// <summary>Fills the best-score texts.</summary>
    public void BestScores()
    {
        Fill(bestScoreOneWay, ProfileKeys.BestScoreOneWay);
        Fill(bestScoreTwoWay, ProfileKeys.BestScoreTwoWay);
        Fill(bestScoreTimeLeft, ProfileKeys.BestScoreTimeAttack);
        Fill(bestScoreBomb, ProfileKeys.BestScoreBomb);
        static void Fill(Text? t, string key)
        {
            Shell.Lang.Write(t, BestScorePrefix + "{0}", ProfileStore.GetInt(key, 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---------------- rewards, tuning, shell ----------------

    /// <summary>Asks for the rewarded video worth 20000 coins.</summary>
    public void AddMoney20000()
    {
        var show = RewardedVideo;
        if (show == null)
        {
            Log.Warning("Rewarded video " + RewardedCoinsAction + " requested, but no ad bridge is listening; nothing is paid.");
            return;
        }
        show(RewardedCoinsAction, () =>
        {
            addmoney20000();
            // Said plainly, as the token video does.
            if (coinOkPanel != null && !coinOkPanel.IsDestroyed) coinOkPanel.SetActive(true);
        });
    }

    /// <summary>Shown when the coin video has paid.</summary>
    public SceneObject? coinOkPanel;

    /// <summary>The reward of the coin video.</summary>
    public static void addmoney20000() => Wallet.EarnCoins(RewardedCoins, "the coin video");

    /// <summary>Sets the shown car's suspension distances (x front, y rear) and saves its settings.</summary>
    public void SetSusp(Vector2 susp)
    {
        var car = currentCar;
        if (car == null) { Log.Warning("Showroom: no car is shown; the suspension is not changed."); return; }
        VehicleController.SetFrontSuspensionsDistances(car, susp.X);
        VehicleController.SetRearSuspensionsDistances(car, susp.Y);
        VehicleController.SaveStats(car);
    }

    /// <summary>Sets the shown car's cambers (x front, y rear), saves its settings and lets its applier apply again.</summary>
    public void SetCamber(Vector2 camber)
    {
        var car = currentCar;
        if (car == null) { Log.Warning("Showroom: no car is shown; the camber is not changed."); return; }
        VehicleController.SetFrontCambers(car, camber.X);
        VehicleController.SetRearCambers(car, camber.Y);
        VehicleController.SaveStats(car);
        var applier = carIndex < currentModAppliers.Length ? currentModAppliers[carIndex] : null;
        if (applier != null)
        {
            applier.Enabled = false;
            applier.Enabled = true;
        }
    }

    /// <summary>
    /// Opens the store page. The desktop has no store: the address is written to the log.
    /// </summary>
    public void rateApp() => Log.Info("Store page: " + storePageUrl);

    /// <summary>Quits the application.</summary>
    public void QuitGame() => GameEngine.Current.Quit();

    // ---------------- every frame ----------------

    protected override void OnUpdate()
    {
        int coins = Wallet.Coins;
        int tokens = Wallet.Tokens;
        // A wheel prize is paid when the spin starts; the balances show it when the wheel stops.
        var wheel = Wheel;
        if (wheel != null) { coins = Math.Max(0, coins - wheel.UnrevealedCoins); tokens = Math.Max(0, tokens - wheel.UnrevealedTokens); }
        if (coins != _shownCoins && currency != null) { _shownCoins = coins; currency.Content = coins.ToString("N0", CultureInfo.InvariantCulture); }
        if (tokens != _shownTokens && token != null) { _shownTokens = tokens; token.Content = tokens.ToString("N0", CultureInfo.InvariantCulture); }
        // The marks follow the balance (a prize or a shop purchase changes it while a car is shown).
        if (Wallet.Coins != _markedCoins && _carShown >= 0) RefreshCarInfo();

        var op = @async;
        if (op != null && !op.IsDone)
        {
            if (loadingBar != null) loadingBar.Value = op.Progress;
            if (loadingPercent != null) loadingPercent.Content = ((int)(op.Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            if (!op.AllowSceneActivation && Time.RealSinceStart - _loadingSince >= minimumLoadingSeconds) op.AllowSceneActivation = true;
        }
    }
}
