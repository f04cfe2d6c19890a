/*
 * Saves a car's tunable settings to the current preference store and reads them back. SaveStats
 * and LoadStats both walk ProfileKeys.Snapshot, build each key from the car's object name plus a
 * suffix, and pick a form by setting: text for the drive train, Base64 for colours through
 * VehicleColorCodec, an integer for switches, a float for the rest. The Get and Set helpers tie
 * each enum member to a controller field. The game's keys must be set first, because without them
 * the snapshot list is empty and no setting is written or read.
 */
using System.Buffers.Binary;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Vehicle;

public partial class VehicleController
{
    /// <summary>The profile keys of the current engine's game (<see cref="VehicleProfileKeys.None"/> until it hands them in).</summary>
    public static VehicleProfileKeys ProfileKeys
    {
        // An unset value reads as None, so callers can walk Snapshot without a null check.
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
        string n = car.SceneObject.Name;
        foreach (var (setting, suffix) in ProfileKeys.Snapshot)
        {
            // Name and suffix are joined with no separator: a car named "Coupe" with suffix "_Abs"
            // uses "Coupe_Abs". Cars with the same object name therefore share their settings, and
            // renaming the object leaves the old entries behind. LoadStats must build the key the
            // same way.
            string key = n + suffix;
            switch (setting)
            {
                // The mode is stored by member name, so reordering DrivetrainMode does no harm,
                // but renaming a member makes LoadStats reject older entries.
                case VehicleSetting.DrivetrainMode: s.SetString(key, car.Drivetrain.ToString()); break;
                case VehicleSetting.HeadlightsColor: s.SetString(key, VehicleColorCodec.Encode(car.HeadlightsColor)); break;
                case VehicleSetting.WheelsSmokeColor: s.SetString(key, VehicleColorCodec.Encode(car.WheelsSmokeColor)); break;
                default:
                    // Settings without a case above must be known to GetFlag or GetNumber, which
                    // throw for one they do not map and so end the save part way through the list.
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
                    // Leaving here on an absent key keeps a car that was never saved from logging
                    // the warning below.
                    if (!s.HasKey(key)) break;
                    string text = s.GetString(key, car.Drivetrain.ToString());
                    // Parsing is case-sensitive, so "fwd" does not match FWD. TryParse also
                    // accepts digits, so text such as "99" parses to a value with no member;
                    // IsDefined turns that away.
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
                    // For a switch the current value is the fallback, so an absent key just
                    // assigns the field its own value. A number is assigned only when TryFloat
                    // finds a finite one.
                    if (IsBool(setting)) SetFlag(car, setting, GetBool(s, key, GetFlag(car, setting)));
                    else if (TryFloat(s, key, out float f)) SetNumber(car, setting, f);
                    break;
            }
        }
        // Runs once after the loop, when any stored headlight colour is already on the car, and
        // also when no key was found.
        car.RefreshLights();
    }

    /// <summary>
    /// Relies on the declaration order of VehicleSetting: Abs and the members after it are
    /// switches, those before it are not. A number added after Abs would be sent to GetFlag and
    /// throw, so new numbers belong before Abs and new switches after it.
    /// </summary>
    static bool IsBool(VehicleSetting s) => s >= VehicleSetting.Abs;

    /// <summary>
    /// Text and colour settings are handled by the callers' own cases and throw here. A new number
    /// setting needs an arm here and a case in SetNumber.
    /// </summary>
    static float GetNumber(VehicleController c, VehicleSetting s) => s switch
    {
        VehicleSetting.FrontCamber => c.FrontCamber,
        VehicleSetting.RearCamber => c.RearCamber,
        VehicleSetting.FrontSuspensionsDistance => c.FrontSuspensionsDistance,
        VehicleSetting.RearSuspensionsDistance => c.RearSuspensionsDistance,
        VehicleSetting.FrontSuspensionsSpring => c.FrontSuspensionsSpring,
        VehicleSetting.RearSuspensionsSpring => c.RearSuspensionsSpring,
        VehicleSetting.FrontSuspensionsDamper => c.FrontSuspensionsDamper,
        VehicleSetting.RearSuspensionsDamper => c.RearSuspensionsDamper,
        VehicleSetting.MaximumSpeed => c.MaximumSpeed,
        VehicleSetting.MaximumBrake => c.MaximumBrake,
        VehicleSetting.MaximumTorque => c.MaximumTorque,
        VehicleSetting.GearShiftingThreshold => c.GearShiftingThreshold,
        VehicleSetting.ClutchingThreshold => c.ClutchingThreshold,
        _ => throw new ArgumentOutOfRangeException(nameof(s), s, "not a number setting"),
    };

    /// <summary>
    /// Mirror of GetNumber, but with no default case: a setting missing here is passed over
    /// silently instead of throwing. LoadStats only passes values that TryFloat found finite.
    /// </summary>
    static void SetNumber(VehicleController c, VehicleSetting s, float v)
    {
        switch (s)
        {
            case VehicleSetting.FrontCamber: c.FrontCamber = v; break;
            case VehicleSetting.RearCamber: c.RearCamber = v; break;
            case VehicleSetting.FrontSuspensionsDistance: c.FrontSuspensionsDistance = v; break;
            case VehicleSetting.RearSuspensionsDistance: c.RearSuspensionsDistance = v; break;
            case VehicleSetting.FrontSuspensionsSpring: c.FrontSuspensionsSpring = v; break;
            case VehicleSetting.RearSuspensionsSpring: c.RearSuspensionsSpring = v; break;
            case VehicleSetting.FrontSuspensionsDamper: c.FrontSuspensionsDamper = v; break;
            case VehicleSetting.RearSuspensionsDamper: c.RearSuspensionsDamper = v; break;
            case VehicleSetting.MaximumSpeed: c.MaximumSpeed = v; break;
            case VehicleSetting.MaximumBrake: c.MaximumBrake = v; break;
            case VehicleSetting.MaximumTorque: c.MaximumTorque = v; break;
            case VehicleSetting.GearShiftingThreshold: c.GearShiftingThreshold = v; break;
            case VehicleSetting.ClutchingThreshold: c.ClutchingThreshold = v; break;
        }
    }

