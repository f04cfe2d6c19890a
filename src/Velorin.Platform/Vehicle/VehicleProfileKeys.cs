namespace Velorin.Platform.Vehicle;

/// <summary>
/// How the game names what a car keeps in the profile: the key suffix of each snapshot setting (after the car's
/// object name), the per-car siren flag and the steering-mode key, and the layer a car is put on. The platform knows
/// the car's fields; the save format and the layers are the game's, handed in at start-up like <see cref="IRoadInfo"/>.
/// </summary>
public sealed class VehicleProfileKeys
{
    /// <summary>Each snapshot setting with its key suffix, in the order they are written; settings left out are not kept.</summary>
    public IReadOnlyList<(VehicleSetting Setting, string Suffix)> Snapshot { get; init; } = [];
    /// <summary>Suffix of the per-car flag "a siren is fitted" (1 = fitted); null: no car has a siren.</summary>
    public string? SirenSuffix { get; init; }
    /// <summary>Key of the steering mode (0 buttons, 1 pointer steering); null: buttons.</summary>
    public string? ControllerTypeKey { get; init; }
    /// <summary>Layer given to a car root still on the default layer, so its wheel rays do not see it; 0 leaves it there.</summary>
    public int PlayerLayer { get; init; }

    /// <summary>Nothing is kept, nothing is read.</summary>
    public static readonly VehicleProfileKeys None = new();
}
