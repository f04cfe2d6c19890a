using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// The wheel's spin animation (state "luckywheelCark"): while enabled it turns the disc for <see cref="length"/>
/// seconds, several whole turns that slow down and stop on the angle the disc held when the state was played.
/// Disabling it snaps the disc onto that angle.
/// </summary>
public sealed class LuckyWheelAnimator : Behaviour
{
    public const string SpinState = "luckywheelCark";

    /// <summary>The turned part.</summary>
    public Transform? disc;
    /// <summary>Seconds of the state.</summary>
    public float length = MZ_LuckyWheel.SpinSeconds;
    /// <summary>Whole turns before the stop.</summary>
    public int turns = 9;
    /// <summary>Played each time a sector edge passes the pointer (optional).</summary>
    public AudioClip? tick;

    [NonCloned] float _shown;
    [NonCloned] float _from, _to, _time;
    [NonCloned] bool _playing;

    /// <summary>The state playing, or null.</summary>
    public string? State { get; private set; }
    /// <summary>0..1 through the state.</summary>
    public float NormalizedTime => _playing && length > 0f ? Math.Clamp(_time / length, 0f, 1f) : 1f;
    /// <summary>The disc angle drawn now (degrees, grows while spinning).</summary>
    public float ShownAngle => _shown;

    protected override void OnCreate()
    {
        if (disc != null) _shown = disc.LocalEulerAngles.Z;
    }

    /// <summary>Plays <paramref name="state"/> from the start, ending on the disc's present angle.</summary>
    public void Play(string state)
    {
        if (disc == null) return;
        State = state;
        float target = disc.LocalEulerAngles.Z;
        float from = _shown % 360f;
        if (from < 0f) from += 360f;
        float delta = target - from;
        delta = (delta % 360f + 360f) % 360f;
        _from = from;
        _to = from + delta + 360f * Math.Max(0, turns);
        _time = 0f;
        _playing = true;
        Apply(_from);
    }

    protected override void OnUpdate()
    {
        if (!_playing) return;
        _time += Time.DeltaTime;
        float u = NormalizedTime;
        // Quick start, long slow-down (ease-out cubic): still creeping past the last sectors until the prize shows,
        // rather than standing still for the spin's last seconds.
        float r = 1f - u;
        float e = 1f - r * r * r;
        float before = _shown;
        Apply(_from + (_to - _from) * e);
        if (tick != null && MathF.Floor(before / MZ_LuckyWheel.SectorDegrees) != MathF.Floor(_shown / MZ_LuckyWheel.SectorDegrees))
            GetComponent<AudioSource>()?.PlayOneShot(tick, 0.35f);
        if (u >= 1f) Finish();
    }

    protected override void OnDisable()
    {
        if (_playing) Finish();
        State = null;
    }

    void Finish()
    {
        _playing = false;
        Apply(_to % 360f);
    }

    void Apply(float angle)
    {
        _shown = angle;
        if (disc != null) disc.LocalEulerAngles = new Vector3(0f, 0f, angle % 360f);
    }
}
