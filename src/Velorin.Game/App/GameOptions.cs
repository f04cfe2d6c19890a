using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>How to assemble one game: where its profile lives, whether it has a window, which host and seed.</summary>
public sealed record GameOptions
{
    /// <summary>No window, no sound device, fixed frame time.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Window size and mode (ignored when headless).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>A store to use as it is (the caller keeps owning it); wins over <see cref="ProfileDir"/>.</summary>
    public PreferenceStore? Store { get; init; }
    /// <summary>Profile folder; null with <see cref="InMemoryProfile"/> false: the default folder.</summary>
    public string? ProfileDir { get; init; }
    /// <summary>Keeps the profile in memory only (tests, benchmarks).</summary>
    public bool InMemoryProfile { get; init; }
    /// <summary>Writes the log to "velorin.log" in the profile folder.</summary>
    public bool LogToProfile { get; init; }
    /// <summary>Keeps a copy of the profile as it was at launch (the player's game and its headless runs).</summary>
    public bool BackUpProfile { get; init; }
    /// <summary>The room service to use (--server HOST:PORT) and its port; null: found on the local network or started here.</summary>
    public string? Server { get; init; }
    public int? Port { get; init; }
    /// <summary>The host bridge to select ("none", "simulated"); null leaves the quiet default host.</summary>
    public string? Host { get; init; }
    /// <summary>With no <see cref="Host"/> and no environment choice, pick none instead of simulated (screenshots).</summary>
    public bool QuietHost { get; init; }
    /// <summary>Seed of the run's random source; null leaves it unseeded.</summary>
    public int? Seed { get; init; }
    /// <summary>The autopilot drives the player car in driving scenes.</summary>
    public bool Autopilot { get; init; }
    /// <summary>A moment of the run to set up once it starts ("nearmiss", "crash"), for pictures of the feedback; null for none.</summary>
    public string? Stage { get; init; }
    /// <summary>Exceptions from callbacks are rethrown (tests).</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>Runs once the systems are in, before the content is registered (the player's stored settings).</summary>
    public Action<GameEngine>? Configure { get; init; }
    /// <summary>Tests of one piece may leave the platform systems or the game's content out.</summary>
    internal bool InstallSystems { get; init; } = true;
    internal bool RegisterContent { get; init; } = true;

    /// <summary>The game the command line asks for.</summary>
    public static GameOptions From(LaunchOptions o) => new()
    {
        Headless = o.Headless,
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        ProfileDir = o.ProfileDir,
        LogToProfile = true,
        BackUpProfile = true,
        Server = o.Server,
        Port = o.Port,
        Host = o.Host ?? "",
        QuietHost = o.ScreenshotPath != null,
        Seed = o.Seed,
        Autopilot = o.Autopilot,
        Stage = o.Stage,
    };
}
