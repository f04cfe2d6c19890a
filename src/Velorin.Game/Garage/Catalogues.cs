using System.Text.Json.Serialization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>One player car of the catalogue.</summary>
public sealed class Cars
{
    /// <summary>Resource name of the car template, "index-model" (the profile's per-car keys derive from it).</summary>
    public string playerCar = "";
    public float maxSpeed;
    public float maxHandling;
    public float maxBraking;
    /// <summary>Owned from the start.</summary>
    public bool unlocked;
    /// <summary>Coins; below 1 the car is owned from the start.</summary>
    public int price;
    /// <summary>Experience level required to buy it.</summary>
    public int exp;

    /// <summary>False for an entry that could not be read or was out of range: it is shown locked and cannot be bought.</summary>
    [JsonIgnore]
    public bool Usable { get; init; } = true;

    /// <summary>Highest experience level a car may ask for.</summary>
    public const int MaxLevel = 22;
    /// <summary>Upper bounds of the authored figures (km/h and the showroom's bar units).</summary>
    public const float MaxSpeedLimit = 500f, MaxFigure = 200f;

    /// <summary>What is wrong with this entry, or null when it is fit to offer.</summary>
    internal string? Check()
    {
        if (string.IsNullOrEmpty(playerCar)) return "\"playerCar\" is missing";
        if (price < 0) return $"\"price\" {price} is negative";
        if (exp is < 0 or > MaxLevel) return $"\"exp\" {exp} is not a level from 0 to {MaxLevel}";
        if (!(maxSpeed > 0f && maxSpeed <= MaxSpeedLimit)) return $"\"maxSpeed\" {maxSpeed} is not above 0 and up to {MaxSpeedLimit}";
        if (!(maxHandling >= 0f && maxHandling <= MaxFigure)) return $"\"maxHandling\" {maxHandling} is not from 0 to {MaxFigure}";
        if (!(maxBraking >= 0f && maxBraking <= MaxFigure)) return $"\"maxBraking\" {maxBraking} is not from 0 to {MaxFigure}";
        return null;
    }

    /// <summary>
    /// Stands in for an entry that is not offered: locked, unaffordable and out of reach; it keeps the model it names (so the
    /// stand shows it) and its figures within range.
    /// </summary>
    internal static Cars Unavailable(Cars? bad) => new()
    {
        playerCar = bad?.playerCar ?? "",
        maxSpeed = Fit(bad?.maxSpeed ?? 0f, 1f, MaxSpeedLimit),
        maxHandling = Fit(bad?.maxHandling ?? 0f, 0f, MaxFigure),
        maxBraking = Fit(bad?.maxBraking ?? 0f, 0f, MaxFigure),
        price = int.MaxValue,
        exp = int.MaxValue,
        Usable = false,
    };

    static float Fit(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : min;

    /// <summary>The car template registered under <see cref="playerCar"/>; null (logged) when none is registered.</summary>
    [JsonIgnore]
    public SceneObject? PlayerCarTemplate => string.IsNullOrEmpty(playerCar) ? null : Resources.Template(playerCar);

    /// <summary>Name of a copy of the template, the base of the car's profile keys.</summary>
    [JsonIgnore]
    public string CarKey => ProfileKeys.CarKey(playerCar);
}

/// <summary>The player-car catalogue, loaded once from "VL_Assets/VL_PlayerCars". The array index is the car index.</summary>
public sealed class VL_PlayerCars
{
    public const string ResourcePath = "VL_Assets/VL_PlayerCars";
    // One per engine.
    static VL_PlayerCars? s_instance { get => EngineSlot<VL_PlayerCars>.Value; set => EngineSlot<VL_PlayerCars>.Value = value; }

    /// <summary>Template name of the bomb-mode vehicle; nothing reads it.</summary>
    public string bombedVehicleForBombMode = "";
    public Cars[] cars = [];

    /// <summary>Most cars a catalogue may list (each gets a display copy in the showroom).</summary>
    public const int MaxEntries = 200;

    /// <summary>The shared catalogue, loaded on first use; empty (with an error logged) when the asset is missing or broken.</summary>
    public static VL_PlayerCars Instance => s_instance ??= Load();

