namespace Velorin.Platform.Net;

/// <summary>An object with a network identity: streams its state when owned here, takes remote calls by name.</summary>
public interface INetViewTarget
{
    int ViewId { get; }
    /// <summary>Writes (owner) or reads (others) the view's state.</summary>
    void OnSerialize(NetStream stream);
    /// <summary>A remote call by name reached this view.</summary>
    void OnRpc(string method, object?[] args, NetPlayer? sender);
}
