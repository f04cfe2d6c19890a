using System.Globalization;

using VS = Velorin.Platform.Vehicle.VehicleSetting;

namespace Velorin.Game.Profile;

/// <summary>
/// Every key of the player's profile. The texts are stored data: keep their case and spelling exactly.
/// Per-car keys are the car key name (template name + "(Clone)") plus a suffix, joined with nothing between.
/// </summary>
public static class ProfileKeys
{
    // ---- profile and currencies ----
    /// <summary>int: 0 until the first launch has written the start balances.</summary>
    public const string IlkAcilis = "ilkAcilis";
    public const string Currency = "Currency";
    public const string Token = "Token";
    public const string Exp = "EXP";
    public const string UpgradeOnay = "upgradeOnay";

    // ---- run setup ----
    public const string SelectedPlayerCarIndex = "SelectedPlayerCarIndex";
    public const string SelectedModeIndex = "SelectedModeIndex";
    /// <summary>int: 0 one-way road, otherwise two-way.</summary>
    public const string IsOneWay = "isOneWay";
    public const string TimeAttackDistance = "TimeAttackDistance";
    /// <summary>float: seconds on the clock.</summary>
    public const string TimeAttackTime = "timeAttacktime";
    /// <summary>float: km/h.</summary>
    public const string EscapeSpeedLimit = "escapeSpeedLimit";
    public const string ComboLimit = "ComboLimit";
    /// <summary>int: mission reward; non-zero marks a mission run.</summary>
    public const string EkCoin = "EkCoin";
    public const string CarrierLevel = "CarrierLevel";
    public const string CarrierLastLevel = "CarrierLastLevel";

    // ---- statistics ----
    public const string TotalPlayedCount = "TotalPlayedCount";
    /// <summary>float: kilometres.</summary>
    public const string TotalDistance = "TotalDistance";
    public const string TotalCombo = "TotalCombo";
    public const string BestScoreOneWay = "bestScoreOneWay";
    public const string BestScoreTwoWay = "bestScoreTwoWay";
    public const string BestScoreTimeAttack = "bestScoreTimeAttack";
    public const string BestScoreBomb = "bestScoreBomb";

    // ---- options ----
    public const string ControllerType = "ControllerType";
    public const string Bloom = "Bloom";
    public const string LensFlare = "LensFlare";
    public const string HQLights = "HQLights";

    // ---- settings screen (display, graphics, audio, controls, game) ----
    /// <summary>int: 0 window, 1 borderless, 2 full screen.</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>int: window (and full-screen) width and height in pixels.</summary>
    public const string ResolutionWidth = "ResolutionWidth";
    public const string ResolutionHeight = "ResolutionHeight";
    /// <summary>int: 1 waits for the screen's refresh.</summary>
    public const string VSync = "VSync";
    /// <summary>int: frames per second at most, 0 for no cap.</summary>
    public const string FrameRateCap = "FrameRateCap";
    /// <summary>float: 0.5..1 of the window the 3D scene is drawn at.</summary>
    public const string RenderScale = "RenderScale";
    /// <summary>int: the engine's quality level, 0 low, 1 medium, 2 high.</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>int: 1 when the quality level was chosen by measuring the machine at the first launch.</summary>
    public const string QualityMeasured = "QualityMeasured";
    /// <summary>text: what the first-launch measurement found (GPU name and frame time).</summary>
    public const string QualityMeasureNote = "QualityMeasureNote";
    /// <summary>float: 0..1.</summary>
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>int: 1 silences the game while its window has no focus.</summary>
    public const string MuteOnFocusLoss = "MuteOnFocusLoss";
    /// <summary>text: keyboard layout of the driving actions.</summary>
    public const string KeyBindings = "KeyBindings";
    /// <summary>text: gamepad layout of the driving actions.</summary>
    public const string PadBindings = "PadBindings";
    /// <summary>float: 0.5..2 times the car's own steering speed for keys and buttons.</summary>
    public const string KeyboardSteerRate = "KeyboardSteerRate";
    /// <summary>float: 0..0.6.</summary>
    public const string PadDeadZone = "PadDeadZone";
    /// <summary>float: 0.5..2.</summary>
    public const string PadSensitivity = "PadSensitivity";
    /// <summary>int: 1 rumbles the pad on crashes.</summary>
    public const string PadVibration = "PadVibration";
    /// <summary>int: 0 km/h, 1 mph.</summary>
    public const string SpeedUnit = "SpeedUnit";
    /// <summary>int: 1 draws the colour-blind-safe cues (shapes beside colours, a safe palette).</summary>
    public const string ColourBlindCues = "ColourBlindCues";
    /// <summary>int: 1 pauses a run when the window loses focus (the default).</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    // ---- first launch ----
    public const int StartCurrency = 3500;
    public const int StartTokens = 2;
    public const string DefaultPlate = "ROAD MAX";

