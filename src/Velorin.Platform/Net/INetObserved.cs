namespace Velorin.Platform.Net;

/// <summary>A component that takes part in its object's state stream.</summary>
public interface INetObserved
{
    void OnNetSerialize(NetStream stream);
}
