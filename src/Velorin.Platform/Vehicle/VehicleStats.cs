using System.Buffers.Binary;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Vehicle;

public partial class VehicleController
{
    /// <summary>Suffixes of the settings snapshot keys (after the car's object name), in the order they are written.</summary>
    public static readonly IReadOnlyList<string> SnapshotSuffixes = new[]
    {
        "_FrontCamber", "_RearCamber",
        "_FrontSuspensionsDistance", "_RearSuspensionsDistance",
        "_FrontSuspensionsSpring", "_RearSuspensionsSpring",
        "_FrontSuspensionsDamper", "_RearSuspensionsDamper",
        "_MaximumSpeed", "_MaximumBrake", "_MaximumTorque",
        "_DrivetrainMode",
        "_GearShiftingThreshold", "_ClutchingThreshold",
        "_HeadlightsColor", "_WheelsSmokeColor",
        "_ABS", "_ESP", "_TCS", "_SH", "NOS", "Turbo", "ExhaustFlame", "SteeringSensitivity", "RevLimiter", "ClutchMargin",
    };

    /// <summary>Writes the car's tunable settings under its object name (the showroom calls it after camber or suspension changes).</summary>
    public static void SaveStats(VehicleController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = PreferenceStore.Current;
        string n = car.SceneObject.Name;
        s.SetFloat(n + "_FrontCamber", car.FrontCamber);
        s.SetFloat(n + "_RearCamber", car.RearCamber);
        s.SetFloat(n + "_FrontSuspensionsDistance", car.FrontSuspensionsDistance);
        s.SetFloat(n + "_RearSuspensionsDistance", car.RearSuspensionsDistance);
        s.SetFloat(n + "_FrontSuspensionsSpring", car.FrontSuspensionsSpring);
        s.SetFloat(n + "_RearSuspensionsSpring", car.RearSuspensionsSpring);
        s.SetFloat(n + "_FrontSuspensionsDamper", car.FrontSuspensionsDamper);
        s.SetFloat(n + "_RearSuspensionsDamper", car.RearSuspensionsDamper);
        s.SetFloat(n + "_MaximumSpeed", car.MaximumSpeed);
        s.SetFloat(n + "_MaximumBrake", car.MaximumBrake);
        s.SetFloat(n + "_MaximumTorque", car.MaximumTorque);
        s.SetString(n + "_DrivetrainMode", car.Drivetrain.ToString());
        s.SetFloat(n + "_GearShiftingThreshold", car.GearShiftingThreshold);
        s.SetFloat(n + "_ClutchingThreshold", car.ClutchingThreshold);
        s.SetString(n + "_HeadlightsColor", VehicleColorCodec.Encode(car.HeadlightsColor));
        s.SetString(n + "_WheelsSmokeColor", VehicleColorCodec.Encode(car.WheelsSmokeColor));
        SetBool(s, n + "_ABS", car.ABS);
        SetBool(s, n + "_ESP", car.ESP);
        SetBool(s, n + "_TCS", car.TCS);
        SetBool(s, n + "_SH", car.SteeringHelper);
        SetBool(s, n + "NOS", car.UseNitro);
        SetBool(s, n + "Turbo", car.UseTurbo);
        SetBool(s, n + "ExhaustFlame", car.UseExhaustFlame);
        SetBool(s, n + "SteeringSensitivity", car.SteeringSensitivity);
        SetBool(s, n + "RevLimiter", car.UseRevLimiter);
        SetBool(s, n + "ClutchMargin", car.UseClutchMargin);
    }

    /// <summary>Reads the settings snapshot back; every absent key leaves the current value as it is.</summary>
    public static void LoadStats(VehicleController car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var s = PreferenceStore.Current;
        string n = car.SceneObject.Name;
        float f;
        if (TryFloat(s, n + "_FrontCamber", out f)) car.FrontCamber = f;
        if (TryFloat(s, n + "_RearCamber", out f)) car.RearCamber = f;
        if (TryFloat(s, n + "_FrontSuspensionsDistance", out f)) car.FrontSuspensionsDistance = f;
        if (TryFloat(s, n + "_RearSuspensionsDistance", out f)) car.RearSuspensionsDistance = f;
        if (TryFloat(s, n + "_FrontSuspensionsSpring", out f)) car.FrontSuspensionsSpring = f;
        if (TryFloat(s, n + "_RearSuspensionsSpring", out f)) car.RearSuspensionsSpring = f;
        if (TryFloat(s, n + "_FrontSuspensionsDamper", out f)) car.FrontSuspensionsDamper = f;
        if (TryFloat(s, n + "_RearSuspensionsDamper", out f)) car.RearSuspensionsDamper = f;
        if (TryFloat(s, n + "_MaximumSpeed", out f)) car.MaximumSpeed = f;
        if (TryFloat(s, n + "_MaximumBrake", out f)) car.MaximumBrake = f;
        if (TryFloat(s, n + "_MaximumTorque", out f)) car.MaximumTorque = f;
        string key = n + "_DrivetrainMode";
        if (s.HasKey(key))
        {
            string text = s.GetString(key, car.Drivetrain.ToString());
            if (Enum.TryParse<DrivetrainMode>(text, false, out var mode) && Enum.IsDefined(mode)) car.Drivetrain = mode;
            else Log.Warning($"{key} holds an unknown drive-train mode '{text}'; keeping {car.Drivetrain}.");
        }
        if (TryFloat(s, n + "_GearShiftingThreshold", out f)) car.GearShiftingThreshold = f;
        if (TryFloat(s, n + "_ClutchingThreshold", out f)) car.ClutchingThreshold = f;
        if (VehicleColorCodec.TryRead(s, n + "_HeadlightsColor", out var c)) car.HeadlightsColor = c;
        if (VehicleColorCodec.TryRead(s, n + "_WheelsSmokeColor", out c)) car.WheelsSmokeColor = c;
        car.ABS = GetBool(s, n + "_ABS", car.ABS);
        car.ESP = GetBool(s, n + "_ESP", car.ESP);
        car.TCS = GetBool(s, n + "_TCS", car.TCS);
        car.SteeringHelper = GetBool(s, n + "_SH", car.SteeringHelper);
        car.UseNitro = GetBool(s, n + "NOS", car.UseNitro);
        car.UseTurbo = GetBool(s, n + "Turbo", car.UseTurbo);
        car.UseExhaustFlame = GetBool(s, n + "ExhaustFlame", car.UseExhaustFlame);
        car.SteeringSensitivity = GetBool(s, n + "SteeringSensitivity", car.SteeringSensitivity);
        car.UseRevLimiter = GetBool(s, n + "RevLimiter", car.UseRevLimiter);
        car.UseClutchMargin = GetBool(s, n + "ClutchMargin", car.UseClutchMargin);
        car.RefreshLights();
    }

    static void SetBool(PreferenceStore s, string key, bool value) => s.SetInt(key, value ? 1 : 0);

    /// <summary>A stored bool is true only when its integer is exactly 1; absent, the default.</summary>
    static bool GetBool(PreferenceStore s, string key, bool current)
        => s.HasKey(key) ? s.GetInt(key, current ? 1 : 0) == 1 : current;

    static bool TryFloat(PreferenceStore s, string key, out float value)
    {
        value = 0f;
        if (!s.HasKey(key)) return false;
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
        try { bytes = Convert.FromBase64String(store.GetString(key, "")); }
        catch (FormatException) { bytes = Array.Empty<byte>(); }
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