    /// <summary>Names of the player-car templates, in catalogue order.</summary>
    public static IReadOnlyList<string> CarTemplateNames { get; } = Array.AsReadOnly(new[]
    {
        "0-VW-Golf", "1-Audi-A3", "2-BMW-1.18", "3-MiniChooper", "4-Nissan", "5-Mustang", "6-Camarro",
        "7-Audi-Q7", "8-BMW-X5", "9-Porsche", "10-Audi-R8", "11-Mcleren", "12-Lamborghini",
    });

    /// <summary>Paint names of the paint shop, the suffixes of <see cref="OwnedColor"/>.</summary>
    public static IReadOnlyList<string> PaintNames { get; } = Array.AsReadOnly(new[]
    {
        "White", "Gray", "Black", "Yellow", "Orange", "Red", "Purple", "Green", "Blue", "Darkblue", "Pink",
    });

    // ---- per-car suffixes ----
    public const string CloneSuffix = "(Clone)";
    public const string OwnedSuffix = "Owned";
    public const string SelectedWheelSuffix = "SelectedWheel";
    public const string SelectedCaliperSuffix = "SelectedCaliper";
    public const string SelectedStickerSuffix = "SelectedSticker";
    public const string PlatePrefix = "plate";
    public const string SpeedLevelSuffix = "SpeedLevel";
    public const string HandlingLevelSuffix = "HandlingLevel";
    public const string BrakeLevelSuffix = "BrakeLevel";
    public const string BodyColorSuffix = "BodyColor";
    public const string SirenSuffix = "Siren";
    public const string NosSuffix = "NOS";
    public const string TurboSuffix = "Turbo";
    public const string SirenAttachedSuffix = "SirenAttached";
    public const string OwnedColorWord = "OwnedColor";
    public const string OwnedWheelWord = "OwnedWheel";
    public const string OwnedCaliperWord = "OwnedCaliper";
    public const string OwnedStickerWord = "OwnedSticker";
    public const string OwnedCamberWord = "OwnedCamber";
    public const string OwnedSuspWord = "OwnedSusp";

    /// <summary>The car key name of a template: its scene-object name once copied.</summary>
    public static string CarKey(string templateName) => templateName + CloneSuffix;

    /// <summary>int, 1 when owned. <paramref name="carKey"/> is the car key name (with "(Clone)").</summary>
    public static string Owned(string carKey) => carKey + OwnedSuffix;
    public static string SelectedWheel(string carKey) => carKey + SelectedWheelSuffix;
    public static string SelectedCaliper(string carKey) => carKey + SelectedCaliperSuffix;
    public static string SelectedSticker(string carKey) => carKey + SelectedStickerSuffix;
    /// <summary>text: the licence-plate text; the prefix goes in front.</summary>
    public static string Plate(string carKey) => PlatePrefix + carKey;
    public static string SpeedLevel(string carKey) => carKey + SpeedLevelSuffix;
    public static string HandlingLevel(string carKey) => carKey + HandlingLevelSuffix;
    public static string BrakeLevel(string carKey) => carKey + BrakeLevelSuffix;
    /// <summary>colour.</summary>
    public static string BodyColor(string carKey) => carKey + BodyColorSuffix;
    public static string Siren(string carKey) => carKey + SirenSuffix;
    public static string Nos(string carKey) => carKey + NosSuffix;
    public static string Turbo(string carKey) => carKey + TurboSuffix;
    public static string SirenAttached(string carKey) => carKey + SirenAttachedSuffix;

    // ---- shop ownership: owned when the key exists, whatever its value ----
    public static string OwnedColor(string carKey, string paintName) => carKey + OwnedColorWord + paintName;
    public static string OwnedWheel(string carKey, int index) => carKey + OwnedWheelWord + Number(index);
    public static string OwnedCaliper(string carKey, int index) => carKey + OwnedCaliperWord + Number(index);
    public static string OwnedSticker(string carKey, int number) => carKey + OwnedStickerWord + Number(number);
    /// <summary>Front and rear camber as float texts joined with nothing: (0.5, 1) gives "…OwnedCamber0.51".</summary>
    public static string OwnedCamber(string carKey, float front, float rear) => carKey + OwnedCamberWord + FloatText(front) + FloatText(rear);
    public static string OwnedSusp(string carKey, float front, float rear) => carKey + OwnedSuspWord + FloatText(front) + FloatText(rear);

