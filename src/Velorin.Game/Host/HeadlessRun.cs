using System.Globalization;
using System.Text;
using System.Text.Json;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Host;

/// <summary>What a run is started with: the driving scene (1–9), the mode (0–3), the car index and, for time
/// attack and the bomb, a finish distance (m) and the clock (s).</summary>
public sealed record HeadlessRunSetup(int Scene = 1, int Mode = 0, int Car = 0, int? Distance = null, float? Time = null)
{
    /// <summary>Time-attack finish distance when none is given, m.</summary>
    public const int DefaultTimeAttackDistance = 2000;
    /// <summary>Time-attack clock when none is given, s (the showroom's value).</summary>
    public const float DefaultTimeAttackTime = RunSetup.DefaultTimeAttackTime;
    public const float EscapeSpeedLimit = RunSetup.DefaultEscapeSpeedLimit;

    /// <summary>The setup from the command line's --scene, --mode, --car, --distance and --time.</summary>
    public static HeadlessRunSetup From(LaunchOptions o) => new(o.Scene ?? 1, o.Mode ?? 0, o.Car ?? 0, o.Distance, o.TimeLimit);

    /// <summary>
    /// Writes the run-setup keys the way the showroom's mode buttons do: an ordinary run for modes 0, 1 and 3
    /// (the bomb with a finish distance when one is given), a time-attack run with a finish line for mode 2;
    /// then the selected car. Out-of-range values are logged and replaced by safe ones.
    /// </summary>
    public void Store()
    {
        int mode = Mode;
        if (mode is < 0 or > 3) { Log.Warning($"Mode {mode} is not a run mode (0–3); one-way is used."); mode = 0; }
        int cars = VL_PlayerCars.Instance.cars.Length;
        int car = Car;
        if (cars > 0 && (car < 0 || car >= cars)) { Log.Warning($"Car {car} is not in the catalogue (0–{cars - 1}); car 0 is used."); car = 0; }

        if (mode == 2)
        {
            int d = Distance ?? DefaultTimeAttackDistance;
            if (d < 0) { Log.Warning($"Distance {d} is negative; {DefaultTimeAttackDistance} is used."); d = DefaultTimeAttackDistance; }
            float t = Time ?? DefaultTimeAttackTime;
            if (!(t > 0f) || !float.IsFinite(t)) { Log.Warning($"Time {t} must be above 0; {DefaultTimeAttackTime} is used."); t = DefaultTimeAttackTime; }
            RunSetup.StoreTimeAttack(d, t);
            ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, 2);
        }
        else
        {
            RunSetup.StoreMode(mode);
            if (mode == 3) ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, Math.Max(0, Distance ?? 0));
        }
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, car);
    }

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

/// <summary>What became of the profile of a headless run: where it is, whether another game held it, whether the results were kept.</summary>
public readonly record struct ProfileOutcome(string Where, bool InUse, bool Saved);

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
    public string ToJson() => ToJson(null);

    /// <summary>The JSON line with, when <paramref name="saved"/> is given, whether the profile kept the results ("saved").</summary>
    public string ToJson(bool? saved)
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
            if (saved is bool kept) w.WriteBoolean("saved", kept);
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

    /// <summary>Exit code of a headless run whose profile another running game holds; nothing is written.</summary>
    public const int ExitProfileInUse = 3;
    /// <summary>Exit code of a headless run whose progress could not be saved (the JSON line says "saved": false).</summary>
    public const int ExitNotSaved = 4;

    /// <summary>
    /// Runs <paramref name="frames"/> frames (or until the run ends) in a fresh headless engine on the profile in
    /// <paramref name="profileDir"/> (null: the default profile folder). Returns the JSON line, or null when another
    /// game holds the profile (<paramref name="profile"/> says so).
    /// </summary>
    public static string? RunHeadless(int frames, int seed, HeadlessRunSetup setup, string? profileDir, bool autopilot, out ProfileOutcome profile)
    {
        using var session = ProfileSession.Open(profileDir);
        if (session.InUse)
        {
            profile = new ProfileOutcome(session.Where, InUse: true, Saved: false);
            return null;
        }
        var store = session.Store;
        PreferenceStore.SetCurrent(store);
        RunResult result;
        try
        {
            using var engine = new GameEngine(new EngineOptions { Headless = true });
            Systems.InstallHeadless(engine);
            GameContent.Register();
            VL_PlayerCars.RequireUsableCar();
            result = Run(engine, frames, seed, setup, autopilot);
        }
        finally
        {
            store.Flush();
            PreferenceStore.SetCurrent(null);
        }
        bool saved = store.SaveProblem == null && store.PendingWrites == 0;
        profile = new ProfileOutcome(session.Where, InUse: false, saved);
        return result.ToJson(saved);
    }

    /// <summary>
    /// The command line's headless run (--frames, --seed, --scene, --mode, --car, --distance, --time, --profile): the JSON
    /// line on <paramref name="stdout"/>, a profile in use told on <paramref name="stderr"/>; returns the exit code.
    /// </summary>
    public static int RunFromCommandLine(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        string? json = RunHeadless(options.Frames > 0 ? options.Frames : 60 * 180, options.Seed, HeadlessRunSetup.From(options),
            options.ProfileDir, autopilot: true, out var profile);
        if (profile.InUse)
        {
            stderr.WriteLine(ProfileNotices.InUseLine(profile.Where));
            return ExitProfileInUse;
        }
        stdout.WriteLine(json);
        return profile.Saved ? 0 : ExitNotSaved;
    }

    /// <summary>
    /// In a running engine (systems installed, game content registered, a profile current): seeds, stores the
    /// setup, loads the scene and steps until the run ends or <paramref name="frames"/> frames pass.
    /// </summary>
    public static RunResult Run(GameEngine engine, int frames, int seed, HeadlessRunSetup setup, bool autopilot = true)
    {
        RunRandom.Seed(seed);
        setup.Store();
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

/// <summary>Puts an <see cref="Autopilot"/> on the player car of a driving scene once it is spawned.</summary>
public sealed class AutopilotSystem : IEngineSystem
{
    SceneObject? _driven;

    public void EndFrame()
    {
        if (SceneManager.ActiveScene.BuildIndex < 1) return;
        var player = VL_GamePlayHandler.Instance?.player;
        if (player == null || player.IsDestroyed || ReferenceEquals(player, _driven)) return;
        _driven = player;
        if (player.GetComponent<Autopilot>() == null) player.AddComponent<Autopilot>();
    }

    public void SceneChanged(Scene scene) => _driven = null;
}
