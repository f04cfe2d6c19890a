using System.Text.Json.Serialization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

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
}
