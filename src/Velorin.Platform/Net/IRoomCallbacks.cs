namespace Velorin.Platform.Net;

/// <summary>Call-backs of the room client, all on the thread that calls <see cref="RoomClient.Poll"/>.</summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    /// <summary>The connection ended or could not be made; <paramref name="reason"/> says why, for the player.</summary>
    void OnDisconnected(NetDisconnect reason, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnMasterClientSwitched(NetPlayer master) { }
}
