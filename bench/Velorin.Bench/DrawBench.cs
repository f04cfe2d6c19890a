/*
 * Measures frame times in a real window and prints them as Markdown tables, with three entry
 * points: Run for whole scenes, Hitch for single slow frames in complete runs, and Ui for the
 * interface alone. Run and Ui open one window per size through ReturningPlayerWindow and alternate
 * bare and measured rounds, so that both see the same machine load. Hitch steps an autopilot run
 * instead and turns running counters into one FrameRecord per frame. A frame cap or vertical sync
 * would hide the real cost, so both are switched off before frames are timed.
 */
using System.Diagnostics;
using System.Text;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velorin.Bench;

/// <summary>
/// Frames per second of the showroom and the driving scenes in a window, at each quality level and window size,
/// each beside a bare window (clear and one text) measured in the same run and size: on a shared machine the
/// ratio is the figure to compare, not the absolute time.
/// </summary>
public static class DrawBench
{
    /// <summary>
    /// dotnet run -c Release -- draw [--frames N] [--scenes 0,1,2] [--sizes 1280x720,1920x1080] [--quality 0,1,2] [--bloom 0,1] [--no-ui]
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 150;
        int[] scenes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        int[] qualities = [0, 1, 2];
        int[] blooms = [1];
        var sizes = new List<(int W, int H)> { (1280, 720), (1920, 1080) };
        bool uiOffToo = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option: for
            // "--frames 300" at index 0 it returns args[1] and the loop goes on at 2. With no
            // value left the index stays put, and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next()); break;
                case "--scenes": scenes = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--quality": qualities = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--bloom": blooms = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--sizes":
                    // "1280x720,1920x1080" becomes (1280, 720) and (1920, 1080). The separator is
                    // a lower-case x, and a part that is not a whole number throws.
                    sizes = Next().Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
                    break;
                case "--no-ui": uiOffToo = true; break;
                default: Console.Error.WriteLine("draw: unknown option " + args[i]); return 2;
            }
        }
        var table = new StringBuilder();
        var uiTable = new StringBuilder();
        uiTable.AppendLine("| size | scene | quality | UI alone ms (over a bare frame) | bare window ms |");
        uiTable.AppendLine("|---|---|---|---|---|");
        table.AppendLine("| size | scene | quality | bloom | median ms | fps | p95 ms | worst ms | bare window ms | scene / bare | draw calls | triangles |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (w, h) in sizes)
        {
            // Lives for one turn of the loop, so each size gets its own window and profile. The
            // quality given here only skips the first-launch measurement; the loop below sets the
            // level for each row.
            using var session = ReturningPlayerWindow("velorin-drawbench-", w, h, quality: 2);
            var engine = session.Engine;
            var render = engine.GetSystem<RenderSystem>()!;
            foreach (int scene in scenes)
            {
                foreach (int q in qualities)
                foreach (int bloom in blooms)
                {
                    render.QualityLevel = q;
                    ProfileStore.SetInt(ProfileKeys.Bloom, bloom); // the scene's image effects read it when created
                    // The mode choice has to be in the store before the scene loads. Scene 0 is
                    // the showroom and takes none.
                    if (scene != 0) RunSetup.StoreModeChoice(Mode.OneWay, 0);
                    engine.Scenes.LoadSceneNow(scene);
                    render.SetTargetFps(0);
                    // Past the start wait at a coarse step, so the car is moving when frames are measured.
                    if (scene != 0) engine.RunFrames(60, 1f / 12f);
                    // Half a second more at the step the measurement uses, so the coarse steps
                    // have no part in the timed frames.
                    engine.RunFrames(30, 1f / 60f);
                    render.SetTargetFps(0); // the scene's settings may have set the player's cap again
                    render.SetVSync(false);
                    var m = Interleaved(engine, render, frames);
                    // The rate comes from the median, not the mean: 8 ms gives 1000 / 8 = 125 fps,
                    // and one long hitch does not move it.
                    table.AppendLine($"| {w}×{h} | {scene} | {q} | {bloom} | {m.Median:0.00} | {1000 / m.Median:0.0} | {m.P95:0.00} | {m.Worst:0.00} | {m.Bare:0.00} | {m.Ratio:0.00} | {m.DrawCalls} | {m.Triangles} |");
                    if (uiOffToo)
                    {
                        // The renderer lives as long as the window, so the switch must go back on
                        // before the next scene or quality is measured.
                        render.OverlaysEnabled = false;
                        var n = Interleaved(engine, render, frames);
                        render.OverlaysEnabled = true;
                        table.AppendLine($"| {w}×{h} | {scene} no UI | {q} | {bloom} | {n.Median:0.00} | {1000 / n.Median:0.0} | {n.P95:0.00} | {n.Worst:0.00} | {n.Bare:0.00} | {n.Ratio:0.00} | {n.DrawCalls} | {n.Triangles} |");
                        var (uiMs, uiBare) = UiAlone(engine, frames);
                        uiTable.AppendLine($"| {w}×{h} | {scene} | {q} | {uiMs:0.00} | {uiBare:0.00} |");
                    }
                    // Progress goes to the error stream, which leaves standard output with the
                    // tables alone when it is redirected.
                    Console.Error.WriteLine($"{w}x{h} scene {scene} quality {q} bloom {bloom}: {m.Median:0.00} ms, {m.Ratio:0.00} × bare");
                }
            }
        }
        Console.WriteLine(table.ToString());
        if (uiOffToo) Console.WriteLine(uiTable.ToString());
        return 0;
    }

    /// <summary>
    /// The UI's own cost: frames that draw only this moment's overlays on a cleared window, less a bare frame, in
    /// interleaved rounds (median of the rounds' differences).
    /// </summary>
    /// <summary>
    /// A windowed game on a fresh profile with no frame cap, no vertical sync and the quality level already chosen
    /// (no first-launch measurement in the way), back in the showroom after its first visit wrote the first-launch
    /// gifts and the tutorial: what a returning player sees.
    /// </summary>
    static GameSession ReturningPlayerWindow(string folderPrefix, int w, int h, int quality)
    {
        string dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The store is flushed and closed before the session starts on the same folder, so the
        // game finds these choices already on disk.
        using (var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName)))
        {
            store.SetInt(ProfileKeys.FrameRateCap, 0);
            store.SetInt(ProfileKeys.QualityLevel, quality);
            store.Flush();
        }
        var options = LaunchOptions.Parse(new[] { "--profile", dir, "--host", "none", "--autopilot", "--width", w.ToString(), "--height", h.ToString() });
        var session = GameSession.Start(options);
        Log.WriteToStderr = false;
        var engine = session.Engine;
        var render = engine.GetSystem<RenderSystem>()!;
        render.SetTargetFps(0);
        render.SetVSync(false);
        engine.RunFrames(3, 1f / 60f);
        engine.Scenes.LoadSceneNow(0);
        engine.RunFrames(3, 1f / 60f);
        // The caller owns the session and has to dispose it.
        return session;
    }

    static (double Ui, double Bare) UiAlone(GameEngine engine, int frames) { var r = UiAloneCpu(engine, frames); return (r.Ui, r.Bare); }

    /// <summary>
    /// As <see cref="UiAlone"/>, with the process's processor time per frame too (all its threads, the software
    /// rasteriser's included): on a loaded machine that figure swings far less than wall-clock times.
    /// </summary>
    static (double Ui, double Bare, double UiCpu, double BareCpu) UiAloneCpu(GameEngine engine, int frames)
    {
        var ui = engine.GetSystem<Velorin.Platform.UI.UiSystem>();
        // Without a UI system there is nothing to measure, and the zeros still fill a table row.
        if (ui == null) return (0, 0, 0, 0);
        const int Rounds = 6;
        // At least 10 frames a round: 150 frames give 25 a round, while 40 would give 6 and are
        // raised to 10, so 60 are measured in all.
        int per = Math.Max(10, frames / Rounds);
        var diffs = new List<double>(Rounds);
        var bares = new List<double>(Rounds);
        var cpuUi = new List<double>(Rounds);
        var cpuBare = new List<double>(Rounds);
        var process = Process.GetCurrentProcess();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        for (int r = 0; r < Rounds; r++)
        {
            // A Process object may hold on to figures it has already read, so it is refreshed
            // before each reading of the processor time.
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            // Draws per + 3 frames between the two processor readings, the same number as the UI
            // loop below, so the two spans can be compared.
            double bare = Bare(per);
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            var times = new double[per];
            long last = Stopwatch.GetTimestamp();
            // The first three frames are drawn but not recorded, as they may still carry the cost
            // of switching from the previous round. Frame 3 lands in times[0] and frame per + 2 in
            // times[per - 1].
            for (int i = 0; i < per + 3; i++)
            {
                RL.BeginDrawing();
                // Same clear colour as in Bare, so that the clear and the buffer swap cancel out
                // in the subtraction. The engine is not stepped here, so the same moment of the UI
                // is drawn again and again.
                RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
                ui.DrawOverlay(w, h);
                RL.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (i >= 3) times[i - 3] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
            }
            process.Refresh();
            var c2 = process.TotalProcessorTime;
            Array.Sort(times);
            // Each round is compared with its own bare frames, so a slow spell of the machine hits
            // both sides. Noise can make a very cheap UI come out slightly below zero.
            diffs.Add(times[per / 2] - bare);
            bares.Add(bare);
            // Divided by per + 3 and not per, because the processor time also covers the three
            // unrecorded frames.
            cpuBare.Add((c1 - c0).TotalMilliseconds / (per + 3));
            cpuUi.Add((c2 - c1).TotalMilliseconds / (per + 3));
        }
        diffs.Sort(); bares.Sort(); cpuUi.Sort(); cpuBare.Sort();
        // Each list is sorted on its own and read at index 3 of 6, the upper of the two middle
        // values. Wall-clock UI time is therefore a median of differences, while processor time is
        // a difference of medians.
        return (diffs[Rounds / 2], bares[Rounds / 2], cpuUi[Rounds / 2] - cpuBare[Rounds / 2], cpuBare[Rounds / 2]);
    }

    /// <summary>
    /// dotnet run -c Release -- hitch [scene] [--runs N] [--worst K] [--stage nearmiss|crash] [--finish] [--no-ahead]: windowed runs from the start to game over at a fixed
    /// step; once the car moves (after the 4 s start wait): median, p99 and worst frame, the frames over 20 ms, and the
    /// worst frames with where their time went (engine phases) and what happened in them (collections, methods
    /// compiled, atlas builds, meshes uploaded, near misses, the crash). bench/hitch.sh runs it compiled ahead of time.
    /// --no-ahead turns off uploading meshes and warming draw states ahead, to see what they save.
    /// </summary>
    static bool s_noAhead;

    /// <summary>
    /// Plays the runs one after another and combines them: the worst frame is a maximum, the slow
    /// and moving frames are sums. An unknown option ends with exit code 2 before any window opens.
    /// </summary>
    public static int Hitch(string[] args)
    {
        int scene = 1, runs = 1, worstShown = 8;
        string? stage = null;
        bool finish = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--runs": runs = int.Parse(Next()); break;
                case "--worst": worstShown = int.Parse(Next()); break;
                case "--stage": stage = Next(); break;
                case "--finish": finish = true; break;
                case "--no-ahead": s_noAhead = true; break;
                default:
                    // An argument that is not an option is taken as the scene number, so "hitch 2
                    // --runs 3" plays scene 2 three times.
                    if (!int.TryParse(args[i], out scene)) { Console.Error.WriteLine("hitch: unknown option " + args[i]); return 2; }
                    break;
            }
        }
        // Compilation mode and machine load both shift frame times, so they are printed with the
        // results; figures from runs that differ in either are hard to compare.
        Console.WriteLine($"hitch bench: scene {scene}, {runs} run(s); game code {(IsReadyToRun(typeof(VL_PlayerHandler).Assembly) ? "compiled ahead of time (ReadyToRun)" : "JIT-compiled")}; " +
                          $"load average {LoadAverage()} on {Environment.ProcessorCount} cores");
        double worst = 0; int over = 0, moving = 0;
        for (int run = 0; run < runs; run++)
        {
            var (w, o, m) = HitchRun(scene, run, worstShown, stage, finish);
            worst = Math.Max(worst, w); over += o; moving += m;
        }
        Console.WriteLine($"all runs: worst moving frame {worst:0.00} ms; frames over 20 ms: {over} of {moving}; load average at the end {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// One stepped frame. The doubles are milliseconds, and the counts from Gc0 to NearMisses are
    /// increases during that frame, not running totals. A generation 2 collection also counts for
    /// the lower generations, so it shows as 1/1/1. The record is filled by position, so two
    /// swapped arguments of the same type would still compile and end up under the wrong heading.
    /// </summary>
    readonly record struct FrameRecord(double Ms, double Begin, double Physics, double Updates, double Late, double Render, double End,
        double Shadow, double Scene, double Post, double Ui, double Swap, double Wait,
        int Gc0, int Gc1, int Gc2, long Jitted, int AtlasBuilds, int Meshes, int Textures, int States, int NearMisses, bool Over);

    /// <summary>
    /// Plays one autopilot run until shortly after game over, or for 4,000 frames (about 67 s of
    /// game time), prints its tables and returns the figures Hitch adds up. Only frames after the
    /// start wait count in the result.
    /// </summary>
    static (double Worst, int Over20, int Moving) HitchRun(int scene, int run, int worstShown, string? stage, bool finish)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-hitchbench-" + Guid.NewGuid().ToString("N"));
        // The seed follows the run number, so the runs of one command differ while repeating the
        // command uses the same seeds.
        var args = new List<string> { "--profile", dir, "--host", "none", "--autopilot", "--scene", scene.ToString(), "--mode", "0", "--seed", (run + 1).ToString() };
        if (stage != null) args.AddRange(["--stage", stage]);
        var options = LaunchOptions.Parse(args.ToArray());
        using var session = GameSession.Start(options);
        Log.WriteToStderr = false;
        var engine = session.Engine;
        var render = engine.GetSystem<RenderSystem>()!;
        render.SetTargetFps(0);
        render.SetVSync(false);
        var phases = new FramePhases();
        // The engine fills this object during each step, so its values must be copied out before
        // the next one. It is detached again after the loop.
        engine.Phases = phases;
        var handler = VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
        // Room for the longest possible run, so the list does not grow, and allocate, in the
        // middle of the measurement.
        var frames = new List<FrameRecord>(4000);
        long last = Stopwatch.GetTimestamp();
        int overAt = -1;
        // Starting values for the differences taken in the loop; without them frame 0 would be
        // charged with everything that was collected, compiled or uploaded during start-up.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount();
        render.PrepareAhead = !s_noAhead;
        var st = render.Stats;
        st.FinishEachPhase = finish;
        // Receives the names of things drawn for the first time. It is emptied after each step,
        // which is how a name gets tied to its frame.
        st.Firsts = new List<string>();
        var firstsAt = new List<(int Frame, string What)>();
        int builds = Velorin.Platform.UI.FontLibrary.BuildCount, meshes = st.MeshUploads, textures = st.TextureUploads, states = st.NewDrawStates, misses = 0;
        for (int i = 0; i < 4000; i++)
        {
            engine.Step(1f / 60f);
            // One timestamp ends this frame and starts the next, so no time falls between frames;
            // the bookkeeping below counts towards the following one.
            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // The player may not exist yet when the session starts, so the lookup is repeated
            // until it succeeds and then kept.
            handler ??= VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
            int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
            long nj = System.Runtime.JitInfo.GetCompiledMethodCount();
            int nb = Velorin.Platform.UI.FontLibrary.BuildCount, nm = st.MeshUploads, nt = st.TextureUploads, ns = st.NewDrawStates, nn = handler?.nearMisses ?? 0;
            // True for a single frame, the first that sees the game over, because overAt is set
            // right afterwards.
            bool over = overAt < 0 && handler is { gameOver: true };
            frames.Add(new FrameRecord(ms, phases.Begin, phases.Physics, phases.Updates, phases.Late, phases.Render, phases.End,
                st.ShadowMs, st.SceneMs, st.PostMs, st.UiMs, st.SwapMs, st.WaitMs,
                n0 - g0, n1 - g1, n2 - g2, nj - jit, nb - builds, nm - meshes, nt - textures, ns - states, nn - misses, over));
            // The current totals become the baseline for the next frame. A counter added to the
            // record needs a line here too, or its differences would pile up.
            g0 = n0; g1 = n1; g2 = n2; jit = nj; builds = nb; meshes = nm; textures = nt; states = ns; misses = nn;
            if (over) overAt = i;
            foreach (var what in st.Firsts) firstsAt.Add((i, what));
            st.Firsts.Clear();
            // Keeps recording past the crash, so that the frames in which the results come up are
            // seen as well: game over at frame 1000 ends the loop after frame 1031.
            if (overAt >= 0 && i > overAt + 30) break;
        }
        engine.Phases = null;
        // The 4 s start wait is 240 frames at 1/60 s; five more leave a small margin.
        const int StartWait = 245;
        // Frames are numbered before the skip, so the tables show positions in the whole run and
        // an index can be used directly on the frames list.
        var indexed = frames.Select((f, i) => (f, i)).Skip(StartWait).ToArray();
        var moving = indexed.Select(x => x.f.Ms).OrderBy(t => t).ToArray();
        // Percentiles are read from the sorted times by index: with 1,000 moving frames the median
        // is entry 500 and p99 entry 990.
        Console.WriteLine($"run {run + 1} (seed {run + 1}): {frames.Count} frames, game over at frame {overAt}; first frame {frames[0].Ms:0.0} ms; " +
                          $"once moving: median {moving[moving.Length / 2]:0.00} ms, p99 {moving[(int)(moving.Length * 0.99)]:0.00} ms, " +
                          $"worst {moving[^1]:0.00} ms; frames over 20 ms: {moving.Count(t => t > 20)} of {moving.Length}; " +
                          $"methods compiled while moving: {indexed.Sum(x => x.f.Jitted)}; gen0/1/2 collections: " +
                          $"{indexed.Sum(x => x.f.Gc0)}/{indexed.Sum(x => x.f.Gc1)}/{indexed.Sum(x => x.f.Gc2)}; quality level {render.QualityLevel}, frame cap {render.TargetFps}");
        // Sorted anew after the wait is taken off, so the worst frame by work need not be the
        // worst by total time.
        var work = indexed.Select(x => x.f.Ms - x.f.Wait).OrderBy(t => t).ToArray();
        Console.WriteLine($"  work per frame (less the cap's wait): median {work[work.Length / 2]:0.00} ms, p99 {work[(int)(work.Length * 0.99)]:0.00} ms, worst {work[^1]:0.00} ms; " +
                          $"while moving: {indexed.Sum(x => x.f.Meshes)} meshes and {indexed.Sum(x => x.f.Textures)} textures uploaded, {indexed.Sum(x => x.f.States)} new draw states" +
                          $" (before moving: {frames.Take(StartWait).Sum(f => f.Meshes)}, {frames.Take(StartWait).Sum(f => f.Textures)}, {frames.Take(StartWait).Sum(f => f.States)})");
        const string Header = "| frame | ms | begin | physics | updates | late | shadow | scene | post | ui | swap | wait | end | gc 0/1/2 | jit | atlas | meshes | textures | new states | near miss | over |\n|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|";
        Console.WriteLine("worst frames:");
        Console.WriteLine(Header);
        foreach (var (f, i) in indexed.OrderByDescending(x => x.f.Ms).Take(worstShown)) Row(f, i);
        // Drawing time swings with the machine's load; the game's own work per frame much less, so list those too.
        Console.WriteLine($"worst frames by the game's own work (all but drawing; its median {Median(indexed.Select(x => x.f.Ms - x.f.Render))}):");
        Console.WriteLine(Header);
        foreach (var (f, i) in indexed.OrderByDescending(x => x.f.Ms - x.f.Render).Take(worstShown)) Row(f, i);

        // A hitch stands out from the frames around it; a loaded machine slows them all.
        Console.WriteLine("moving frames most above the median of the 10 around them (a hitch, not the machine's load):");
        Console.WriteLine("| excess ms " + Header[1..].Replace("\n|", "\n|---|"));
        // The neighbours come from all frames and not just the moving ones, so the first frames
        // after the wait still have a full set around them.
        foreach (var (f, i, excess) in indexed.Select(x => (x.f, x.i, Excess: x.f.Ms - LocalMedian(frames, x.i))).OrderByDescending(x => x.Excess).Take(worstShown))
        {
            // Written without a line break, so the row that follows completes the same table line.
            Console.Write($"| {excess:0.0} ");
            Row(f, i);
        }
        // Shows whether slow frames coincide with one-off work; the table is left out when no
        // moving frame uploaded or drew anything new.
        var firsts = indexed.Where(x => x.f.Meshes + x.f.Textures + x.f.States > 0).OrderByDescending(x => x.f.Ms).Take(worstShown).ToArray();
        if (firsts.Length > 0)
        {
            Console.WriteLine("slowest moving frames that uploaded something or drew a new state:");
            Console.WriteLine(Header);
            foreach (var (f, i) in firsts) Row(f, i);
        }
        // First draws during the start wait do no harm to the driving, so only later ones are
        // listed, at most 40 of them.
        var late = firstsAt.Where(x => x.Frame >= StartWait).ToArray();
        if (late.Length > 0)
            Console.WriteLine("  first drawn while moving: " + string.Join(", ", late.Take(40).Select(x => $"{x.What} (frame {x.Frame}, {frames[x.Frame].Ms:0.0} ms)")));
        // The first time something happens is where a one-off cost would show.
        Console.WriteLine("first events (that frame and the worst of the 10 after it):");
        Console.WriteLine(Header);
        // Gives -1 when no moving frame had a near miss, the same mark overAt uses for a run that
        // did not end, and the loop below skips both.
        int firstMiss = indexed.Select(x => x.i).FirstOrDefault(i => frames[i].NearMisses > 0, -1);
        foreach (int at in new[] { firstMiss, overAt })
        {
            if (at < 0) continue;
            Row(frames[at], at);
            // Looks at up to 10 following frames, fewer at the end of the run. If there are none,
            // the event's own index stands in, which keeps MaxBy from throwing and prints no
            // second row.
            int worstAfter = Enumerable.Range(at + 1, Math.Min(10, frames.Count - at - 1)).DefaultIfEmpty(at).MaxBy(i => frames[i].Ms);
            if (worstAfter != at) Row(frames[worstAfter], worstAfter);
        }
        return (moving[^1], moving.Count(t => t > 20), moving.Length);

        static void Row(FrameRecord f, int i) =>
            Console.WriteLine($"| {i} | {f.Ms:0.0} | {f.Begin:0.0} | {f.Physics:0.0} | {f.Updates:0.0} | {f.Late:0.0} | {f.Shadow:0.0} | {f.Scene:0.0} | {f.Post:0.0} | {f.Ui:0.0} | {f.Swap:0.0} | {f.Wait:0.0} | {f.End:0.0} | " +
                              $"{f.Gc0}/{f.Gc1}/{f.Gc2} | {f.Jitted} | {f.AtlasBuilds} | {f.Meshes} | {f.Textures} | {f.States} | {(f.NearMisses > 0 ? "yes" : "")} | {(f.Over ? "yes" : "")} |");
        // Median of up to five frames on each side, without the frame itself, so a hitch cannot
        // raise its own yardstick. A 30 ms frame among 8 ms ones stands out by 22 ms; among other
        // 30 ms frames it stands out by 0. Needs at least two frames.
        static double LocalMedian(List<FrameRecord> all, int at)
        {
            var near = new List<double>(10);
            for (int k = Math.Max(0, at - 5); k <= Math.Min(all.Count - 1, at + 5); k++) if (k != at) near.Add(all[k].Ms);
            near.Sort();
            return near[near.Count / 2];
        }
        static string Median(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a.Length == 0 ? "-" : $"{a[a.Length / 2]:0.00} ms"; }
    }

    /// <summary>
    /// Linux keeps the 1, 5 and 15 minute averages as the first three fields of this file. On a
    /// system without it the read fails with an IOException and the report says unknown.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>True when the assembly's file carries precompiled native code (a ReadyToRun image).</summary>
    static bool IsReadyToRun(System.Reflection.Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            // Precompiled images have a non-empty managed native header. A file without a CLR
            // header gives null here, and comparing null with 0 is false.
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException) { return false; }
    }

    /// <summary>
    /// dotnet run -c Release -- ui [--frames N] [--sizes 1280x720]: the UI alone of each screen (main menu, garage, shop,
    /// wheel, missions, settings, modes, the run's HUD and results), over a bare frame, in the same window.
    /// </summary>
    public static int Ui(string[] args)
    {
        int frames = 120;
        var sizes = new List<(int W, int H)> { (1280, 720) };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next()); break;
                case "--sizes":
                    sizes = Next().Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
                    break;
                default: Console.Error.WriteLine("ui: unknown option " + args[i]); return 2;
            }
        }
        var table = new StringBuilder();
        table.AppendLine("| size | screen | UI alone ms (over a bare frame) | bare window ms | UI processor ms a frame (all threads, over bare) | bare processor ms | UI draw calls | UI quads |");
        table.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var (w, h) in sizes)
        {
            using var session = ReturningPlayerWindow("velorin-uibench-", w, h, quality: 0);
            var engine = session.Engine;
            var render = engine.GetSystem<RenderSystem>()!;
            // Set after the first visit has written its gifts, so the menus draw the same balances
            // in every session.
            ProfileStore.SetInt(ProfileKeys.Currency, 31200);
            ProfileStore.SetInt(ProfileKeys.Token, 3);
            var uiSys = engine.GetSystem<Velorin.Platform.UI.UiSystem>()!;
            // Lets the current screen settle for half a second, then measures it. The draw call
            // and quad counts are read afterwards, when the last frame drawn was one with the
            // overlay.
            void Row(string name)
            {
                engine.RunFrames(30, 1f / 60f);
                var (ui, bare, uiCpu, bareCpu) = UiAloneCpu(engine, frames);
                table.AppendLine($"| {w}×{h} | {name} | {ui:0.00} | {bare:0.00} | {uiCpu:0.00} | {bareCpu:0.00} | {uiSys.DrawCallsLastFrame} | {uiSys.QuadsLastFrame} |");
                Console.Error.WriteLine($"{w}x{h} {name}: UI {ui:0.00} ms");
            }
            Row("main menu");
            var menu = VL_MainMenuHandler.Instance;
            if (menu != null)
            {
                foreach (var (name, panel) in new (string, Velorin.Platform.Engine.SceneObject?)[]
                         {
                             ("garage", menu.carSelectionMenu), ("shop", menu.modsSelectionMenu), ("wheel", menu.LuckyWheelMenu),
                             ("missions", menu.carrierMenu), ("settings", menu.optionsMenu), ("modes", menu.sceneSelectionMenu),
                         })
                {
                    if (panel == null) continue;
                    menu.EnableMenu(panel);
                    Row(name);
                    // Back to the main menu before the next panel opens, so each one is measured
                    // from the same starting point.
                    menu.BackToMainMenu();
                }
            }
            RunSetup.StoreModeChoice(Mode.OneWay, 0);
            engine.Scenes.LoadSceneNow(1);
            render.SetTargetFps(0);
            render.SetVSync(false);
            engine.RunFrames(60, 1f / 12f);
            Row("run HUD");
            var handler = VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
            // Gives the autopilot up to 600 steps of 1/30 s, 20 s of game time, to end the run
            // itself. The pattern also holds for a null handler, so the loop goes on looking for
            // the player.
            for (int i = 0; i < 600 && handler is not { gameOver: true }; i++)
            {
                engine.Step(1f / 30f);
                handler ??= VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
            }
            if (handler is { gameOver: false }) handler.OnGameOver(); // the autopilot drove on: end the run here
            // Two seconds of game time for the results to come up before they are measured.
            engine.RunFrames(120, 1f / 60f);
            Row("results");
        }
        Console.WriteLine(table.ToString());
        return 0;
    }

    /// <summary>
    /// Median, P95 and Worst cover the frames of all rounds together, while Bare and Ratio are
    /// medians over rounds, so Ratio need not equal Median / Bare.
    /// </summary>
    readonly record struct Figures(double Median, double P95, double Worst, double Bare, double Ratio, int DrawCalls, int Triangles);

    /// <summary>
    /// Rounds of a few bare frames then a few scene frames, so both see the same load on a shared machine;
    /// the ratio is the median of the rounds' ratios.
    /// </summary>
    static Figures Interleaved(GameEngine engine, RenderSystem render, int frames)
    {
        const int Rounds = 6;
        int per = Math.Max(10, frames / Rounds);
        var all = new List<double>(per * Rounds);
        var bares = new List<double>(Rounds);
        var ratios = new List<double>(Rounds);
        for (int r = 0; r < Rounds; r++)
        {
            // Half as many bare frames as scene frames, at least five, which is enough for a
            // median and keeps the round short.
            double bare = Bare(per / 2);
            var times = Step(engine, per);
            // AddRange copies the values, so sorting the round's own array for its median leaves
            // the collected list alone.
            all.AddRange(times);
            Array.Sort(times);
            bares.Add(bare);
            // Dividing within the round cancels the load: 8 ms over 2 ms and, on a busier machine,
            // 16 ms over 4 ms both give 4.
            ratios.Add(times[times.Length / 2] / bare);
        }
        all.Sort(); bares.Sort(); ratios.Sort();
        // For 150 frames P95 is entry 142 of the sorted list. The renderer's counts are read after
        // a scene round, as each round ends with scene frames and not bare ones.
        return new Figures(all[all.Count / 2], all[(int)(all.Count * 0.95)], all[^1], bares[bares.Count / 2], ratios[ratios.Count / 2],
            render.Stats.DrawCalls, render.Stats.Triangles);
    }

    /// <summary>
    /// Returns the times in the order the frames ran, with none left out; the caller sorts them.
    /// </summary>
    static double[] Step(GameEngine engine, int frames)
    {
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        return times;
    }

    /// <summary>The same window drawing nothing but a clear and one line of text: the floor of a frame here.</summary>
    static double Bare(int frames)
    {
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        // Three extra frames run first and are dropped, so leftovers of the scene drawn before do
        // not count as bare cost. Needs at least one frame to have a median.
        for (int i = 0; i < frames + 3; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            RL.DrawText("Velorin", 20, 20, 20, Raylib_cs.Color.White);
            RL.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i >= 3) times[i - 3] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}
