namespace Velorin.Platform.Host;

/// <summary>No host, as in a build outside the phone: every call does nothing and logs nothing.</summary>
public sealed class NoneHost : IHostBridge
{
    public string Name => HostBridge.NoneName;
    public void Call(string method, params string[] args) { }
    public bool OffersVideo(string method) => false;
}
