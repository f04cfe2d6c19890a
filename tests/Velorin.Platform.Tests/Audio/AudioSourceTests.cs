/*
 * Checks how audio sources keep their position, gain, pan and lifetime as the engine is stepped
 * frame by frame. Most tests make a source over a silent clip, start it, run a counted number of
 * frames and compare the state with the time those frames add up to. Only bookkeeping is judged,
 * so no sound output is needed. The listener's pause and volume are static and would leak into
 * later tests, so Dispose puts them back.
 */
using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Tests.Engine;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Audio;

[Collection(QuietHeapCollection.Name)] // counts allocated bytes
public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// Length of one engine frame in seconds. Frame counts in these tests follow from it: 6 frames
    /// are 0.1 s and 30 are 0.5 s.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Makes a clip of zeros. Rounding keeps a float product just under a whole number from losing
    /// a sample; 0.25 s gives 11025.
    /// </summary>
    static AudioClip Clip(float seconds) => new("Test", new float[(int)MathF.Round(seconds * 44100)]);

    /// <summary>
    /// Returns the source stopped, on an object of its own; the test must call Play.
    /// </summary>
    AudioSource Source(float seconds, bool loop = false)
    {
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = Clip(seconds);
        src.Loop = loop;
        return src;
    }

    /// <summary>
    /// Thirty frames are 0.5 s of real time, so pitch 2 reaches 1.0 and pitch 0.5 reaches 0.25. The
    /// 4 s clip is longer than any case needs, so no end or wrap interferes.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    public void Time_advances_with_real_frame_time_times_pitch(float pitch, float expected)
    {
        var src = Source(4f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Engine.Time.TimeScale = 0f; // audio runs on real time
        Engine.RunFrames(30);
        Assert.True(src.IsPlaying);
        Assert.Equal(expected, src.Time, 3);
        Assert.False(Engine.GetSystem<AudioSystem>()!.HasDevice);
    }

    /// <summary>
    /// A 0.25 s clip lasts 15 frames. After 14 (0.233 s) it still plays, and after 16 (0.267 s) it
    /// has stopped and rewound to 0. By 120 frames the looping source has made eight whole turns,
    /// so its expected position is 2 % 0.25 = 0.
    /// </summary>
    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_a_looping_one_wraps()
    {
        var once = Source(0.25f);
        var looped = Source(0.25f, loop: true);
        once.Play(); looped.Play();
        Engine.RunFrames(14);
        Assert.True(once.IsPlaying);
        Engine.RunFrames(2);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Engine.RunFrames(104); // 2 s in all
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.25f);
        Assert.Equal(2f % 0.25f, looped.Time, 2);
    }

    /// <summary>
    /// Play called from an update must not be credited with the frame already under way: the
    /// position is still 0 after that step and one frame length after the next.
    /// </summary>
    [Fact]
    public void Play_during_a_frame_starts_counting_from_the_next_frame()
    {
        var src = Source(1f);
        var starter = src.SceneObject.AddComponent<StartOnUpdate>();
        starter.Source = src;
        Engine.Step();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Engine.Step();
        Assert.Equal(Dt, src.Time, 4);
    }

    /// <summary>
    /// Starts its source in the first update it gets, then disables itself so that Play is called
    /// once and the second step measures plain progress.
    /// </summary>
    public sealed class StartOnUpdate : Behaviour
    {
        public AudioSource? Source;
        protected internal override void OnUpdate() { Source!.Play(); Enabled = false; }
    }

    /// <summary>
    /// Six frames bring the position to 0.1 s, the 30 paused frames add nothing, and six more after
    /// resuming give 0.2 s. A paused source reports IsPlaying false, so IsPaused is what tells it
    /// from a stopped one.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_unpause_resumes_and_stop_rewinds()
    {
        var src = Source(2f);
        src.Play();
        Engine.RunFrames(6);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Engine.RunFrames(30);
        Assert.Equal(0.1f, src.Time, 3);
        src.UnPause();
        Engine.RunFrames(6);
        Assert.Equal(0.2f, src.Time, 3);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    /// <summary>
    /// Under a listener pause the source still reports IsPlaying; only its time stands still. The
    /// ordinary source goes 0 then 0.5 s, while the one that ignores the pause goes 0.5 then 1.0 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Listener_pause_stops_time_unless_the_source_ignores_it(bool ignorePause, float expected)
    {
        var src = Source(2f);
        src.IgnoreListenerPause = ignorePause;
        src.Play();
        AudioListener.Pause = true;
        Engine.RunFrames(30);
        Assert.True(src.IsPlaying);
        Assert.Equal(expected, src.Time, 3);
        AudioListener.Pause = false;
        Engine.RunFrames(30);
        Assert.Equal(expected + 0.5f, src.Time, 3);
    }

    /// <summary>
    /// The 0.1 s clip ends after 6 frames, so the object is alive after 4 and gone after 8.
    /// Finishing means having played: the source that never started keeps its object, and it is the
    /// one source the system still counts. The parent car is left alone.
    /// </summary>
    [Fact]
    public void A_source_made_to_destroy_when_finished_removes_its_object_at_the_end()
    {
        var car = new SceneObject("Car");
        var beep = AudioSource.Create(car, "Beep", 1f, 50f, 0.5f, Clip(0.1f), loop: false, playNow: true, destroyWhenFinished: true);
        var kept = AudioSource.Create(car, "Kept", 1f, 50f, 0.5f, Clip(0.1f), loop: false, playNow: false, destroyWhenFinished: true);
        Assert.Equal("Beep", beep.SceneObject.Name);
        Assert.Same(car.Transform, beep.Transform.Parent);
        Assert.Equal(1f, beep.SpatialBlend);
        Assert.True(beep.IsPlaying);
        Assert.False(kept.IsPlaying);
        Engine.RunFrames(4);
        Assert.False(beep.SceneObject.IsDestroyed);
        Engine.RunFrames(4);
        Assert.True(beep.SceneObject.IsDestroyed);
        Assert.False(car.IsDestroyed);
        Assert.False(kept.SceneObject.IsDestroyed); // never played
        Assert.Equal(1, Engine.GetSystem<AudioSystem>()!.SourceCount);
    }

    /// <summary>
    /// A one-shot is counted apart from the main clip, so IsPlaying stays false while it sounds.
    /// Its 0.2 s last 12 frames: still running after 11, over after 13. Its end also triggers the
    /// destruction, although the main clip was never played.
    /// </summary>
    [Fact]
    public void A_one_shot_plays_over_the_source_and_holds_off_destruction_until_it_ends()
    {
        var src = AudioSource.Create(new SceneObject("Wheel"), "Spin", 0f, 0f, 0.7f, Clip(1f), false, false, true);
        Assert.Equal(0f, src.SpatialBlend);
        src.PlayOneShot(Clip(0.2f), 0.5f);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, src.OneShotsPlaying);
        Engine.RunFrames(11);
        Assert.Equal(1, src.OneShotsPlaying);
        Assert.False(src.SceneObject.IsDestroyed);
        Engine.RunFrames(2);
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.True(src.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The template stays silent because it is not live; its copy starts as soon as it is
    /// instantiated. The six frames move the position off 0, so the zero after disabling proves a
    /// rewind. Enabling again starts playback anew.
    /// </summary>
    [Fact]
    public void Play_on_enable_starts_with_the_object_and_disabling_stops()
    {
        var template = SceneObject.CreateTemplate("Siren");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Clip(1f); t.Loop = true; t.PlayOnEnable = true;
        var copy = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.False(t.IsPlaying);
        Engine.RunFrames(6);
        copy.SceneObject.SetActive(false);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        copy.SceneObject.SetActive(true);
        Assert.True(copy.IsPlaying);
    }

    /// <summary>
    /// Each refused Play logs one warning, first for the missing clip and then for the disabled
    /// component, which makes two.
    /// </summary>
    [Fact]
    public void Playing_without_a_clip_or_while_disabled_logs_and_does_nothing()
    {
        using var log = Log.Capture();
        var src = new SceneObject("Mute").AddComponent<AudioSource>();
        src.Play();
        Assert.False(src.IsPlaying);
        src.Clip = Clip(1f);
        src.Enabled = false;
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Gain falls in a straight line from 1 at distance 1 to 0 at distance 21: at 5 it is (21 - 5)
    /// / 20 = 0.8, at 10 it is 0.55. Blend mixes that with the flat gain of 1, so half spatial
    /// beyond the far distance gives 0.5. Pan is scaled by the blend as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1f, 0.8f, 0f)]      // straight ahead, a fifth of the way out
    [InlineData(10f, 0f, 0f, 1f, 0.55f, 1f)]    // to the right
    [InlineData(-0.5f, 0f, 0f, 1f, 1f, -1f)]    // inside the near distance, on the left
    [InlineData(0f, 0f, 30f, 1f, 0f, 0f)]       // beyond the far distance
    [InlineData(0f, 0f, 30f, 0.5f, 0.5f, 0f)]   // half spatial
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side(float x, float y, float z, float blend, float gain, float pan)
    {
        var ears = new SceneObject("Camera").AddComponent<AudioListener>();
        ears.Transform.Position = Vector3.Zero;
        var src = Source(1f, loop: true);
        src.MinDistance = 1f; src.MaxDistance = 21f; src.SpatialBlend = blend;
        src.Transform.Position = new Vector3(x, y, z);
        src.Play();
        Engine.Step();
        Assert.Equal(gain, src.EffectiveGain, 3);
        Assert.Equal(pan * blend, src.EffectivePan, 3);
        // The expected pan signs hold only if the listener's right is +X, so that is checked too.
        Assert.Equal(1f, ears.Transform.Right.X, 3);
    }

    [Fact]
    public void Master_volume_and_mute_scale_the_gain_except_where_ignored()
    {
        var plain = Source(1f, true);
        var loud = Source(1f, true);
        loud.IgnoreListenerVolume = true;
        var muted = Source(1f, true);
        muted.Mute = true;
        AudioListener.Volume = 0.25f;
        foreach (var s in new[] { plain, loud, muted }) s.Play();
        Engine.Step();
        Assert.Equal(0.25f, plain.EffectiveGain, 4);
        Assert.Equal(1f, loud.EffectiveGain, 4);
        Assert.Equal(0f, muted.EffectiveGain, 4);
        // Volume is clamped when set, so 7 reads back as 1.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Playback state is not copied: the copy is stopped at 0 although its source is three frames
    /// in. The clip is the same object, and the stopped copy is already counted by the system.
    /// </summary>
    [Fact]
    public void Copies_start_stopped_and_share_the_clip()
    {
        var src = Source(1f, loop: true);
        src.Play();
        Engine.RunFrames(3);
        var copy = SceneObject.Instantiate(src.SceneObject).GetComponent<AudioSource>()!;
        Assert.Same(src.Clip, copy.Clip);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.Equal(2, Engine.GetSystem<AudioSystem>()!.SourceCount);
    }

    /// <summary>
    /// The 24 sources mix looping and single playback at varied distances, and every third one also
    /// carries a 5 s one-shot, so the measured frames cover several paths. LateFrame is called
    /// directly to leave the rest of the engine out of the count.
    /// </summary>
    [Fact]
    public void The_frame_bookkeeping_allocates_nothing_in_steady_state()
    {
        new SceneObject("Camera").AddComponent<AudioListener>();
        for (int i = 0; i < 24; i++)
        {
            var s = Source(0.5f + i * 0.1f, loop: i % 2 == 0);
            s.SpatialBlend = 1f;
            s.Transform.Position = new Vector3(i, 0, i);
            s.Play();
            if (i % 3 == 0) s.PlayOneShot(Clip(5f));
        }
        var system = Engine.GetSystem<AudioSystem>()!;
        Engine.RunFrames(5);
        // Let the runtime finish compiling the hot path first; its tiering allocates on its own.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 300; i++) system.LateFrame();
            Thread.Sleep(150);
        }
        // Many calls are measured together so that an allocation made only now and then also
        // shows.
        Allocations.None(() => { for (int i = 0; i < 300; i++) system.LateFrame(); }, "audio frames");
    }

    /// <summary>
    /// The assertions must hold with or without an output device, so HasDevice is checked only
    /// after disposal. The beep lasts 0.15 s and is over within the first 12 frames (0.2 s); the
    /// loop plays on through a change of pitch.
    /// </summary>
    [Fact]
    public void Asking_for_a_real_device_never_fails_and_keeps_the_same_state()
    {
        // Where no output exists this is silent; where one exists the voices are fed.
        var system = Engine.AddSystem(new AudioSystem(useDevice: true));
        var src = Source(0.2f);
        src.Clip = ClipSynth.Get(ClipSynth.BombBeep);
        src.Play();
        src.PlayOneShot(ClipSynth.Get(ClipSynth.Click));
        var looped = Source(1f, loop: true);
        looped.Clip = ClipSynth.Get(ClipSynth.EngineLoop);
        looped.Play();
        Engine.RunFrames(12);
        looped.Pitch = 1.7f;
        Engine.RunFrames(12);
        Assert.False(src.IsPlaying);
        Assert.True(looped.IsPlaying);
        Engine.Dispose();
        Assert.False(system.HasDevice);
    }

    public override void Dispose()
    {
        // A test may already have disposed of the engine, so the listener is reset only while one
        // is current, and before the base class tears it down.
        if (GameEngine.HasCurrent) { AudioListener.Pause = false; AudioListener.Volume = 1f; }
        base.Dispose();
    }
}
