namespace Velorin.Game.Run;

/// <summary>
/// The random source of a driving run (music pick, traffic lanes and gaps, traffic speeds and timers, the
/// autopilot). Seed it before the scene loads for a repeatable run. Main thread only.
/// </summary>
public static class RunRandom
{
    /// <summary>The shared generator; unseeded runs start from a time-based seed.</summary>
    public static System.Random Shared { get; private set; } = new();

    /// <summary>The seed given to <see cref="Seed"/>, or null while unseeded.</summary>
    public static int? CurrentSeed { get; private set; }

    /// <summary>Restarts the shared generator from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        Shared = new System.Random(seed);
        CurrentSeed = seed;
    }

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Shared.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)Shared.NextDouble();
}
