/*
 * Checks two parts of the engine: copying object trees and loading scenes. The copy tests build a
 * template whose component refers to things inside and outside the tree, instantiate it and see
 * where each reference ends up. The scene tests register builders under numeric indexes, load them
 * at once, at frame end or in the background, and step the engine to watch the old objects go and
 * the new ones appear.
 */
using Velorin.Platform.Engine;

namespace Velorin.Platform.Tests.Engine;

public class CopyTests : EngineTestBase
{
    /// <summary>
    /// Holds one field for each case the copier must handle: single references, an array, a list, a
    /// plain value and fields excluded from cloning.
    /// </summary>
    public sealed class Car : Behaviour
    {
        public SceneObject? Wheel;
        public Transform? Marker;
        public SceneObject? Outside;
        public SceneObject[] Lights = Array.Empty<SceneObject>();
        public List<Transform> Seats = new();
        public int Speed;
        /// <summary>
        /// Excluded fields get what a new component would have: null here, and a fresh array of
        /// four for the one below, which has an initializer.
        /// </summary>
        [NonCloned] public object? Handle;
        [NonCloned] public int[] Scratch = new int[4];
        public int Created;
        protected internal override void OnCreate() => Created++;
    }

    /// <summary>
    /// The outside object is not part of the tree, so copies must keep pointing at it. Lights mixes
    /// it with the wheel to show that array elements are decided one by one.
    /// </summary>
    static SceneObject BuildTemplate(SceneObject outside)
    {
        var t = SceneObject.CreateTemplate("0-VW-Golf");
        var wheel = t.AddChild("Wheel");
        var marker = t.AddChild("Body").AddChild("Marker");
        var car = t.AddComponent<Car>();
        car.Wheel = wheel;
        car.Marker = marker.Transform;
        car.Outside = outside;
        car.Lights = new[] { wheel, outside };
        car.Seats.Add(marker.Transform);
        car.Speed = 42;
        car.Handle = new object();
        return t;
    }

    [Fact]
    public void A_copy_is_named_Clone_and_its_references_point_inside_the_copy()
    {
        var outside = new SceneObject("Road");
        var template = BuildTemplate(outside);
        Assert.Equal(0, template.GetComponent<Car>()!.Created); // templates get no callbacks

        var copy = SceneObject.Instantiate(template, new(0, 0, 5), System.Numerics.Quaternion.Identity);
        var car = copy.GetComponent<Car>()!;
        Assert.Equal("0-VW-Golf(Clone)", copy.Name);
        Assert.Equal("Wheel", car.Wheel!.Name);
        Assert.Same(copy.Transform.Find("Wheel")!.SceneObject, car.Wheel);
        Assert.Same(copy.Transform.Find("Body/Marker"), car.Marker);
        Assert.Same(outside, car.Outside);
        Assert.Same(car.Wheel, car.Lights[0]);
        Assert.Same(outside, car.Lights[1]);
        Assert.NotSame(template.GetComponent<Car>()!.Lights, car.Lights);
        Assert.Same(car.Marker, car.Seats[0]);
        Assert.NotSame(template.GetComponent<Car>()!.Seats, car.Seats);
        Assert.Equal(42, car.Speed);
        Assert.Null(car.Handle);
        Assert.Equal(4, car.Scratch.Length); // starts as a new component would
        Assert.NotSame(template.GetComponent<Car>()!.Scratch, car.Scratch);
        // The template's count is 0, so 1 means the copy got its create callback exactly once.
        Assert.Equal(1, car.Created);
        Assert.Equal(5f, copy.Transform.Position.Z);

        // Copying a live copy adds the suffix again instead of replacing it.
        var second = SceneObject.Instantiate(copy);
        Assert.Equal("0-VW-Golf(Clone)(Clone)", second.Name);
    }

