namespace Brindor.Protocol.Realtime;

/// <summary>
/// What a room client may ask of the rooms hub ("/hubs/rooms"). Clients name these methods with
/// <c>nameof(IRoomsHub.X)</c>; the hub implements the interface, so a rename breaks both sides at once.
/// </summary>
public interface IRoomsHub
{
    /// <summary>Enters the default lobby and answers its list of visible rooms; updates follow through <see cref="IRoomsClient.RoomListUpdated"/>.</summary>
    Task<LobbyRoom[]> JoinLobby();

    Task LeaveLobby();

    Task<LobbyRoom[]> GetRoomList();

    /// <summary>Joins an open, visible, not full room whose custom properties include every expected one; <paramref name="maxPlayers"/> 0 accepts any size.</summary>
    Task<RoomJoinResult> JoinRandomRoom(Dictionary<string, RoomValue> expectedProperties, int maxPlayers);

    /// <summary>
    /// Join-random and, when no room fits, the creation of one with <paramref name="options"/>, as one step:
    /// callers who search at the same moment fill each other's rooms. Rooms of the options' size only; the
    /// options' custom properties must hold every expected one.
    /// </summary>
    Task<RoomJoinResult> JoinRandomOrCreateRoom(Dictionary<string, RoomValue> expectedProperties, RoomOptions options);

    /// <summary>Creates a room and enters it as its master client; a null or empty name lets the service name it.</summary>
    Task<RoomJoinResult> CreateRoom(string? name, RoomOptions options);

    Task<RoomJoinResult> JoinRoom(string name);

    /// <summary>
    /// Takes the caller's own seat back on a new connection: <paramref name="received"/> is how many room notices
    /// the seat's earlier connections received; the rest are sent again, in order, ahead of the answer, whose
    /// <see cref="RoomJoinResult.EventsTaken"/> says how many of the seat's own events the room took.
    /// </summary>
    Task<RoomJoinResult> RejoinRoom(string name, long received);

    Task LeaveRoom();

    /// <summary>Master client only; a null flag stays as it is.</summary>
    Task SetRoomFlags(bool? isOpen, bool? isVisible);

    Task SetCustomProperties(Dictionary<string, RoomValue> properties);

    /// <summary>Sends an event to every other player of the room, reliably and in order. Codes 200 and above are refused.</summary>
    Task RaiseEvent(byte code, RoomValue payload);
}

/// <summary>What the rooms hub calls on its clients.</summary>
public interface IRoomsClient
{
    Task EventReceived(byte code, RoomValue payload, int sender);
    Task PlayerEntered(RoomPlayer player);
    Task PlayerLeft(RoomPlayer player);
    Task MasterClientSwitched(int actorNumber);
    Task RoomFlagsChanged(bool isOpen, bool isVisible);
    Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed);
    /// <summary>A player's connection ended and the seat waits for it (false), or the player took the seat back (true).</summary>
    Task PlayerConnectionChanged(RoomPlayer player, bool connected);
    /// <summary>What changed in the lobby's list since the last notice: rooms new or changed (shown whole), and rooms gone or hidden (by name).</summary>
    Task RoomListUpdated(LobbyRoom[] changed, string[] removed);
}
