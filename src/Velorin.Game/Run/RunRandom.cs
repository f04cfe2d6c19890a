namespace Velorin.Game.Run;

/// <summary>
/// The random source of a driving run (music pick, traffic lanes and gaps, traffic speeds and timers, the
/// autopilot). Seed it before the scene loads for a repeatable run. Main thread only.
/// </summary>
public static class RunRandom
{
    sealed class State
    {
        public System.Random Random = new();
        public int? Seed;
    }

    // Each engine draws from its own generator; a thread with no engine has its own too.
    static readonly AsyncLocal<State?> s_flow = new();
    static State Here => Velorin.Platform.Engine.GameEngine.CurrentOrNull?.Local<State>() ?? (s_flow.Value ??= new State());

    /// <summary>The current engine's generator; unseeded runs start from a time-based seed.</summary>
    public static System.Random Shared => Here.Random;

    /// <summary>The seed given to <see cref="Seed"/>, or null while unseeded.</summary>
    public static int? CurrentSeed => Here.Seed;

    /// <summary>Restarts the current engine's generator from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        var here = Here;
        here.Random = new System.Random(seed);
        here.Seed = seed;
    }

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Shared.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)Shared.NextDouble();
}