    /// <summary>
    /// The factory runs on the first request only, and later requests return the same object. An
    /// unknown name gives null and a log entry, not an exception.
    /// </summary>
    [Fact]
    public void Templates_by_resource_name_are_built_once()
    {
        int builds = 0;
        Resources.RegisterTemplate("TestThing", () => { builds++; return SceneObject.CreateTemplate("TestThing"); });
        var a = Resources.Template("TestThing");
        var b = Resources.Template("TestThing");
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        using var log = Log.Capture();
        Assert.Null(Resources.Template("NoSuchThing"));
        Assert.True(log.ContainsText("NoSuchThing"));
    }
}

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// The test framework makes a new instance for each test, so both scenes are registered before
    /// every one.
    /// </summary>
    public SceneTests()
    {
        SceneRegistry.Register(90, "TestA", s => new SceneObject("inA"));
        SceneRegistry.Register(91, "TestB", s => new SceneObject("inB"), Prepare);
    }

    /// <summary>
    /// Preparation steps for the asynchronous load; each yielded number is the progress reached so
    /// far.
    /// </summary>
    static IEnumerable<float> Prepare() { yield return 0.3f; yield return 0.6f; }

    [Fact]
    public void Loading_replaces_the_scene_at_frame_end_and_keeps_marked_objects()
    {
        Engine.Scenes.LoadSceneNow(90);
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossLoads(kept);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        SceneManager.LoadScene(91);
        // LoadScene only queues the change: the old object is still found here and is gone after
        // the step. LoadSceneNow above takes effect at once.
        Assert.NotNull(SceneObject.Find("inA"));
        Engine.Step();
        Assert.Null(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(new[] { "TestB" }, loaded);
        Assert.Equal(91, SceneManager.ActiveScene.BuildIndex);
        // The clock restarts with the load, so at most one frame (about 0.017 s) may have passed.
        Assert.True(Time.SinceLevelLoad < 0.02f);
    }

    /// <summary>
    /// Records what Value held when the create callback ran, which shows whether the callback came
    /// before or after the builder set it.
    /// </summary>
    public sealed class NeedsField : Behaviour
    {
        public string? Value;
        public string? SeenAtCreate;
        protected internal override void OnCreate() => SeenAtCreate = Value;
    }

    [Fact]
    public void Objects_built_by_a_scene_builder_are_created_after_their_fields_are_set()
    {
        SceneRegistry.Register(92, "TestC", s =>
        {
            var o = new SceneObject("configured");
            // Value is set only after AddComponent returns. If the callback ran inside
            // AddComponent, SeenAtCreate would be null, so callbacks must wait until the builder
            // has finished.
            o.AddComponent<NeedsField>().Value = "set by the builder";
        });
        Engine.Scenes.LoadSceneNow(92);
        var c = SceneObject.Find("configured")!.GetComponent<NeedsField>()!;
        Assert.True(c.IsActiveAndEnabled, "not live");
        Assert.Equal("set by the builder", c.SeenAtCreate);
        Assert.True(c.IsActiveAndEnabled);
    }

    [Fact]
    public void Asynchronous_load_reports_progress_then_activates()
    {
        Engine.Scenes.LoadSceneNow(90);
        var op = SceneManager.LoadSceneAsync(91);
        var seen = new List<float>();
        // The limit of 10 steps makes a load that never completes fail the test instead of hanging
        // it.
        for (int i = 0; i < 10 && !op.IsDone; i++) { Engine.Step(); seen.Add(op.Progress); }
        Assert.True(op.IsDone);
        Assert.Equal(1f, seen[^1]);
        // Progress must show 0.9 before activation finishes at 1, and it may never go backwards
        // from one step to the next.
        Assert.Contains(0.9f, seen);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.NotNull(SceneObject.Find("inB"));

        using var log = Log.Capture();
        var bad = SceneManager.LoadSceneAsync(999);
        // An unregistered index gives an operation that is already done, so code waiting on it
        // does not wait forever; the log names the index.
        Assert.True(bad.IsDone);
        Assert.True(log.ContainsText("999"));
    }
}
