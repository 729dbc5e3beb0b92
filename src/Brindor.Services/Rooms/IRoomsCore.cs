using Brindor.Protocol.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>
/// The rooms and the lobby as the rooms hub reaches them: this process's own <see cref="RoomService"/>
/// (<see cref="LocalRooms"/>), or the cluster's grains when the host is a cluster node.
/// </summary>
public interface IRoomsCore
{
    /// <summary>A connection opened for the account its token named; cutOff drops it (a reader that fell behind).</summary>
    IRoomsSession Connect(string connectionId, string accountId, Action cutOff);
}

/// <summary>One connection's side of the rooms. Every call acts for the account bound to the connection.</summary>
public interface IRoomsSession
{
    /// <summary>The connection is gone: the lobby forgets it, and its seat waits for the reconnection window.</summary>
    Task Disconnect();
    Task<LobbyRoom[]> JoinLobby();
    Task LeaveLobby();
    Task<LobbyRoom[]> RoomList();
    Task<RoomJoinResult> JoinRandom(Dictionary<string, RoomValue> expected, int maxPlayers);
    Task<RoomJoinResult> JoinRandomOrCreate(Dictionary<string, RoomValue> expected, RoomOptions options);
    Task<RoomJoinResult> Create(string? name, RoomOptions options);
    Task<RoomJoinResult> Join(string name);
    /// <summary>Takes the account's own seat back after the first <paramref name="received"/> notices (see RoomService.Rejoin).</summary>
    Task<RoomJoinResult> Rejoin(string name, long received);
    Task Leave();
    Task SetFlags(bool? isOpen, bool? isVisible);
    Task SetProperties(Dictionary<string, RoomValue> properties);
    Task RaiseEvent(byte code, RoomValue payload);
}
