namespace Velorin.Platform.Host;

/// <summary>
/// The host application around the game, reached by method name (advertising, compliance pages).
/// Calls are fire-and-forget; whatever the host shows is drawn over the game. Main thread.
/// </summary>
public interface IHostBridge
{
    /// <summary>"none" or "simulated".</summary>
    string Name { get; }

    /// <summary>Asks the host to run <paramref name="method"/> with string arguments. Unknown methods do nothing.</summary>
    void Call(string method, params string[] args);

    /// <summary>
    /// True when this host can play the rewarded video <paramref name="method"/>; a screen offers a video only then.
    /// A host that does not say is taken to play every video it is asked for.
    /// </summary>
    bool OffersVideo(string method) => true;
}
