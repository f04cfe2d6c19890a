namespace Velorin.Platform.Engine;

/// <summary>Something a routine can yield to wait on; polled once per frame.</summary>
public interface IWaitCondition
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}
