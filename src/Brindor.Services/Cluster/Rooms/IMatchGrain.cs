using Brindor.Protocol.Realtime;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// Matchmaking for one match key (the expected properties and the room size): every join-or-create for the key
/// passes through its single activation, so two seekers on different nodes never both open a room.
/// </summary>
public interface IMatchGrain : IGrainWithStringKey
{
    Task<RoomJoinResult> JoinRandomOrCreate(SeatCaller caller, Dictionary<string, RoomValue> expected, RoomOptions options);
}
