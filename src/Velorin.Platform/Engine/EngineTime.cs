namespace Velorin.Platform.Engine;

/// <summary>Frame and game time of the running engine.</summary>
public sealed class EngineTime
{
    float _timeScale = 1f;
    double _real;
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;
    internal float FrameDelta;
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>0 pauses physics and game-time waits.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0f ? 0f : value; }
    /// <summary>Game (scaled) seconds since start.</summary>
    public float Now { get; internal set; }
    public float SinceLevelLoad { get; internal set; }
    public float RealSinceStart => (float)_real;
    internal double RealSinceStartDouble => _real;
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Largest frame delta given to game code; longer frames are slowed down.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; internal set; }
    internal float Accumulator;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        _real += realDelta;
        FrameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Now += FrameDelta;
        SinceLevelLoad += FrameDelta;
    }

    internal void ResetLevelTime() => SinceLevelLoad = 0f;
}
