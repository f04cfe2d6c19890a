using System.Numerics;
using System.Text;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Garage;

/// <summary>
/// The modification shop of the showroom: section panels and their tab highlights, the stat and upgrade bars, the
/// level texts and images, and the operations the item buttons call on the shown car's applier. Main thread.
/// </summary>
public sealed class VL_ModHandler : Behaviour
{
    /// <summary>Characters a licence plate holds.</summary>
    public const int PlateCharacterLimit = 8;
    public const int MaxUpgradeLevel = 5;

    // One per engine.
    static VL_ModHandler? s_instance { get => EngineSlot<VL_ModHandler>.Value; set => EngineSlot<VL_ModHandler>.Value = value; }

    /// <summary>The shop of the loaded showroom, or null.</summary>
    public static VL_ModHandler? Instance =>
        s_instance != null && !s_instance.IsDestroyed ? s_instance : (s_instance = SceneObject.FindAnyOfType<VL_ModHandler>(true));

    public VL_MainMenuHandler? menuHandler;
    /// <summary>The shown car's controller and applier, refreshed every frame.</summary>
    public VehicleController? currentCar;
    public VL_ModApplier? currentApplier;

    // Section panels.
    public SceneObject? colorClass, wheelClass, upgradesClass, suspansionClass, camberClass, caliperClass, stickerClass, plateClass;
    // Section buttons; child 0 of each is its highlight.
    public SceneObject? upgradeButton, bodyPaintButton, stickerButton, rimButton, suspensionButton, camberButton, caliperButton, plateButton;
    /// <summary>Colour of the paint button's image at creation.</summary>
    public Color orgButtonColor;

    public Slider? speedBar, handlingBar, brakeBar, maxSpeedBar, maxHandlingBar, maxBrakeBar;
    public Slider? speedBarUpgrade, handlingBarUpgrade, brakeBarUpgrade, maxSpeedBarUpgrade, maxHandlingBarUpgrade, maxBrakeBarUpgrade;
    public Text? speedUpgradeLevel, handlingUpgradeLevel, brakeUpgradeLevel, sirenUpgradeLevel, nosUpgradeLevel, turboUpgradeLevel;
    public Image[] speedLevelImage = [], handlingLevelImage = [], brakeLevelImage = [];
    public Texture2DData? activeLevelImage, deActiveLevelImage;

    /// <summary>The plate text field of the plate section.</summary>
    public InputField? plateField;

    // Level texts are rebuilt only when the level changes.
    [NonCloned] int _shownSpeed = -1, _shownHandling = -1, _shownBrake = -1;
    [NonCloned] string? _plateCar;

