using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// An object's network identity: its view id, whether this device owns it, the observed components whose state
/// is streamed, and remote calls by name delivered to the object's components. Registers with the room client
/// while enabled.
/// </summary>
public sealed class NetworkView : Behaviour, INetViewTarget
{
    /// <summary>1–999 for scene objects (owned by the master client); actor × 1000 + n for objects a player made.</summary>
    public int viewId;
    /// <summary>Components whose state is streamed, in order.</summary>
    public List<Component> ObservedComponents = new();
    [NonCloned] RoomClient? _registeredWith;

    public int ViewId => viewId;
    /// <summary>The actor number of the owner (0: the room).</summary>
    public int OwnerActorNumber => NetProtocol.OwnerOfView(viewId);
    RoomClient? Client => NetworkSystem.Find()?.Client;

    /// <summary>Owned by this device: an object not yet in the room (id 0), a player object of the local player, or a scene object on the master client; everything offline.</summary>
    public bool IsMine => viewId <= 0 || Client is not { } c || c.IsMine(viewId);

    protected internal override void OnEnable() => Register();

    /// <summary>Registers with the room client (again, after the view id was set).</summary>
    public void Register()
    {
        var c = Client;
        if (c == null || viewId <= 0) return;
        if (_registeredWith != null) _registeredWith.UnregisterView(this);
        c.RegisterView(this);
        _registeredWith = c;
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.UnregisterView(this);
        _registeredWith = null;
    }

    /// <summary>A remote call by name to every player of the room (buffered for late joiners when asked); offline it runs here only.</summary>
    public void RPC(string method, bool buffered, params object?[] args)
    {
        var c = Client;
        if (c == null || !c.InRoom) { OnRpc(method, args, null); return; }
        c.Rpc(viewId, method, buffered, args);
    }

    public void OnSerialize(NetStream stream)
    {
        for (int i = 0; i < ObservedComponents.Count; i++)
            if (ObservedComponents[i] is INetObserved o && !ObservedComponents[i].IsDestroyed) o.OnNetSerialize(stream);
    }

    public void OnRpc(string method, object?[] args, NetPlayer? sender)
    {
        if (IsDestroyed) return;
        SceneObject.SendMessage(method, args.Length == 0 ? null : args[0]);
    }
}
