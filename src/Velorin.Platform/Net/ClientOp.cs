namespace Velorin.Platform.Net;

/// <summary>Operations a client asks of the room service (first byte of every record).</summary>
public enum ClientOp : byte
{
    SetNickname = 1,
    JoinRandomRoom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetPlayerProperties = 6,
    SetRoomProperties = 7,
    Rpc = 8,
    Stream = 9,
    Instantiate = 10,
    /// <summary>The master client opens or closes its room to joiners and shows or hides it.</summary>
    SetRoomFlags = 11,
}
