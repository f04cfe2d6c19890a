namespace Velorin.Platform.Net;

/// <summary>A player as the room client knows it.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actor, string nick, PropertyTable props, bool isLocal)
    {
        ActorNumber = actor; NickName = nick; CustomProperties = props; IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    /// <summary>The player's custom properties (read by key).</summary>
    public PropertyTable CustomProperties { get; internal set; }
    public bool IsLocal { get; }
    public override string ToString() => $"#{ActorNumber} {NickName}";
}
