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

    /// <summary>The shared catalogue, loaded on first use; empty (with an error logged) when the asset is missing or broken.</summary>
    public static VL_PlayerCars Instance => s_instance ??= Load();

    /// <summary>The bomb-mode template, or null.</summary>
    [JsonIgnore]
    public SceneObject? BombedVehicleTemplate =>
        string.IsNullOrEmpty(bombedVehicleForBombMode) ? null : Resources.Template(bombedVehicleForBombMode);

    static VL_PlayerCars Load()
    {
        var loaded = CatalogueLoader.Load<VL_PlayerCars>(ResourcePath, "car");
        if (loaded == null) return new VL_PlayerCars();
        loaded.bombedVehicleForBombMode ??= "";
        loaded.cars = CatalogueLoader.Clean(loaded.cars, ResourcePath, "car", () => new Cars { price = int.MaxValue, exp = int.MaxValue });
        foreach (var c in loaded.cars) c.playerCar ??= "";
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

    static VL_Wheels Load()
    {
        var loaded = CatalogueLoader.Load<VL_Wheels>(ResourcePath, "wheel");
        if (loaded == null) return new VL_Wheels();
        loaded.wheels = CatalogueLoader.Clean(loaded.wheels, ResourcePath, "wheel", () => new Wheels { price = int.MaxValue });
        foreach (var w in loaded.wheels) w.wheel ??= "";
        return loaded;
    }

    internal static void Reset() => s_instance = null;
}

static class CatalogueLoader
{
    public static T? Load<T>(string path, string what) where T : class
    {
        T? value = null;
        try { value = Resources.Load<T>(path); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"The {what} catalogue {path} could not be read: {e.Message}");
        }
        if (value == null) Log.Error($"The {what} catalogue {path} is missing or not valid; no {what}s are offered.");
        return value;
    }

    /// <summary>
    /// A missing array reads as empty; a null entry becomes a locked one nobody can afford, so the indices of the
    /// others stay put and nothing is handed out for free.
    /// </summary>
    public static TEntry[] Clean<TEntry>(TEntry[]? entries, string path, string what, Func<TEntry> unavailable) where TEntry : class
    {
        if (entries == null) return [];
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] != null) continue;
            Log.Warning($"The {what} catalogue {path} has an empty entry at index {i}; it is not offered.");
            entries[i] = unavailable();
        }
        return entries;
    }
}
