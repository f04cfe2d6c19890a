#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.App;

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
        using var game = VelorinGame.Create(new GameOptions { ProfileDir = profileDir, LogToProfile = true, BackUpProfile = true });
        if (game.ProfileInUse)
        {
            profile = new ProfileOutcome(game.Profile!.Where, InUse: true, Saved: false);
            return null;
        }
        var result = Run(game.Engine, frames, seed, setup, autopilot);
        var store = game.Store;
        store.Flush();
        bool saved = store.SaveProblem == null && store.PendingWrites == 0;
        profile = new ProfileOutcome(game.Profile!.Where, InUse: false, saved);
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
