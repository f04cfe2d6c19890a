namespace Velorin.Platform.Engine;

/// <summary>Milliseconds of the last frame's phases (see <see cref="GameEngine.Phases"/>).</summary>
public sealed class FramePhases
{
    /// <summary>Frame start: systems' begin (input, window), first-frame callbacks.</summary>
    public double Begin;
    /// <summary>The fixed physics steps with their callbacks.</summary>
    public double Physics;
    /// <summary>Every-frame callbacks, routines and invokes.</summary>
    public double Updates;
    /// <summary>Late callbacks and the systems' late frame (audio, camera follow).</summary>
    public double Late;
    /// <summary>Drawing (the window's frame, UI included).</summary>
    public double Render;
    /// <summary>End-of-frame routines, destruction, scene loads, atlas rebuilds.</summary>
    public double End;

    internal void Lap(ref double slot, ref long mark)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        slot = System.Diagnostics.Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }
}
