/*
 * Steps a headless engine by hand and checks the order and timing of what it calls on scene
 * objects, components and routines. LifecycleTests records callbacks in a Recorder journal and
 * clears it between stages, and most checks compare the whole list, so a missing, extra or
 * misplaced call fails. RoutineTests has its Runner component write to a log from coroutines,
 * timed invokes and messages. Waits are counted in stepped frames, 60 to a second unless a frame
 * length is given.
 */
using System.Collections;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Tests.Engine;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void Callbacks_follow_the_frame_order()
    {
        var journal = new List<string>();
        // A recorder reads Ambient while it is being constructed, and create and enable fire
        // inside AddComponent, so a Journal assigned afterwards would miss both.
        Recorder.Ambient = journal;
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Recorder.Ambient = null;
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);

        journal.Clear();
        Engine.Step(1f / 60f); // exactly one physics step
        Assert.Equal(new[] { "r.start", "r.fixed", "r.update", "r.late" }, journal);

        journal.Clear();
        // Both switches call back at once, before any frame runs. The next step shows no start,
        // because a component starts only once.
        obj.SetActive(false);
        obj.SetActive(true);
        Engine.Step(1f / 60f);
        Assert.Equal(new[] { "r.disable", "r.enable", "r.fixed", "r.update", "r.late" }, journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        Assert.Empty(journal); // destruction waits for the end of the frame
        // The doomed object still gets this whole frame; disable and destroy come after its late
        // update.
        Engine.Step();
        Assert.Equal(new[] { "r.fixed", "r.update", "r.late", "r.disable", "r.destroy" }, journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated_and_disabled_components_get_no_frames()
    {
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = parent.AddChild("c");
        parent.SetActive(false);
        // The child is inactive through its parent, so even create is held back and the Journal
        // can be set after AddComponent without losing a call.
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        Engine.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        // Disabling before an active frame has run leaves start outstanding. It fires after the
        // later enable, while create is not repeated.
        r.Enabled = false;
        journal.Clear();
        Engine.RunFrames(3);
        Assert.Empty(journal);
        r.Enabled = true;
        Engine.Step();
        Assert.Equal(new[] { "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, journal);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        var journal = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        // 4 × 1/120 s = 1/30 s, which holds two physics steps of 1/60 s, while update runs in each
        // of the four frames.
        Engine.RunFrames(4, 1f / 120f); // two fixed steps in four half-length frames
        Assert.Equal(2, journal.Count(j => j == "r.fixed"));
        Assert.Equal(4, journal.Count(j => j == "r.update"));

        journal.Clear();
        Engine.Time.TimeScale = 0f;
        Engine.RunFrames(5);
        Assert.DoesNotContain("r.fixed", journal);
        Assert.Equal(5, journal.Count(j => j == "r.update"));
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);
    }

    sealed class Spawner : Behaviour
    {
        public int Frames;
        protected internal override void OnUpdate()
        {
            Frames++;
            // Frames limits this to one spawn, so Find has a single match to return.
            if (Frames == 1) new SceneObject("spawned").AddComponent<Counter>();
        }
    }

    sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_component_added_during_update_first_runs_next_frame()
    {
        new SceneObject("s").AddComponent<Spawner>();
        Engine.Step();
        var c = SceneObject.Find("spawned")!.GetComponent<Counter>()!;
        Assert.Equal(0, c.Updates);
        Engine.Step();
        Assert.Equal(1, c.Updates);
    }

    [Fact]
    public void Find_skips_inactive_objects_and_type_search_sees_children()
    {
        var a = new SceneObject("A");
        var b = a.AddChild("B");
        b.AddComponent<Counter>();
        Assert.Same(b, SceneObject.Find("B"));
        Assert.NotNull(SceneObject.FindAnyOfType<Counter>());
        // Only A is switched off; B drops out of both searches because its parent is inactive.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("B"));
        Assert.Null(SceneObject.FindAnyOfType<Counter>());
        Assert.NotNull(SceneObject.FindAnyOfType<Counter>(includeInactive: true));
    }

    [Fact]
    public void Transforms_compose_parent_and_child()
    {
        var p = new SceneObject("p");
        p.Transform.Position = new(10, 0, 0);
        p.Transform.Rotation = VMath.Euler(0, 90, 0);
        var c = p.AddChild("c");
        // The 90° turn about y takes local (0, 0, 2) to (2, 0, 0), and adding the parent's (10, 0,
        // 0) gives (12, 0, 0).
        c.Transform.LocalPosition = new(0, 0, 2); // two ahead of a parent facing +x
        AssertNear(new(12, 0, 0), c.Transform.Position);
        AssertNear(new(1, 0, 0), c.Transform.Forward);
        // Setting the world position works back to a local one: the offset from the parent is (0,
        // 5, 0), which lies on the turn axis and so is unchanged.
        c.Transform.Position = new(10, 5, 0);
        AssertNear(new(0, 5, 0), c.Transform.LocalPosition);
        // Detaching keeps the world position, so the local one has to go from (0, 5, 0) to (10, 5,
        // 0).
        c.Transform.SetParent(null);
        AssertNear(new(10, 5, 0), c.Transform.Position);
        var e = VMath.ToEuler(VMath.Euler(10, 20, 30));
        AssertNear(new(10, 20, 30), e);
    }

    /// <summary>
    /// Compares by distance, since the trigonometry leaves float rounding that exact equality would
    /// reject.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
        => Assert.True((expected - actual).Length() < 1e-3f, $"expected {expected}, got {actual}");
}

public class RoutineTests : EngineTestBase
{
    sealed class Runner : Behaviour
    {
        public List<string> Log = new();
        public IEnumerator GameWait()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("next frame");
            yield return new WaitSeconds(1f);
            Log.Add("after 1 s game");
            // Yielding an enumerator runs it to its end before this routine goes on, so the nested
            // entry precedes the last one.
            yield return Nested();
            Log.Add("after nested");
        }
        IEnumerator Nested() { yield return new WaitRealSeconds(0.5f); Log.Add("nested real 0.5 s"); }
        public void Ping() => Log.Add("ping");
        public void Take(int n) => Log.Add("take " + n);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_then_once_per_frame()
    {
        var r = new SceneObject("a").AddComponent<Runner>();
        var routine = r.StartRoutine(r.GameWait());
        Assert.Equal(new[] { "begin" }, r.Log);
        Engine.Step();
        Assert.Equal("next frame", r.Log[^1]);
        // The one-second wait began in the step above. 59 frames make 0.983 s, still short; two
        // more make 61 and pass it with a frame to spare for rounding.
        Engine.RunFrames(59);
        Assert.Equal("next frame", r.Log[^1]);
        Engine.RunFrames(2);
        Assert.Equal("after 1 s game", r.Log[^1]);
        // The nested 0.5 s is 30 frames; the 31st is slack.
        Engine.RunFrames(31);
        Assert.Equal("after nested", r.Log[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_waits()
    {
        var r = new SceneObject("a").AddComponent<Runner>();
        IEnumerator Both()
        {
            yield return new WaitRealSeconds(0.25f);
            r.Log.Add("real");
        }
        IEnumerator Game()
        {
            yield return new WaitSeconds(0.25f);
            r.Log.Add("game");
        }
        Engine.Time.TimeScale = 0f;
        r.StartRoutine(Both());
        r.StartRoutine(Game());
        // 60 frames are 1 s of unscaled time, well past 0.25 s, yet the game wait gains nothing.
        // At scale 1 it then needs its full 15 frames, and 20 are run.
        Engine.RunFrames(60);
        Assert.Equal(new[] { "real" }, r.Log);
        Engine.Time.TimeScale = 1f;
        Engine.RunFrames(20);
        Assert.Equal(new[] { "real", "game" }, r.Log);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_and_invokes_fire_by_name()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Runner>();
        var routine = r.StartRoutine(r.GameWait());
        // Stopping counts as done: IsDone turns true although GameWait never reached its last
        // line.
        obj.SetActive(false);
        Engine.Step();
        Assert.True(routine.IsDone);
        obj.SetActive(true);

        r.Invoke("Ping", 0.5f);
        r.InvokeRepeating(nameof(Runner.Ping), 1f, 1f);
        Assert.True(r.IsInvoking("Ping"));
        Engine.RunFrames(31);
        Assert.Equal(1, r.Log.Count(l => l == "ping"));
        // 31 + 150 frames are 181, or 3.02 s since the invokes were set: one single ping plus
        // three repeats make 4.
        Engine.RunFrames(150); // 1 s, 2 s, 3 s
        Assert.Equal(4, r.Log.Count(l => l == "ping"));
        r.CancelInvoke();
        // Without the cancel, these two seconds would add the repeats at 4 s and 5 s.
        Engine.RunFrames(120);
        Assert.Equal(4, r.Log.Count(l => l == "ping"));
    }

    [Fact]
    public void Messages_reach_every_component_by_name_with_or_without_argument()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Runner>();
        obj.SendMessage("Ping");
        obj.SendMessage("Take", 7);
        // A message that no component handles passes without an exception.
        obj.SendMessage("Missing");
        // Sharing the list lets one log show that the broadcast reached both parent and child: two
        // pings.
        obj.AddChild("child").AddComponent<Runner>().Log = r.Log;
        obj.BroadcastMessage("Ping");
        Assert.Equal(new[] { "ping", "take 7", "ping", "ping" }, r.Log);
    }
}
