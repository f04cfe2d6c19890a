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
}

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
}

/// <summary>Error codes the service reports.</summary>
public static class NetErrors
{
    public const short NoRandomMatch = 32760;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short GameDoesNotExist = 32758;
    public const short GameIdAlreadyExists = 32766;
    public const short ServerFull = 32762;
    public const short WrongVersion = 32757;
    public const short NotAllowed = 32756;
}

/// <summary>What the service and its clients agree on.</summary>
public static class NetProtocol
{
    /// <summary>Key of every connection request; other requests are refused.</summary>
    public const string ConnectKey = "velorin-room";
    /// <summary>The game version this build speaks.</summary>
    public const string GameVersion = "v1";
    /// <summary>Default UDP port of the room service.</summary>
    public const int DefaultPort = 27960;
    /// <summary>Discovery question broadcast on the local network, and the answer's first word.</summary>
    public const string DiscoveryAsk = "velorin-room?";
    public const string DiscoveryAnswer = "velorin-room!";
    /// <summary>Players in a room.</summary>
    public const int MaxPlayersPerRoom = 2;
    /// <summary>View ids below this belong to the scene (owned by the room's master client); above, id / range is the owner's actor number.</summary>
    public const int ViewIdRange = 1000;

    /// <summary>The actor number that owns a view id (0 for a scene view).</summary>
    public static int OwnerOfView(int viewId) => viewId / ViewIdRange;
}
