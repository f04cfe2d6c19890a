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
