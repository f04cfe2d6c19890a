namespace Velorin.Platform.Net;

/// <summary>Events the room service sends to a client.</summary>
public enum ServerOp : byte
{
    Welcome = 101,
    JoinRandomFailed = 102,
    CreateRoomFailed = 103,
    JoinRoomFailed = 104,
    JoinedRoom = 105,
    PlayerEntered = 106,
    PlayerLeft = 107,
    LeftRoom = 108,
    PlayerProperties = 109,
    RoomProperties = 110,
    Rpc = 111,
    Stream = 112,
    Instantiate = 113,
    MasterChanged = 114,
    Redirect = 115,
    Refused = 116,
    /// <summary>The room was opened or closed, shown or hidden, by its master client.</summary>
    RoomFlags = 117,
}
