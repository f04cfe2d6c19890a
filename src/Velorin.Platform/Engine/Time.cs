/*
 * Reads the clock of whichever engine is current at each access and keeps no state of its own;
 * TimeScale alone can be written, and the write goes to that engine's clock.
 */
namespace Velorin.Platform.Engine;

/// <summary>Shortcuts to the current engine's time.</summary>
public static class Time
{
    static EngineTime T => GameEngine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => T.Now;
    public static float SinceLevelLoad => T.SinceLevelLoad;
    public static float RealSinceStart => T.RealSinceStart;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static long FrameCount => T.FrameCount;
}
