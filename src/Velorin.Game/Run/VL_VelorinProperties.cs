using System.Text.Json.Serialization;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>
/// The game-settings record: thresholds, coin multipliers, defaults of the graphics options, templates (by
/// resource name) and audio clips (by synth clip name). Loaded once from "VL_Assets/VL_VelorinProperties";
/// nothing writes it at run time.
/// </summary>
public sealed class VL_VelorinProperties
{
    public const string ResourcePath = "VL_Assets/VL_VelorinProperties";
    // One per engine.
    static VL_VelorinProperties? s_instance { get => EngineSlot<VL_VelorinProperties>.Value; set => EngineSlot<VL_VelorinProperties>.Value = value; }

    /// <summary>km/h; at or above it speed earns score, above it a passed car counts as a near miss.</summary>
    public int _minimumSpeedForGainScore = 60;
    /// <summary>km/h; at or above it the high-speed time runs; half of it starts the oncoming-lane time.</summary>
    public int _minimumSpeedForHighSpeed = 120;
    /// <summary>m/s; a traffic contact at least this hard is a crash.</summary>
    public int _minimumCollisionForGameOver = 8;
    /// <summary>Body paint used when none is stored; written in the asset as [r, g, b, a].</summary>
    [JsonConverter(typeof(ColorArrayConverter))]
    public Color _defaultBodyColor = new(0.82f, 0.08f, 0.1f, 1f);
    public bool _defaultBloom = true;
    public bool _defaultHQLights = true;
    public bool _defaultFlares = true;
    /// <summary>The chase camera shakes.</summary>
    public bool _shakeCamera = true;
    /// <summary>Not read by any code.</summary>
    public bool _tiltCamera;
    /// <summary>Coins per kilometre.</summary>
    public int _totalDistanceMoneyMP = 100;
    /// <summary>Coins per near miss.</summary>
    public int _totalNearMissMoneyMP = 20;
    /// <summary>Coins per second of high speed.</summary>
    public int _totalOverspeedMoneyMP = 5;
    /// <summary>Coins per second in the oncoming lanes.</summary>
    public int _totalOppositeDirectionMP = 10;
    /// <summary>Authoring aid; not read at run time.</summary>
    public int toolbarSelectedIndex;
    /// <summary>The showroom writes 1000000 coins every time it opens.</summary>
    public bool _1MMoneyForTesting;
    /// <summary>Not read at run time (the car list used is the car catalogue).</summary>
    public string[] selectablePlayerCars = [];
    /// <summary>Not read at run time (wheels come from the wheel catalogue).</summary>
    public string[] upgradableWheels = [];
    /// <summary>Template name of the siren model the modification applier adds.</summary>
    public string attachableSiren = "Siren";
    /// <summary>Template name of the effect spawned when the bomb explodes.</summary>
    public string explosionEffect = "Explosion";
    /// <summary>Not read at run time.</summary>
    public string exhaustGas = "";
    /// <summary>Showroom music clips.</summary>
    public string[] mainMenuClips = [ClipSynth.WindLoop];
    /// <summary>Driving music clips.</summary>
    public string[] gameplayClips = [ClipSynth.WindLoop];
    public string buttonClickAudioClip = ClipSynth.Click;
    public string nearMissAudioClip = ClipSynth.NearMiss;
    public string labelSlideAudioClip = ClipSynth.Swoosh;
    public string countingPointsAudioClip = ClipSynth.CoinTick;
    public string bombTimerAudioClip = ClipSynth.BombBeep;
    public string sirenAudioClip = ClipSynth.Siren;
    /// <summary>Layer mask of the traffic cars; exactly one layer (8, "TrafficCar").</summary>
    public int trafficCarsLayer = 1 << 8;

    /// <summary>The shared record, loaded on first use; the built-in values (logged) when the asset is missing or broken.</summary>
    public static VL_VelorinProperties Instance => s_instance ??= Load();

    // ---- resolved references ----

    /// <summary>The explosion template, or null (logged) when none is registered.</summary>
    [JsonIgnore] public SceneObject? ExplosionEffectTemplate => TemplateOrNull(explosionEffect);
    [JsonIgnore] public SceneObject? AttachableSirenTemplate => TemplateOrNull(attachableSiren);

    /// <summary>The synthesised clip of that name, or null for an empty name.</summary>
    public static AudioClip? Clip(string? name) => string.IsNullOrEmpty(name) ? null : ClipSynth.Get(name);

