using Brindor.Protocol.Realtime;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>Join-random across the cluster: the lobby's candidates, oldest first, each asked in turn.</summary>
internal static class ClusterRoomFinder
{
    public static async Task<RoomJoinResult?> JoinRandom(IGrainFactory grains, SeatCaller caller, Dictionary<string, RoomValue> expected, int maxPlayers)
    {
        var candidates = await grains.GetGrain<ILobbyGrain>(ILobbyGrain.Key).Candidates(expected, maxPlayers);
        foreach (var name in candidates)
        {
            try
            {
                if (await grains.GetGrain<IRoomGrain>(name).JoinRandom(caller, expected, maxPlayers) is { } joined)
                    return joined;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A room on a node that is going away: the others are tried, and its lobby entry lapses.
            }
        }
        return null;
    }
}
