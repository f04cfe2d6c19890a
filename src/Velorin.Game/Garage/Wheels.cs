/*
 * Holds one wheel's catalogue data; VL_Wheels passes Check and Unavailable to the catalogue reader
 * while loading.
 */
using System.Text.Json.Serialization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>One wheel model of the catalogue.</summary>
public sealed class Wheels
{
    /// <summary>Resource name of the wheel template.</summary>
    public string wheel = "";
    public bool unlocked;
    public int price;

    [JsonIgnore]
    public SceneObject? WheelTemplate => string.IsNullOrEmpty(wheel) ? null : Resources.Template(wheel);

    /// <summary>
    /// Returns the first problem found, or null when the entry is good; a price of 0 passes.
    /// </summary>
    internal string? Check()
    {
        if (string.IsNullOrEmpty(wheel)) return "\"wheel\" is missing";
        if (price < 0) return $"\"price\" {price} is negative";
        return null;
    }

    /// <summary>
    /// Leaves unlocked false, so a bad entry never counts as owned, and sets the price the wheel
    /// button uses for not for sale.
    /// </summary>
    internal static Wheels Unavailable(Wheels? bad) => new() { wheel = bad?.wheel ?? "", price = int.MaxValue };
}