    protected override void OnCreate()
    {
        s_instance = this;
        menuHandler ??= VL_MainMenuHandler.Instance;
        var img = bodyPaintButton?.GetComponent<Image>();
        if (img != null) orgButtonColor = img.Color;
        if (plateField != null)
        {
            plateField.CharacterLimit = PlateCharacterLimit;
            plateField.OnValueChanged += OnPlateTyped;
            plateField.OnEndEdit += _ => ChangePlate(plateField);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Paint the player only previewed and the confirmation panel that waits for it; closing the shop drops both.</summary>
    public SceneObject? paintConfirmPanel;

    // Leaving the shop puts back the paint the car keeps, so the showroom and the road show the same car.
    protected override void OnDisable()
    {
        var ap = currentApplier;
        if (ap != null && !ap.IsDestroyed && ap.PaintPreviewed)
        {
            ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 0);
            ap.bodyColor = ap.storedBodyColor;
            ap.UpdateStats();
        }
        if (paintConfirmPanel != null && !paintConfirmPanel.IsDestroyed && paintConfirmPanel.ActiveSelf) paintConfirmPanel.SetActive(false);
    }

    /// <summary>The car key name of the shown car (its object name), or null when no car is shown.</summary>
    public string? CarKey => currentCar != null && !currentCar.IsDestroyed ? currentCar.Name : null;

    /// <summary>Refreshes <see cref="currentCar"/> and <see cref="currentApplier"/> from the showroom.</summary>
    public bool RefreshCar()
    {
        menuHandler ??= VL_MainMenuHandler.Instance;
        var car = menuHandler?.currentCar;
        if (car == null || car.IsDestroyed) { currentCar = null; currentApplier = null; return false; }
        if (!ReferenceEquals(car, currentCar) || currentApplier == null || currentApplier.IsDestroyed)
        {
            currentCar = car;
            currentApplier = car.GetComponent<VL_ModApplier>();
        }
        return currentApplier != null;
    }

    /// <summary>The active applier of the scene: the shown car's, else any active one.</summary>
    public VL_ModApplier? Applier
    {
        get
        {
            RefreshCar();
            if (currentApplier != null && currentApplier.IsActiveAndEnabled) return currentApplier;
            return SceneObject.FindAnyOfType<VL_ModApplier>();
        }
    }

    protected override void OnUpdate()
    {
        if (!RefreshCar()) return;
        var car = currentCar!;
        var ap = currentApplier!;
        float t = 5f * Time.DeltaTime;
        Move(speedBar, car.MaximumSpeed / 350f, t); Move(speedBarUpgrade, car.MaximumSpeed / 350f, t);
        Move(handlingBar, car.HighwaySteeringHelp / 10f, t); Move(handlingBarUpgrade, car.HighwaySteeringHelp / 10f, t);
        Move(brakeBar, car.HighwayBrakingHelp / 10f, t); Move(brakeBarUpgrade, car.HighwayBrakingHelp / 10f, t);
        Move(maxSpeedBar, ap.maxUpgradeSpeed / 350f, t); Move(maxSpeedBarUpgrade, ap.maxUpgradeSpeed / 350f, t);
        Move(maxHandlingBar, ap.maxUpgradeHandling / 10f, t); Move(maxHandlingBarUpgrade, ap.maxUpgradeHandling / 10f, t);
        Move(maxBrakeBar, ap.maxUpgradeBrake / 10f, t); Move(maxBrakeBarUpgrade, ap.maxUpgradeBrake / 10f, t);

        LevelText(speedUpgradeLevel, ap.speedLevel, ref _shownSpeed);
        LevelText(handlingUpgradeLevel, ap.handlingLevel, ref _shownHandling);
        LevelText(brakeUpgradeLevel, ap.brakeLevel, ref _shownBrake);
        bool sirenOn = ap.isSirenPurchased && ap.attachedFrontSiren != null && !ap.attachedFrontSiren.IsDestroyed && ap.attachedFrontSiren.ActiveSelf;
        if (sirenUpgradeLevel != null) sirenUpgradeLevel.Content = OnOff(sirenOn);
        if (nosUpgradeLevel != null) nosUpgradeLevel.Content = OnOff(ap.isNOSPurchased);
        if (turboUpgradeLevel != null) turboUpgradeLevel.Content = OnOff(ap.isTurboPurchased);

        LevelImages(speedLevelImage, ap.speedLevel);
        LevelImages(handlingLevelImage, ap.handlingLevel);
        LevelImages(brakeLevelImage, ap.brakeLevel);

        // The plate field shows the stored plate of the shown car while nobody types in it.
        if (plateField != null && !plateField.IsFocused && _plateCar != car.Name)
        {
            _plateCar = car.Name;
            plateField.SetTextWithoutNotify(ProfileStore.GetString(ProfileKeys.Plate(car.Name)));
        }
    }

    /// <summary>The on/off state of a one-off upgrade, in the player's language.</summary>
    public static string OnOff(bool on) => Shell.Lang.T(on ? "开" : "关");

    static void Move(Slider? bar, float target, float t)
    {
        if (bar == null || bar.IsDestroyed) return;
        bar.SetValueWithoutNotify(Mathf.Lerp(bar.Value, target, t));
    }

    static void LevelText(Text? text, int level, ref int shown)
    {
        if (text == null || text.IsDestroyed || (shown == level && text.Content.Length > 0)) return;
        shown = level;
        Shell.Lang.Write(text, "{0} 级", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void LevelImages(Image[] images, int level)
    {
        for (int i = 0; i < images.Length && i < MaxUpgradeLevel; i++)
        {
            var img = images[i];
            if (img == null || img.IsDestroyed) continue;
            img.Texture = i < level ? activeLevelImage : deActiveLevelImage;
        }
    }

    // ---- sections ----

    IEnumerable<SceneObject?> Panels => [colorClass, wheelClass, upgradesClass, suspansionClass, camberClass, caliperClass, stickerClass, plateClass];
    IEnumerable<SceneObject?> SectionButtons => [upgradeButton, bodyPaintButton, stickerButton, rimButton, suspensionButton, camberButton, caliperButton, plateButton];

    /// <summary>Hides the eight section panels, then shows <paramref name="activeClass"/>.</summary>
    public void ChooseClass(SceneObject? activeClass)
    {
        foreach (var p in Panels) p?.SetActive(false);
        activeClass?.SetActive(true);
    }

    /// <summary>Hides the highlight (child 0) of every section button, then shows that of <paramref name="activeButton"/>.</summary>
    public void CheckButtonColors(SceneObject? activeButton)
    {
        foreach (var b in SectionButtons)
            if (b != null && b.Transform.ChildCount > 0) b.Transform.GetChild(0).SceneObject.SetActive(false);
        if (activeButton != null && activeButton.Transform.ChildCount > 0) activeButton.Transform.GetChild(0).SceneObject.SetActive(true);
    }

    // ---- changes to the shown car ----

    public void ChangeChassisColor(Color color)
    {
        var ap = Applier;
        if (ap == null) return;
        ap.bodyColor = color;
        ap.UpdateStats();
    }

    public void ChangeWheels(int wheelIndex)
    {
        var ap = Applier;
        if (ap == null) return;
        var wheels = VL_Wheels.Instance.wheels;
        if (wheelIndex < 0 || wheelIndex >= wheels.Length)
        {
            Log.Warning($"Wheel {wheelIndex} is not in the wheel catalogue; the wheels stay as they are.");
            return;
        }
        ap.wheelIndex = wheelIndex;
        ap.selectedWheel = wheels[wheelIndex].WheelTemplate;
        ap.UpdateStats();
    }

    public void ChangeCalipers(int caliperIndex)
    {
        var ap = Applier;
        if (ap == null) return;
        ap.caliperIndex = caliperIndex;
        ap.UpdateStats();
    }

    public void ChangeStickers(int stickerIndex)
    {
        var ap = Applier;
        if (ap == null) return;
        ap.stickerIndex = stickerIndex;
        ap.UpdateStats();
    }

    /// <summary>Stores the text of <paramref name="plate"/> as the shown car's plate and shows it on both plates.</summary>
    public void ChangePlate(InputField? plate)
    {
        RefreshCar();
        var key = CarKey;
        if (plate == null || key == null) return;
        var text = CleanPlate(plate.Text);
        if (text != plate.Text) plate.SetTextWithoutNotify(text);
        ProfileStore.SetString(ProfileKeys.Plate(key), text);
        Applier?.UpdateStats();
    }

    void OnPlateTyped(string typed)
    {
        var clean = CleanPlate(typed);
        if (clean != typed) plateField?.SetTextWithoutNotify(clean);
    }

    /// <summary>Plate text as stored: upper case, letters, digits, spaces and hyphens, at most 8 characters.</summary>
    public static string CleanPlate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(PlateCharacterLimit);
        int n = 0;
        foreach (var r in text.ToUpperInvariant().EnumerateRunes())
        {
            if (n == PlateCharacterLimit) break;
            if (!(Rune.IsLetterOrDigit(r) || r.Value == ' ' || r.Value == '-')) continue;
            sb.Append(r.ToString());
            n++;
        }
        return sb.ToString();
    }

    public void UpgradeSpeed()
    {
        var ap = Applier;
        if (ap == null) return;
        if (ap.speedLevel + 1 <= MaxUpgradeLevel) ap.speedLevel++;
        ap.UpdateStats();
    }

    public void UpgradeHandling()
    {
        var ap = Applier;
        if (ap == null) return;
        if (ap.handlingLevel + 1 <= MaxUpgradeLevel) ap.handlingLevel++;
        ap.UpdateStats();
    }

    public void UpgradeBrake()
    {
        var ap = Applier;
        if (ap == null) return;
        if (ap.brakeLevel + 1 <= MaxUpgradeLevel) ap.brakeLevel++;
        ap.UpdateStats();
    }

    /// <summary>Marks the siren bought, applies, then switches it on or off.</summary>
    public void UpgradeSiren()
    {
        var ap = Applier;
        if (ap == null) return;
        ap.isSirenPurchased = true;
        ap.UpdateStats();
        ap.ToggleSiren();
    }

    public void UpgradeNOS()
    {
        var ap = Applier;
        if (ap == null) return;
        ap.isNOSPurchased = true;
        ap.UpdateStats();
    }

    public void UpgradeTurbo()
    {
        var ap = Applier;
        if (ap == null) return;
        ap.isTurboPurchased = true;
        ap.UpdateStats();
    }

    /// <summary>
    /// Takes <paramref name="price"/> coins and, in the same frame, stores <paramref name="prefsKey"/> = 1 and runs
    /// <paramref name="alsoGrant"/>; false, with nothing changed, when the balance is short.
    /// </summary>
    public bool BuyProperty(int price, string prefsKey, Action? alsoGrant = null) =>
        Wallet.TryBuy(price, "shop item " + prefsKey, () =>
        {
            ProfileStore.SetInt(prefsKey, 1);
            alsoGrant?.Invoke();
        });

    /// <summary>Price multiplier of the shown car: 1 for a free car, up to 1.25 for the dearest of the catalogue.</summary>
    public float CarPriceFactor()
    {
        var key = CarKey;
        if (key == null) return 1f;
        int price = 0, top = 1;
        foreach (var c in VL_PlayerCars.Instance.cars)
        {
            if (c.price != int.MaxValue) top = Math.Max(top, c.price);
            if (c.CarKey == key) price = c.price;
        }
        return 1f + 0.25f * Mathf.Clamp01(price / (float)top);
    }
}
