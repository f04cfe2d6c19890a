namespace Velorin.Platform.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : IWaitCondition
{
    public float Seconds { get; }
    internal double Until = double.NaN;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            var t = GameEngine.Current.Time;
            if (double.IsNaN(Until)) Until = t.RealSinceStartDouble + Seconds;
            return t.RealSinceStartDouble < Until;
        }
    }
}
