using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online.Network;

/// <summary>
/// The room networking client as matchmaking and the match use it: connect with a token, the lobby and its
/// room list, random and named rooms, the room's players and master client, broadcast events. Every
/// callback is raised on the device's main thread, never on a network thread.
/// </summary>
public interface IRoomNetwork
{
    /// <summary>Connects as userId with the token the backend issued; <see cref="ConnectedToMaster"/> follows.</summary>
    void Connect(string gameVersion, string userId, string token);

    void Disconnect();

    bool IsConnected { get; }

    /// <summary>This device's name in rooms (the account id).</summary>
    string NickName { get; set; }

    void JoinLobby();

    /// <summary>The lobby's visible rooms as last reported.</summary>
    IReadOnlyList<LobbyRoom> RoomList { get; }

    void JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties);

    /// <summary>
    /// Joins a random room with the expected properties or, when none fits, creates one with the options:
    /// <see cref="JoinedRoom"/> follows (after <see cref="CreatedRoom"/> when the room is new), or
    /// <see cref="JoinRandomFailed"/> when neither could be done.
    /// </summary>
    void JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options);
    void CreateRoom(string? name, RoomOptions options);
    void JoinRoom(string name);
    /// <summary>
    /// Takes this device's own seat in the room back after its connection dropped: the room's notices the
    /// earlier connection did not receive come first, and this device's events the room did not take are sent
    /// again; then <see cref="JoinedRoom"/>, or <see cref="JoinRoomFailed"/>.
    /// </summary>
    void RejoinRoom(string name);
    void LeaveRoom();

    /// <summary>The room this device stands in, or null.</summary>
    RoomSnapshot? CurrentRoom { get; }

    bool IsMasterClient { get; }

    /// <summary>Master client only; a null flag stays as it is.</summary>
    void SetRoomFlags(bool? isOpen, bool? isVisible);

    /// <summary>Sends reliably to every other player in the room, never back to this device.</summary>
    void RaiseEvent(byte code, RoomValue payload);

    /// <summary>How long the connection survives while the application is in the background.</summary>
    float BackgroundTimeout { get; set; }

    /// <summary>Sends whatever is queued at once (before the application goes to the background).</summary>
    void SendOutgoingCommands();

    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action? CreatedRoom;
    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<string>? JoinRandomFailed;
    event Action<string>? CreateRoomFailed;
    event Action<string>? JoinRoomFailed;
    event Action<RoomPlayer>? PlayerEntered;
    event Action<RoomPlayer>? PlayerLeft;
    /// <summary>Another player's connection dropped and its seat waits for it (false), or it took the seat back (true).</summary>
    event Action<RoomPlayer, bool>? PlayerConnectionChanged;
    event Action<RoomPlayer>? MasterClientSwitched;
    event Action<Dictionary<string, RoomValue>>? RoomPropertiesChanged;
    /// <summary>code, payload, sender's number in the room.</summary>
    event Action<byte, RoomValue, int>? EventReceived;
    event Action<string>? Disconnected;
}
