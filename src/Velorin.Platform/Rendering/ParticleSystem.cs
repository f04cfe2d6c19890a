using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>One live particle (world space).</summary>
internal struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Life, Size;
}

/// <summary>
/// CPU particles in world space, drawn as camera-facing sprites or, with <see cref="Streaks"/>, as lines along
/// their motion (rain, sparks). Storage is made once; simulation and drawing allocate nothing.
/// Counts and emission scale with the quality level.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    [NonCloned] int _slot;
    [NonCloned] Particle[]? _particles;
    [NonCloned] int _count;
    [NonCloned] float _emitCarry;
    [NonCloned] uint _rng;
    [NonCloned] bool _playing;

    public int MaxParticles { get; set; } = 500;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 50f;
    /// <summary>Particles emitted at once by <see cref="Play"/> (explosions).</summary>
    public int BurstCount { get; set; }
    public float Lifetime { get; set; } = 2f;
    /// <summary>0..1 random share taken off each particle's lifetime.</summary>
    public float LifetimeVariance { get; set; } = 0.2f;
    /// <summary>Start velocity in the object's local axes.</summary>
    public Vector3 Velocity { get; set; } = new(0, 1, 0);
    /// <summary>Random ± added to the start velocity per axis.</summary>
    public Vector3 VelocityRandomness { get; set; }
    /// <summary>Acceleration in world space (m/s²).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Box around the object (local axes) where particles start.</summary>
    public Vector3 EmitBoxSize { get; set; }
    /// <summary>Lines along the motion instead of sprites; length = speed × <see cref="StreakLength"/>.</summary>
    public bool Streaks { get; set; }
    public float StreakLength { get; set; } = 0.04f;
    /// <summary>Adds light (sparks, fire) instead of covering (smoke, snow).</summary>
    public bool Additive { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Keeps emitting at <see cref="EmissionRate"/> until stopped.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Beyond this distance from the camera the system is not drawn.</summary>
    public float CullDistance { get; set; } = 300f;

    int ISlotted.SlotIndex { get => _slot; set => _slot = value; }
    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    internal Particle[]? Buffer => _particles;

    /// <summary>World position of live particle <paramref name="index"/>.</summary>
    public Vector3 ParticlePosition(int index) => _particles != null && (uint)index < (uint)_count ? _particles[index].Position : Vector3.Zero;

    /// <summary>Moves every live particle by <paramref name="delta"/> (the world's origin moved under them).</summary>
    public void ShiftParticles(Vector3 delta)
    {
        var ps = _particles;
        if (ps == null) return;
        for (int i = 0; i < _count; i++) ps[i].Position += delta;
    }

    /// <summary>Most particles alive at once at the current quality.</summary>
    public int Capacity => Math.Max(1, (int)(MaxParticles * Quality));

    static float Quality => GameEngine.HasCurrent ? RenderSettings.Current.ParticleFactor : 1f;

    /// <summary>Sets the fields of a typical effect.</summary>
    public ParticleSystem ApplyPreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.Rain:
                MaxParticles = 1800; EmissionRate = 1800; BurstCount = 0; Lifetime = 1f; LifetimeVariance = 0.1f;
                Velocity = new(0, -24, 0); VelocityRandomness = new(0.4f, 2f, 0.4f); Gravity = Vector3.Zero; Drag = 0;
                EmitBoxSize = new(40, 2, 40); Streaks = true; StreakLength = 0.035f; Additive = false; Looping = true;
                StartColor = new(0.75f, 0.8f, 0.9f, 0.45f); EndColor = new(0.75f, 0.8f, 0.9f, 0.35f); StartSize = EndSize = 0.02f;
                break;
            case ParticlePreset.Snow:
                MaxParticles = 1500; EmissionRate = 250; BurstCount = 0; Lifetime = 6f; LifetimeVariance = 0.3f;
                Velocity = new(0, -2.2f, 0); VelocityRandomness = new(0.8f, 0.5f, 0.8f); Gravity = Vector3.Zero; Drag = 0;
                EmitBoxSize = new(40, 2, 40); Streaks = false; Additive = false; Looping = true;
                StartColor = new(1, 1, 1, 0.9f); EndColor = new(1, 1, 1, 0.6f); StartSize = 0.09f; EndSize = 0.07f;
                break;
            case ParticlePreset.Sparks:
                MaxParticles = 200; EmissionRate = 0; BurstCount = 40; Lifetime = 0.6f; LifetimeVariance = 0.5f;
                Velocity = new(0, 2, 0); VelocityRandomness = new(6, 4, 6); Gravity = new(0, -9.81f, 0); Drag = 0.5f;
                EmitBoxSize = new(0.2f, 0.2f, 0.2f); Streaks = true; StreakLength = 0.03f; Additive = true; Looping = false;
                StartColor = new(1f, 0.85f, 0.4f, 1f); EndColor = new(1f, 0.3f, 0.05f, 0f); StartSize = EndSize = 0.03f;
                break;
            case ParticlePreset.Explosion:
                MaxParticles = 150; EmissionRate = 0; BurstCount = 90; Lifetime = 1.1f; LifetimeVariance = 0.4f;
                Velocity = new(0, 2.5f, 0); VelocityRandomness = new(5, 4, 5); Gravity = new(0, -2f, 0); Drag = 2.2f;
                EmitBoxSize = new(0.8f, 0.5f, 0.8f); Streaks = false; Additive = true; Looping = false;
                StartColor = new(1f, 0.75f, 0.3f, 1f); EndColor = new(0.35f, 0.1f, 0.02f, 0f); StartSize = 0.6f; EndSize = 2.4f;
                break;
            case ParticlePreset.Smoke:
                MaxParticles = 120; EmissionRate = 25; BurstCount = 0; Lifetime = 2.5f; LifetimeVariance = 0.3f;
                Velocity = new(0, 1.2f, 0); VelocityRandomness = new(0.4f, 0.3f, 0.4f); Gravity = Vector3.Zero; Drag = 0.3f;
                EmitBoxSize = new(0.3f, 0.1f, 0.3f); Streaks = false; Additive = false; Looping = true;
                StartColor = new(0.5f, 0.5f, 0.5f, 0.5f); EndColor = new(0.6f, 0.6f, 0.6f, 0f); StartSize = 0.4f; EndSize = 1.6f;
                break;
        }
        _particles = null; // re-sized on next use
        _count = 0;
        return this;
    }

    /// <summary>Starts emitting (and emits <see cref="BurstCount"/> at once).</summary>
    public void Play()
    {
        _playing = true;
        if (BurstCount > 0) Emit((int)MathF.Ceiling(BurstCount * Quality));
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitCarry = 0f;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (fewer when full).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var buf = _particles!;
        var tr = Transform;
        var origin = tr.Position;
        var rot = tr.Rotation;
        var velocity = Vector3.Transform(Velocity, rot);
        var half = EmitBoxSize * 0.5f;
        for (int k = 0; k < count && _count < buf.Length; k++)
        {
            ref var p = ref buf[_count++];
            var offset = new Vector3(Rand() * half.X, Rand() * half.Y, Rand() * half.Z);
            p.Position = origin + Vector3.Transform(offset, rot);
            var vr = VelocityRandomness;
            p.Velocity = velocity + new Vector3(Rand() * vr.X, Rand() * vr.Y, Rand() * vr.Z);
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, Lifetime * (1f - Mathf.Clamp01(LifetimeVariance) * (Rand() * 0.5f + 0.5f)));
            p.Size = 0.85f + 0.3f * (Rand() * 0.5f + 0.5f);
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (called every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing && Looping && EmissionRate > 0f)
        {
            _emitCarry += EmissionRate * Quality * dt;
            int n = (int)_emitCarry;
            if (n > 0) { _emitCarry -= n; Emit(n); }
        }
        var buf = _particles;
        if (buf == null) return;
        var g = Gravity * dt;
        float drag = Mathf.Clamp01(1f - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref buf[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                buf[i] = buf[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
        }
    }

    void EnsureBuffer()
    {
        int cap = Capacity;
        if (_particles != null && _particles.Length == cap) return;
        var old = _particles;
        _particles = new Particle[cap];
        if (old != null)
        {
            _count = Math.Min(_count, cap);
            Array.Copy(old, _particles, _count);
        }
        else _count = 0;
    }

    float Rand()
    {
        if (_rng == 0) _rng = (uint)(GetHashCode() | 1);
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f; // -1..1
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Current.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Current.Particles.Remove(this);
        _playing = false;
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);
}
