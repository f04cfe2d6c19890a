/*
 * Saves a car's tunable settings to the preference store and reads them back. The game's profile
 * keys supply a list of settings with key suffixes, and both SaveStats and LoadStats walk that
 * list, joining the car's object name to the suffix to form the store key. Drive-train mode and
 * the two colours have their own text forms; the remaining settings go through two lookup tables
 * of getters and setters, one for numbers and one for switches. A setting that is missing or
 * unusable in the store is skipped on loading, so a partial snapshot changes only what it holds.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Vehicle;

public partial class VehicleController
{
    /// <summary>The profile keys of the current engine's game (<see cref="VehicleProfileKeys.None"/> until it hands them in).</summary>
    public static VehicleProfileKeys ProfileKeys
    {
        // Falls back to None when nothing has been set, so callers can use the result without a
        // null check.
        get => EngineValue<VehicleProfileKeys, VehicleProfileKeys>.Value ?? VehicleProfileKeys.None;
        set => EngineValue<VehicleProfileKeys, VehicleProfileKeys>.Value = value;
    }

    /// <summary>Suffixes of the settings snapshot keys (after the car's object name), in the order they are written.</summary>
    public static IReadOnlyList<string> SnapshotSuffixes => ProfileKeys.Snapshot.Select(e => e.Suffix).ToArray();

    /// <summary>Writes the car's tunable settings under its object name (the showroom calls it after camber or suspension changes).</summary>
    public static void SaveStats(VehicleController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = PreferenceStore.Current;
        // The object name is the key prefix: two cars with the same name share one snapshot, and a
        // renamed car no longer finds what it saved earlier.
        string n = car.SceneObject.Name;
        foreach (var (setting, suffix) in ProfileKeys.Snapshot)
        {
            string key = n + suffix;
            switch (setting)
            {
                // Stored as the enum member's name, so renaming a member makes earlier saves
                // unreadable to LoadStats, which then keeps the car's mode.
                case VehicleSetting.DrivetrainMode: s.SetString(key, car.Drivetrain.ToString()); break;
                case VehicleSetting.HeadlightsColor: s.SetString(key, VehicleColorCodec.Encode(car.HeadlightsColor)); break;
                case VehicleSetting.WheelsSmokeColor: s.SetString(key, VehicleColorCodec.Encode(car.WheelsSmokeColor)); break;
                default:
                    if (IsBool(setting)) SetBool(s, key, GetFlag(car, setting));
                    else s.SetFloat(key, GetNumber(car, setting));
                    break;
            }
        }
    }

    /// <summary>Reads the settings snapshot back; every absent key leaves the current value as it is.</summary>
    public static void LoadStats(VehicleController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = PreferenceStore.Current;
        string n = car.SceneObject.Name;
        foreach (var (setting, suffix) in ProfileKeys.Snapshot)
        {
            string key = n + suffix;
            switch (setting)
            {
                case VehicleSetting.DrivetrainMode:
                    if (!s.HasKey(key)) break;
                    string text = s.GetString(key, car.Drivetrain.ToString());
                    // TryParse also accepts numeric text, so "99" would parse to a value with no
                    // member; IsDefined rejects that. Matching is case-sensitive, so "awd" is
                    // refused while "AWD" is accepted.
                    if (Enum.TryParse<DrivetrainMode>(text, false, out var mode) && Enum.IsDefined(mode)) car.Drivetrain = mode;
                    else Log.Warning($"{key} holds an unknown drive-train mode '{text}'; keeping {car.Drivetrain}.");
                    break;
                case VehicleSetting.HeadlightsColor:
                    if (VehicleColorCodec.TryRead(s, key, out var head)) car.HeadlightsColor = head;
                    break;
                case VehicleSetting.WheelsSmokeColor:
                    if (VehicleColorCodec.TryRead(s, key, out var smoke)) car.WheelsSmokeColor = smoke;
                    break;
                default:
                    // The car's present flag is the default, so an absent key just writes the same
                    // value back.
                    if (IsBool(setting)) SetFlag(car, setting, GetBool(s, key, GetFlag(car, setting)));
                    else if (TryFloat(s, key, out float f)) SetNumber(car, setting, f);
                    break;
            }
        }
        // Clears the remembered light state; otherwise UpdateLights would see unchanged switches,
        // return early and leave the lamps in the old headlight colour.
        car.RefreshLights();
    }

    /// <summary>
    /// Splits settings by enum order: Abs and everything after it is looked up in Flags, everything
    /// before it in Numbers. A new setting must sit on the matching side of Abs and have an entry
    /// in that table, or the lookup throws KeyNotFoundException.
    /// </summary>
    static bool IsBool(VehicleSetting s) => s >= VehicleSetting.Abs;

    // How each number and switch setting is read from and written to a car, by setting.
    static readonly Dictionary<VehicleSetting, (Func<VehicleController, float> Get, Action<VehicleController, float> Set)> Numbers = new()
    {
        [VehicleSetting.FrontCamber] = (c => c.FrontCamber, (c, v) => c.FrontCamber = v),
        [VehicleSetting.RearCamber] = (c => c.RearCamber, (c, v) => c.RearCamber = v),
        [VehicleSetting.FrontSuspensionsDistance] = (c => c.FrontSuspensionsDistance, (c, v) => c.FrontSuspensionsDistance = v),
        [VehicleSetting.RearSuspensionsDistance] = (c => c.RearSuspensionsDistance, (c, v) => c.RearSuspensionsDistance = v),
        [VehicleSetting.FrontSuspensionsSpring] = (c => c.FrontSuspensionsSpring, (c, v) => c.FrontSuspensionsSpring = v),
        [VehicleSetting.RearSuspensionsSpring] = (c => c.RearSuspensionsSpring, (c, v) => c.RearSuspensionsSpring = v),
        [VehicleSetting.FrontSuspensionsDamper] = (c => c.FrontSuspensionsDamper, (c, v) => c.FrontSuspensionsDamper = v),
        [VehicleSetting.RearSuspensionsDamper] = (c => c.RearSuspensionsDamper, (c, v) => c.RearSuspensionsDamper = v),
        [VehicleSetting.MaximumSpeed] = (c => c.MaximumSpeed, (c, v) => c.MaximumSpeed = v),
        [VehicleSetting.MaximumBrake] = (c => c.MaximumBrake, (c, v) => c.MaximumBrake = v),
        [VehicleSetting.MaximumTorque] = (c => c.MaximumTorque, (c, v) => c.MaximumTorque = v),
        [VehicleSetting.GearShiftingThreshold] = (c => c.GearShiftingThreshold, (c, v) => c.GearShiftingThreshold = v),
        [VehicleSetting.ClutchingThreshold] = (c => c.ClutchingThreshold, (c, v) => c.ClutchingThreshold = v),
    };

    static readonly Dictionary<VehicleSetting, (Func<VehicleController, bool> Get, Action<VehicleController, bool> Set)> Flags = new()
    {
        [VehicleSetting.Abs] = (c => c.ABS, (c, v) => c.ABS = v),
        [VehicleSetting.Esp] = (c => c.ESP, (c, v) => c.ESP = v),
        [VehicleSetting.Tcs] = (c => c.TCS, (c, v) => c.TCS = v),
        [VehicleSetting.SteeringHelper] = (c => c.SteeringHelper, (c, v) => c.SteeringHelper = v),
        [VehicleSetting.Nitro] = (c => c.UseNitro, (c, v) => c.UseNitro = v),
        [VehicleSetting.Turbo] = (c => c.UseTurbo, (c, v) => c.UseTurbo = v),
        [VehicleSetting.ExhaustFlame] = (c => c.UseExhaustFlame, (c, v) => c.UseExhaustFlame = v),
        [VehicleSetting.SteeringSensitivity] = (c => c.SteeringSensitivity, (c, v) => c.SteeringSensitivity = v),
        [VehicleSetting.RevLimiter] = (c => c.UseRevLimiter, (c, v) => c.UseRevLimiter = v),
        [VehicleSetting.ClutchMargin] = (c => c.UseClutchMargin, (c, v) => c.UseClutchMargin = v),
    };

    /// <summary>
    /// Camber and suspension values are read from the left wheel of the axle, so a difference on
    /// the right wheel is not saved.
    /// </summary>
    static float GetNumber(VehicleController c, VehicleSetting s) => Numbers[s].Get(c);
    /// <summary>
    /// For camber and suspension this sets both wheels of the axle through ForAxle, which also
    /// wakes the body. Those setters clamp too: a stored travel of 0 becomes 0.02, and a negative
    /// spring or damper becomes 0.
    /// </summary>
    static void SetNumber(VehicleController c, VehicleSetting s, float v) => Numbers[s].Set(c, v);
    static bool GetFlag(VehicleController c, VehicleSetting s) => Flags[s].Get(c);
    static void SetFlag(VehicleController c, VehicleSetting s, bool v) => Flags[s].Set(c, v);

    /// <summary>
    /// Writes exactly 1 for true, the only integer GetBool accepts as true.
    /// </summary>
    static void SetBool(PreferenceStore s, string key, bool value) => s.SetInt(key, value ? 1 : 0);

    /// <summary>A stored bool is true only when its integer is exactly 1; absent, the default.</summary>
    static bool GetBool(PreferenceStore s, string key, bool current)
        => s.HasKey(key) ? s.GetInt(key, current ? 1 : 0) == 1 : current;

    /// <summary>
    /// Returns true only for a present, finite number. On false the out value may be 0, NaN or
    /// infinity and must not be used.
    /// </summary>
    static bool TryFloat(PreferenceStore s, string key, out float value)
    {
        value = 0f;
        if (!s.HasKey(key)) return false;
        // NaN as the default makes a failed read that returns it fail the finite check below,
        // rather than pass as a real setting such as 0.
        value = s.GetFloat(key, float.NaN);
        if (float.IsFinite(value)) return true;
        Log.Warning($"{key} does not hold a usable number; the current value is kept.");
        return false;
    }
}