    /// <summary>Whether at least one entry can be driven: it read well and its template is registered.</summary>
    [JsonIgnore]
    public bool HasUsableCar => cars.Any(c => c.Usable && Resources.HasTemplate(c.playerCar));

    /// <summary>Stops start-up with a clear message when no car of the catalogue can be driven (call after the templates are registered).</summary>
    public static void RequireUsableCar()
    {
        if (Instance.HasUsableCar) return;
        throw new ContentException($"the car catalogue {Resources.PathOf(ResourcePath)} has no usable car " +
                                   $"({Instance.cars.Length} entries; see the log for what is wrong with them).");
    }

    /// <summary>The bomb-mode template, or null.</summary>
    [JsonIgnore]
    public SceneObject? BombedVehicleTemplate =>
        string.IsNullOrEmpty(bombedVehicleForBombMode) ? null : Resources.Template(bombedVehicleForBombMode);

    static VL_PlayerCars Load()
    {
        using var doc = ContentFile.Read(ResourcePath, "car catalogue");
        var loaded = new VL_PlayerCars();
        if (doc == null) { Log.Error($"The car catalogue {ResourcePath} is missing or not valid; no cars are offered."); return loaded; }
        var root = doc.RootElement;
        if (ContentFile.TryGet(root, nameof(bombedVehicleForBombMode), out var bomb) && bomb.ValueKind == System.Text.Json.JsonValueKind.String)
            loaded.bombedVehicleForBombMode = bomb.GetString() ?? "";
        var cars = ContentFile.Entries<Cars>(root, nameof(VL_PlayerCars.cars), ResourcePath, "car", MaxEntries, Cars.Unavailable, c =>
        {
            c.playerCar ??= "";
            return c.Check();
        });
        if (cars == null) { Log.Error($"The car catalogue {ResourcePath} is not valid; no cars are offered."); return loaded; }
        loaded.cars = cars;
        return loaded;
    }

    /// <summary>Forgets the loaded catalogue so the next use reads the asset again (tests).</summary>
    internal static void Reset() => s_instance = null;
}

/// <summary>One wheel model of the catalogue.</summary>
public sealed class Wheels
{
    /// <summary>Resource name of the wheel template.</summary>
    public string wheel = "";
    public bool unlocked;
    public int price;

    [JsonIgnore]
    public SceneObject? WheelTemplate => string.IsNullOrEmpty(wheel) ? null : Resources.Template(wheel);

    internal string? Check()
    {
        if (string.IsNullOrEmpty(wheel)) return "\"wheel\" is missing";
        if (price < 0) return $"\"price\" {price} is negative";
        return null;
    }

    internal static Wheels Unavailable(Wheels? bad) => new() { wheel = bad?.wheel ?? "", price = int.MaxValue };
}

/// <summary>The wheel catalogue, loaded once from "VL_Assets/VL_Wheels". The array index is the stored wheel index.</summary>
public sealed class VL_Wheels
{
    public const string ResourcePath = "VL_Assets/VL_Wheels";
    // One per engine.
    static VL_Wheels? s_instance { get => EngineSlot<VL_Wheels>.Value; set => EngineSlot<VL_Wheels>.Value = value; }

    public Wheels[] wheels = [];

    /// <summary>The shared catalogue, loaded on first use; empty (with an error logged) when the asset is missing or broken.</summary>
    public static VL_Wheels Instance => s_instance ??= Load();

    /// <summary>Most wheels a catalogue may list.</summary>
    public const int MaxEntries = 200;

    static VL_Wheels Load()
    {
        using var doc = ContentFile.Read(ResourcePath, "wheel catalogue");
        var wheels = doc == null ? null : ContentFile.Entries<Wheels>(doc.RootElement, nameof(VL_Wheels.wheels), ResourcePath, "wheel", MaxEntries,
            Wheels.Unavailable, w =>
            {
                w.wheel ??= "";
                return w.Check();
            });
        if (wheels == null) { Log.Error($"The wheel catalogue {ResourcePath} is missing or not valid; no wheels are offered."); return new VL_Wheels(); }
        return new VL_Wheels { wheels = wheels };
    }

    internal static void Reset() => s_instance = null;
}

/// <summary>Authored content the game cannot start without is missing or broken.</summary>
public sealed class ContentException(string message) : Exception(message);
