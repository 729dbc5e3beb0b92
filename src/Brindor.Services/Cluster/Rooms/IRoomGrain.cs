using Brindor.Protocol.Realtime;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// One room, keyed by its name, wherever its members are connected: the single activation the cluster keeps
/// runs the room's rules and tells every member, on any node, what happened, in one order.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens the room under this grain's name with the caller as its master client.</summary>
    Task<RoomJoinResult> Create(SeatCaller caller, RoomOptions options);

    Task<RoomJoinResult> Join(SeatCaller caller);

    /// <summary>Takes the caller's account's seat back, handing over what the room told it after the first <paramref name="received"/> notices.</summary>
    Task<RoomJoinResult> Rejoin(SeatCaller caller, long received);

    /// <summary>Seats the caller if the room takes random joiners with these expectations now; null when it does not.</summary>
    Task<RoomJoinResult?> JoinRandom(SeatCaller caller, Dictionary<string, RoomValue> expected, int maxPlayers);

    Task Leave(string connectionId);

    /// <summary>The connection is gone; its seat waits for the reconnection window.</summary>
    Task Disconnected(string connectionId);

    /// <summary>Whether the connection holds a seat here (false after another connection took it, or once the room is gone).</summary>
    Task<bool> Seats(string connectionId);

    Task SetFlags(string connectionId, bool? isOpen, bool? isVisible);

    Task SetProperties(string connectionId, Dictionary<string, RoomValue> properties);

    Task RaiseEvent(string connectionId, byte code, RoomValue payload);
}
