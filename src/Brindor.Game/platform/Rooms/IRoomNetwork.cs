using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// The room networking client as the game uses it: connect, lobby, rooms, flags, players, the master client
/// and broadcast events. Called on the main thread; every answer and notice comes back on it too.
/// </summary>
public interface IRoomNetwork
{
    RoomNetworkSettings Settings { get; }
    RoomAuthValues? AuthValues { get; set; }
    string NickName { get; set; }
    string? GameVersion { get; }
    /// <summary>Seconds the connection is kept while the application is in the background.</summary>
    float KeepAliveInBackground { get; set; }

    RoomClientState State { get; }
    bool IsConnected { get; }
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }

    NetworkRoom? CurrentRoom { get; }
    NetworkPlayer LocalPlayer { get; }
    IReadOnlyList<NetworkPlayer> PlayerList { get; }
    IReadOnlyList<NetworkPlayer> PlayerListOthers { get; }
    bool IsMasterClient { get; }
    NetworkPlayer? MasterClient { get; }
    /// <summary>The lobby's visible rooms, as last told.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    void AddCallbackTarget(IRoomNetworkCallbacks target);
    void RemoveCallbackTarget(IRoomNetworkCallbacks target);
    /// <summary>Every event from another player of the room, in the order it was sent.</summary>
    event Action<RoomEventData>? EventReceived;

    bool ConnectUsingSettings(string gameVersion);
    void Disconnect();
    bool JoinLobby();
    bool LeaveLobby();
    bool JoinRandomRoom(IDictionary<string, RoomValue> expectedProperties, int expectedMaxPlayers = 0);
    /// <summary>Join-random, or the room made from the options when none fits, in one request.</summary>
    bool JoinRandomOrCreateRoom(IDictionary<string, RoomValue> expectedProperties, RoomCreationOptions options);
    bool CreateRoom(string? roomName, RoomCreationOptions options);
    bool JoinRoom(string roomName);
    /// <summary>Takes this device's own seat in the room back after its connection dropped, with nothing lost either way; answered as <see cref="JoinRoom"/>.</summary>
    bool RejoinRoom(string roomName);
    bool LeaveRoom();
    /// <summary>Sends reliably to every other player of the room, never back to this device.</summary>
    bool RaiseEvent(byte code, RoomValue payload);
}
