using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// What the room client tells the game, always on the device's main thread. Every method has an empty
/// default, so a component implements only what it reacts to.
/// </summary>
public interface IRoomNetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(string cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(string message) { }
    void OnJoinRandomFailed(string message) { }
    /// <summary>Another player's connection dropped and the seat waits for it (false), or the player is back (true).</summary>
    void OnPlayerConnectionChanged(NetworkPlayer player, bool connected) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetworkPlayer player) { }
    void OnPlayerLeftRoom(NetworkPlayer player) { }
    void OnMasterClientSwitched(NetworkPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, RoomValue> changed) { }
    /// <summary>A request the service refused (a bad event, a flag change by a non-master); nothing changed.</summary>
    void OnRequestFailed(string operation, string message) { }
}