    static SceneObject? TemplateOrNull(string? name) => string.IsNullOrEmpty(name) ? null : Resources.Template(name);

    static VL_VelorinProperties Load()
    {
        using var doc = Velorin.Game.Garage.ContentFile.Read(ResourcePath, "game settings");
        var loaded = doc == null ? null : Velorin.Game.Garage.ContentFile.Record<VL_VelorinProperties>(doc.RootElement, ResourcePath, "game settings");
        if (loaded == null)
        {
            Log.Error($"The game settings {ResourcePath} are missing or not valid; the built-in settings are used.");
            return new VL_VelorinProperties();
        }
        loaded.Clean();
        return loaded;
    }

    /// <summary>Most coins a multiplier may give per unit (km, near miss, second).</summary>
    public const int MaxMoneyMultiplier = 10_000;

    /// <summary>Keeps a whole-number setting within its range, else the built-in value (logged).</summary>
    static int InRange(string name, int value, int min, int max, int builtIn)
    {
        if (value >= min && value <= max) return value;
        Log.Warning($"The game settings {ResourcePath}, $.{name}: {value} is not from {min} to {max}; the built-in {builtIn} is used.");
        return builtIn;
    }

    /// <summary>Null arrays and texts from a hand-edited asset read as empty; a mask of more than one layer keeps its lowest.</summary>
    void Clean()
    {
        var d = new VL_VelorinProperties();
        _minimumSpeedForGainScore = InRange(nameof(_minimumSpeedForGainScore), _minimumSpeedForGainScore, 0, 400, d._minimumSpeedForGainScore);
        _minimumSpeedForHighSpeed = InRange(nameof(_minimumSpeedForHighSpeed), _minimumSpeedForHighSpeed, 1, 500, d._minimumSpeedForHighSpeed);
        _minimumCollisionForGameOver = InRange(nameof(_minimumCollisionForGameOver), _minimumCollisionForGameOver, 1, 200, d._minimumCollisionForGameOver);
        _totalDistanceMoneyMP = InRange(nameof(_totalDistanceMoneyMP), _totalDistanceMoneyMP, 0, MaxMoneyMultiplier, d._totalDistanceMoneyMP);
        _totalNearMissMoneyMP = InRange(nameof(_totalNearMissMoneyMP), _totalNearMissMoneyMP, 0, MaxMoneyMultiplier, d._totalNearMissMoneyMP);
        _totalOverspeedMoneyMP = InRange(nameof(_totalOverspeedMoneyMP), _totalOverspeedMoneyMP, 0, MaxMoneyMultiplier, d._totalOverspeedMoneyMP);
        _totalOppositeDirectionMP = InRange(nameof(_totalOppositeDirectionMP), _totalOppositeDirectionMP, 0, MaxMoneyMultiplier, d._totalOppositeDirectionMP);
        selectablePlayerCars = CleanNames(selectablePlayerCars);
        upgradableWheels = CleanNames(upgradableWheels);
        mainMenuClips = CleanNames(mainMenuClips);
        gameplayClips = CleanNames(gameplayClips);
        attachableSiren ??= "";
        explosionEffect ??= "";
        exhaustGas ??= "";
        buttonClickAudioClip ??= "";
        nearMissAudioClip ??= "";
        labelSlideAudioClip ??= "";
        countingPointsAudioClip ??= "";
        bombTimerAudioClip ??= "";
        sirenAudioClip ??= "";
        if (trafficCarsLayer == 0 || (trafficCarsLayer & (trafficCarsLayer - 1)) != 0)
        {
            int fixedMask = trafficCarsLayer == 0 ? 1 << 8 : trafficCarsLayer & -trafficCarsLayer;
            Log.Warning($"The game settings' traffic layer mask {trafficCarsLayer} must hold exactly one layer; {fixedMask} is used.");
            trafficCarsLayer = fixedMask;
        }
    }

    static string[] CleanNames(string[]? names)
    {
        if (names == null) return [];
        int n = 0;
        foreach (var s in names) if (!string.IsNullOrEmpty(s)) n++;
        if (n == names.Length) return names;
        var result = new string[n];
        n = 0;
        foreach (var s in names) if (!string.IsNullOrEmpty(s)) result[n++] = s;
        return result;
    }
}