    /// <summary>
    /// SteeringSensitivity is an on/off switch here, not a factor, and is stored as 0 or 1 like the
    /// others.
    /// </summary>
    static bool GetFlag(VehicleController c, VehicleSetting s) => s switch
    {
        VehicleSetting.Abs => c.ABS,
        VehicleSetting.Esp => c.ESP,
        VehicleSetting.Tcs => c.TCS,
        VehicleSetting.SteeringHelper => c.SteeringHelper,
        VehicleSetting.Nitro => c.UseNitro,
        VehicleSetting.Turbo => c.UseTurbo,
        VehicleSetting.ExhaustFlame => c.UseExhaustFlame,
        VehicleSetting.SteeringSensitivity => c.SteeringSensitivity,
        VehicleSetting.RevLimiter => c.UseRevLimiter,
        VehicleSetting.ClutchMargin => c.UseClutchMargin,
        _ => throw new ArgumentOutOfRangeException(nameof(s), s, "not a switch setting"),
    };

    /// <summary>
    /// Has to list the same settings as GetFlag; one left out would be saved but not restored, with
    /// no error.
    /// </summary>
    static void SetFlag(VehicleController c, VehicleSetting s, bool v)
    {
        switch (s)
        {
            case VehicleSetting.Abs: c.ABS = v; break;
            case VehicleSetting.Esp: c.ESP = v; break;
            case VehicleSetting.Tcs: c.TCS = v; break;
            case VehicleSetting.SteeringHelper: c.SteeringHelper = v; break;
            case VehicleSetting.Nitro: c.UseNitro = v; break;
            case VehicleSetting.Turbo: c.UseTurbo = v; break;
            case VehicleSetting.ExhaustFlame: c.UseExhaustFlame = v; break;
            case VehicleSetting.SteeringSensitivity: c.SteeringSensitivity = v; break;
            case VehicleSetting.RevLimiter: c.UseRevLimiter = v; break;
            case VehicleSetting.ClutchMargin: c.UseClutchMargin = v; break;
        }
    }

    /// <summary>
    /// Writes exactly 1 for true because GetBool takes any other integer as false.
    /// </summary>
    static void SetBool(PreferenceStore s, string key, bool value) => s.SetInt(key, value ? 1 : 0);

    /// <summary>A stored bool is true only when its integer is exactly 1; absent, the default.</summary>
    static bool GetBool(PreferenceStore s, string key, bool current)
        => s.HasKey(key) ? s.GetInt(key, current ? 1 : 0) == 1 : current;

    static bool TryFloat(PreferenceStore s, string key, out float value)
    {
        value = 0f;
        if (!s.HasKey(key)) return false;
        // NaN as the fallback marks an entry the store cannot give as a float: it fails the finite
        // test, as a stored NaN or infinity does. On a false return value may hold that number, so
        // callers must use it only on true.
        value = s.GetFloat(key, float.NaN);
        if (float.IsFinite(value)) return true;
        Log.Warning($"{key} does not hold a usable number; the current value is kept.");
        return false;
    }
}

/// <summary>
/// The store's colour form: standard Base64 of 17 bytes — kind 0 (a float array), then r, g, b, a as little-endian
/// singles — which is always 24 characters.
/// </summary>
public static class VehicleColorCodec
{
    public static string Encode(Color c)
    {
        Span<byte> b = stackalloc byte[17];
        // The kind byte comes first and TryRead checks it. Channel i then starts at 1 + 4·i,
        // giving offsets 1, 5, 9 and 13. The byte order is fixed, so 1.0 is written as 00 00 80 3F
        // on any machine.
        b[0] = 0;
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(1, 4), c.R);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(5, 4), c.G);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(9, 4), c.B);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(13, 4), c.A);
        return Convert.ToBase64String(b);
    }

    /// <summary>
    /// Decodes a stored colour. False when the key is absent, or when the entry is corrupt (logged as the store's
    /// other readers log it), so the caller keeps its own value.
    /// </summary>
    public static bool TryRead(PreferenceStore store, string key, out Color color)
    {
        color = default;
        if (!store.HasKey(key)) return false;
        byte[] bytes;
        // Text that is not Base64 becomes an empty array, so it takes the same corrupt-entry path
        // as a wrong length.
        try { bytes = Convert.FromBase64String(store.GetString(key, "")); }
        catch (FormatException) { bytes = Array.Empty<byte>(); }
        // A float array is one kind byte plus four bytes per value: 17 bytes pass (16 divides by
        // 4), 16 bytes do not (15 leaves 3). The empty case must be ruled out before bytes[0] is
        // read.
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return false;
        }
        if (bytes[0] != 0)
        {
            Log.Error(key + " is not a Float array");
            return false;
        }
        // A well-formed but shorter array gets this far: 13 bytes hold three floats and no alpha.
        // A longer one is accepted and only its first four values are used.
        if (bytes.Length < 17) { Log.Warning(key + " holds fewer than four channels; the current colour is kept."); return false; }
        var span = bytes.AsSpan();
        color = new Color(
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(1, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(5, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(9, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(13, 4)));
        return true;
    }
}
