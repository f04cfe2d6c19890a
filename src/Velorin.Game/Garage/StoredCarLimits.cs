using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Garage;

/// <summary>
/// The ranges a car's stored values may take when they are read back: a hand-edited or damaged profile entry is
/// brought into range with a log line instead of giving a stronger car, a broken one or a crash. Main thread.
/// </summary>
public static class StoredCarLimits
{
    /// <summary>Camber in degrees, either axle; every shop preset lies inside.</summary>
    public const float MinCamber = -10f, MaxCamber = 10f;
    /// <summary>Suspension travel in metres, either axle; every shop preset lies inside.</summary>
    public const float MinSuspension = 0.05f, MaxSuspension = 0.4f;
    /// <summary>A tuning value the game never changes may sit within these factors of the car's own value.</summary>
    public const float MinFactor = 0.5f, MaxFactor = 2f;
    /// <summary>Sticker numbers: 0 for none, 1 to 9 the decals.</summary>
    public const int MaxSticker = 9;

    /// <summary><paramref name="value"/> held to [<paramref name="min"/>, <paramref name="max"/>], logged when it moves.</summary>
    public static int Clamp(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int held = Math.Clamp(value, min, max);
        Log.Warning($"Profile: {key} = {value} is outside {min}..{max}; {held} is used.");
        return held;
    }

    /// <summary><paramref name="value"/> held to [<paramref name="min"/>, <paramref name="max"/>] (not a number gives <paramref name="fallback"/>), logged when it moves.</summary>
    public static float Clamp(string key, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max) return value;
        float held = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        Log.Warning($"Profile: {key} = {value} is outside {min}..{max}; {held} is used.");
        return held;
    }

    /// <summary>A stored colour with every channel in 0..1; a channel that is not a number gives <paramref name="fallback"/> (logged).</summary>
    public static Velorin.Platform.Engine.Color Colour(string key, Velorin.Platform.Engine.Color c, Velorin.Platform.Engine.Color fallback)
    {
        static bool Ok(float v) => v >= 0f && v <= 1f;
        if (Ok(c.R) && Ok(c.G) && Ok(c.B) && Ok(c.A)) return c;
        if (float.IsNaN(c.R) || float.IsNaN(c.G) || float.IsNaN(c.B) || float.IsNaN(c.A))
        {
            Log.Warning($"Profile: {key} holds a colour that is not a number; the car's own colour is used.");
            return fallback;
        }
        var held = new Velorin.Platform.Engine.Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
        Log.Warning($"Profile: {key} holds a colour outside 0..1; {held} is used.");
        return held;
    }

    /// <summary>An upgrade level, 0 to 5.</summary>
    public static int Level(string key, int value) => Clamp(key, value, 0, VL_ModHandler.MaxUpgradeLevel);

    /// <summary>The tuning values of the settings snapshot a car starts from, before the profile is read.</summary>
    public readonly record struct Own(float Spring, float RearSpring, float Damper, float RearDamper,
        float Speed, float Brake, float Torque, float FrontSusp, float RearSusp, float FrontCamber, float RearCamber);

    /// <summary>What <paramref name="car"/> holds now, the reference for <see cref="ClampSnapshot"/>.</summary>
    public static Own Capture(VehicleController car) => new(
        car.FrontSuspensionsSpring, car.RearSuspensionsSpring, car.FrontSuspensionsDamper, car.RearSuspensionsDamper,
        car.MaximumSpeed, car.MaximumBrake, car.MaximumTorque, car.FrontSuspensionsDistance, car.RearSuspensionsDistance,
        car.FrontCamber, car.RearCamber);

    /// <summary>
    /// Brings the settings snapshot just loaded into <paramref name="car"/> into range: camber and suspension travel
    /// to the shop's span (widened to the car's own value), and the values the game never changes (springs, dampers, top speed, brake, torque) to
    /// within <see cref="MinFactor"/>..<see cref="MaxFactor"/> of the car's own values in <paramref name="own"/>.
    /// </summary>
    public static void ClampSnapshot(VehicleController car, Own own, string carKey)
    {
        string k = carKey;
        { float v = Clamp(k + ProfileKeys.Snapshot.FrontCamber, car.FrontCamber, MathF.Min(MinCamber, own.FrontCamber), MathF.Max(MaxCamber, own.FrontCamber), own.FrontCamber); if (v != car.FrontCamber) car.FrontCamber = v; }
        { float v = Clamp(k + ProfileKeys.Snapshot.RearCamber, car.RearCamber, MathF.Min(MinCamber, own.RearCamber), MathF.Max(MaxCamber, own.RearCamber), own.RearCamber); if (v != car.RearCamber) car.RearCamber = v; }
        { float v = Clamp(k + ProfileKeys.Snapshot.FrontSuspensionsDistance, car.FrontSuspensionsDistance, MathF.Min(MinSuspension, own.FrontSusp), MathF.Max(MaxSuspension, own.FrontSusp), own.FrontSusp); if (v != car.FrontSuspensionsDistance) car.FrontSuspensionsDistance = v; }
        { float v = Clamp(k + ProfileKeys.Snapshot.RearSuspensionsDistance, car.RearSuspensionsDistance, MathF.Min(MinSuspension, own.RearSusp), MathF.Max(MaxSuspension, own.RearSusp), own.RearSusp); if (v != car.RearSuspensionsDistance) car.RearSuspensionsDistance = v; }
        { float v = Near(k + ProfileKeys.Snapshot.FrontSuspensionsSpring, car.FrontSuspensionsSpring, own.Spring); if (v != car.FrontSuspensionsSpring) car.FrontSuspensionsSpring = v; }
        { float v = Near(k + ProfileKeys.Snapshot.RearSuspensionsSpring, car.RearSuspensionsSpring, own.RearSpring); if (v != car.RearSuspensionsSpring) car.RearSuspensionsSpring = v; }
        { float v = Near(k + ProfileKeys.Snapshot.FrontSuspensionsDamper, car.FrontSuspensionsDamper, own.Damper); if (v != car.FrontSuspensionsDamper) car.FrontSuspensionsDamper = v; }
        { float v = Near(k + ProfileKeys.Snapshot.RearSuspensionsDamper, car.RearSuspensionsDamper, own.RearDamper); if (v != car.RearSuspensionsDamper) car.RearSuspensionsDamper = v; }
        { float v = Near(k + ProfileKeys.Snapshot.MaximumSpeed, car.MaximumSpeed, own.Speed); if (v != car.MaximumSpeed) car.MaximumSpeed = v; }
        { float v = Near(k + ProfileKeys.Snapshot.MaximumBrake, car.MaximumBrake, own.Brake); if (v != car.MaximumBrake) car.MaximumBrake = v; }
        { float v = Near(k + ProfileKeys.Snapshot.MaximumTorque, car.MaximumTorque, own.Torque); if (v != car.MaximumTorque) car.MaximumTorque = v; }
    }

    static float Near(string key, float value, float own)
    {
        if (!(own > 0f) || !float.IsFinite(own)) return value;
        return Clamp(key, value, own * MinFactor, own * MaxFactor, own);
    }
}