    /// <summary>An index in plain decimal.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in the shortest text that reads back to the same value, invariant culture (0.2 → "0.2", 1 → "1").</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The vehicle controller's settings snapshot, all keys car key name + suffix, in writing order.</summary>
    public static class Snapshot
    {
        public const string FrontCamber = "_FrontCamber";
        public const string RearCamber = "_RearCamber";
        public const string FrontSuspensionsDistance = "_FrontSuspensionsDistance";
        public const string RearSuspensionsDistance = "_RearSuspensionsDistance";
        public const string FrontSuspensionsSpring = "_FrontSuspensionsSpring";
        public const string RearSuspensionsSpring = "_RearSuspensionsSpring";
        public const string FrontSuspensionsDamper = "_FrontSuspensionsDamper";
        public const string RearSuspensionsDamper = "_RearSuspensionsDamper";
        public const string MaximumSpeed = "_MaximumSpeed";
        public const string MaximumBrake = "_MaximumBrake";
        public const string MaximumTorque = "_MaximumTorque";
        /// <summary>text: the name of the drive-train mode.</summary>
        public const string DrivetrainMode = "_DrivetrainMode";
        public const string GearShiftingThreshold = "_GearShiftingThreshold";
        public const string ClutchingThreshold = "_ClutchingThreshold";
        public const string HeadlightsColor = "_HeadlightsColor";
        public const string WheelsSmokeColor = "_WheelsSmokeColor";
        public const string Abs = "_ABS";
        public const string Esp = "_ESP";
        public const string Tcs = "_TCS";
        public const string Sh = "_SH";
        /// <summary>Same key as the applier's nitro flag.</summary>
        public const string Nos = "NOS";
        /// <summary>Same key as the applier's turbo flag.</summary>
        public const string Turbo = "Turbo";
        public const string ExhaustFlame = "ExhaustFlame";
        public const string SteeringSensitivity = "SteeringSensitivity";
        public const string RevLimiter = "RevLimiter";
        public const string ClutchMargin = "ClutchMargin";

        /// <summary>Every snapshot suffix with its kind, in writing order.</summary>
        public static IReadOnlyList<(string Suffix, ProfileValueKind Kind)> Order { get; } = Array.AsReadOnly(new[]
        {
            (FrontCamber, ProfileValueKind.Float), (RearCamber, ProfileValueKind.Float),
            (FrontSuspensionsDistance, ProfileValueKind.Float), (RearSuspensionsDistance, ProfileValueKind.Float),
            (FrontSuspensionsSpring, ProfileValueKind.Float), (RearSuspensionsSpring, ProfileValueKind.Float),
            (FrontSuspensionsDamper, ProfileValueKind.Float), (RearSuspensionsDamper, ProfileValueKind.Float),
            (MaximumSpeed, ProfileValueKind.Float), (MaximumBrake, ProfileValueKind.Float), (MaximumTorque, ProfileValueKind.Float),
            (DrivetrainMode, ProfileValueKind.Text),
            (GearShiftingThreshold, ProfileValueKind.Float), (ClutchingThreshold, ProfileValueKind.Float),
            (HeadlightsColor, ProfileValueKind.Colour), (WheelsSmokeColor, ProfileValueKind.Colour),
            (Abs, ProfileValueKind.Bool), (Esp, ProfileValueKind.Bool), (Tcs, ProfileValueKind.Bool), (Sh, ProfileValueKind.Bool),
            (Nos, ProfileValueKind.Bool), (Turbo, ProfileValueKind.Bool), (ExhaustFlame, ProfileValueKind.Bool),
            (SteeringSensitivity, ProfileValueKind.Bool), (RevLimiter, ProfileValueKind.Bool), (ClutchMargin, ProfileValueKind.Bool),
        });

        /// <summary>The snapshot key of one setting of a car.</summary>
        public static string Key(string carKey, string suffix) => carKey + suffix;

        /// <summary>The car setting each suffix of <see cref="Order"/> keeps, in the same order.</summary>
        public static IReadOnlyList<Velorin.Platform.Vehicle.VehicleSetting> Settings { get; } = Array.AsReadOnly(new[]
        {
            VS.FrontCamber, VS.RearCamber,
            VS.FrontSuspensionsDistance, VS.RearSuspensionsDistance,
            VS.FrontSuspensionsSpring, VS.RearSuspensionsSpring,
            VS.FrontSuspensionsDamper, VS.RearSuspensionsDamper,
            VS.MaximumSpeed, VS.MaximumBrake, VS.MaximumTorque,
            VS.DrivetrainMode,
            VS.GearShiftingThreshold, VS.ClutchingThreshold,
            VS.HeadlightsColor, VS.WheelsSmokeColor,
            VS.Abs, VS.Esp, VS.Tcs, VS.SteeringHelper, VS.Nitro, VS.Turbo, VS.ExhaustFlame, VS.SteeringSensitivity, VS.RevLimiter, VS.ClutchMargin,
        });
    }

    /// <summary>What the car controller keeps in this profile: the snapshot, the siren flag, the steering mode, and the player layer.</summary>
    public static Velorin.Platform.Vehicle.VehicleProfileKeys Vehicle { get; } = new()
    {
        Snapshot = Snapshot.Settings.Select((setting, i) => (setting, Snapshot.Order[i].Suffix)).ToArray(),
        SirenSuffix = SirenAttachedSuffix,
        ControllerTypeKey = ControllerType,
        PlayerLayer = GameContent.PlayerLayer,
    };
}
