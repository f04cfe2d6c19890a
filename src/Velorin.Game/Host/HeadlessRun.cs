using System.Globalization;
using System.Text;
using System.Text.Json;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Host;

/// <summary>A headless run: the driving scene (1–9) and, as on the command line, the mode (0–3), the car index and,
/// for time attack and the bomb, a finish distance (m) and the clock (s).</summary>
public sealed record HeadlessRunSetup(int Scene = 1, int Mode = 0, int Car = 0, int? Distance = null, float? Time = null)
{
    /// <summary>The setup from the command line's --scene, --mode, --car, --distance and --time.</summary>
    public static HeadlessRunSetup From(LaunchOptions o) => new(o.Scene ?? 1, o.Mode ?? 0, o.Car ?? 0, o.Distance, o.TimeLimit);

    /// <summary>The run setup the showroom's buttons would make of it (see <see cref="RunSetup.FromCommandLine"/>).</summary>
    public RunSetup RunSetup => Garage.RunSetup.FromCommandLine(Mode, Car, Distance, Time);

    /// <summary>The scene to load: <see cref="Scene"/> when it is registered, else driving scene 1.</summary>
    public int SceneIndex
    {
        get
        {
            if (Scene >= 1 && SceneRegistry.IsRegistered(Scene)) return Scene;
            Log.Warning($"Scene {Scene} is not a driving scene; scene 1 is used.");
            return 1;
        }
    }
}

/// <summary>The results of one run, as the headless run prints them.</summary>
public sealed record RunResult(
    string Mode, string EndedBy, int Score, float Distance, int NearMisses, int MaxCombo,
    float HighSpeedSeconds, float OppositeSeconds, int Coins, int Tokens, int Frames)
{
    /// <summary>The results of the player run <paramref name="run"/> after <paramref name="frames"/> frames.</summary>
    public static RunResult Of(VL_PlayerHandler? run, Mode mode, int frames)
    {
        if (run == null) return new RunResult(mode.ToString(), "frames", 0, 0f, 0, 0, 0f, 0f, 0, 0, frames);
        string ended = run.endedBy == RunEnd.None ? "frames" : run.endedBy.ToString().ToLowerInvariant();
        return new RunResult(mode.ToString(), ended, (int)MathF.Floor(run.score), run.distance, run.nearMisses, run.maxCombo,
            run.highSpeedTotal, run.opposideDirectionTotal, run.money, run.tokenForGame, frames);
    }

    /// <summary>One JSON line: mode, endedBy, score, distance (km), nearMisses, maxCombo, highSpeedSeconds, oppositeSeconds, coins, tokens, frames.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("mode", Mode);
            w.WriteString("endedBy", EndedBy);
            w.WriteNumber("score", Score);
            w.WriteNumber("distance", Math.Round(Distance, 3));
            w.WriteNumber("nearMisses", NearMisses);
            w.WriteNumber("maxCombo", MaxCombo);
            w.WriteNumber("highSpeedSeconds", Math.Round(HighSpeedSeconds, 2));
            w.WriteNumber("oppositeSeconds", Math.Round(OppositeSeconds, 2));
            w.WriteNumber("coins", Coins);
            w.WriteNumber("tokens", Tokens);
            w.WriteNumber("frames", Frames);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// A run with no window at the engine's fixed frame time: seeds the run's random source, stores the run setup,
/// loads the driving scene, lets the autopilot drive and reports the results as one JSON line. The same seed and
/// setup give the same line.
/// </summary>
public static class HeadlessRun
{
    /// <summary>Frames stepped after the end so the results sequence writes the store (1 s of real time and a little).</summary>
    public const int SettleFrames = 80;

    /// <summary>Runs <paramref name="frames"/> frames (or until the run ends) in a fresh headless engine on the profile in <paramref name="profileDir"/> (null: the default profile folder).</summary>
    public static string RunHeadless(int frames, int seed, HeadlessRunSetup setup, string? profileDir = null, bool autopilot = true)
    {
        using var game = VelorinGame.Create(new GameOptions { ProfileDir = profileDir });
        return Run(game.Engine, frames, seed, setup, autopilot).ToJson();
    }

    /// <summary>The command line's headless run: --frames, --seed, --scene, --mode, --car, --distance, --time, --profile.</summary>
    public static string RunHeadless(LaunchOptions options) =>
        RunHeadless(options.Frames > 0 ? options.Frames : 60 * 180, options.Seed, HeadlessRunSetup.From(options), options.ProfileDir);

    /// <summary>
    /// In a running engine (systems installed, game content registered, a profile current): seeds, stores the
    /// setup, loads the scene and steps until the run ends or <paramref name="frames"/> frames pass.
    /// </summary>
    public static RunResult Run(GameEngine engine, int frames, int seed, HeadlessRunSetup setup, bool autopilot = true)
    {
        RunRandom.Seed(seed);
        setup.RunSetup.Store();
        if (autopilot && engine.GetSystem<AutopilotSystem>() == null) engine.AddSystem(new AutopilotSystem());
        engine.Scenes.LoadSceneNow(setup.SceneIndex);
        return Drive(engine, frames);
    }

    /// <summary>Steps the loaded driving scene until its player run ends or <paramref name="frames"/> frames pass.</summary>
    public static RunResult Drive(GameEngine engine, int frames)
    {
        int stepped = 0;
        VL_PlayerHandler? run = null;
        while (stepped < frames)
        {
            engine.Step();
            stepped++;
            run ??= VL_GamePlayHandler.Instance?.PlayerRun;
            if (run != null && run.gameOver) break;
        }
        if (run != null && run.gameOver) engine.RunFrames(SettleFrames);
        var mode = VL_GamePlayHandler.Instance?.mode ?? Mode.OneWay;
        return RunResult.Of(run, mode, stepped);
    }
}
