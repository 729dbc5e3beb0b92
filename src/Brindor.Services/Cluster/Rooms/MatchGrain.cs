using Brindor.Protocol.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// Join-or-create for one match key, one caller at a time: the rooms the lobby lists for it are tried oldest
/// first, each deciding under its own rules, and only when none takes the caller is a room opened, which the
/// lobby lists before the next caller of the key is served.
/// </summary>
internal sealed class MatchGrain : Grain, IMatchGrain
{
    public async Task<RoomJoinResult> JoinRandomOrCreate(SeatCaller caller, Dictionary<string, RoomValue> expected, RoomOptions options)
    {
        var joined = await ClusterRoomFinder.JoinRandom(GrainFactory, caller, expected, options.MaxPlayers);
        if (joined is not null) return joined;
        var room = GrainFactory.GetGrain<IRoomGrain>(Guid.NewGuid().ToString("N"));
        return await RoomPlacement.OnNodeOf(caller, () => room.Create(caller, options));
    }

    /// <summary>The key of a search: the room size and the expected properties in a fixed order.</summary>
    public static string KeyOf(Dictionary<string, RoomValue> expected, int maxPlayers) =>
        maxPlayers + "|" + string.Join("|", expected.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => Counted(p.Key) + "=" + p.Value.Kind + Counted(p.Value.ToString())));

    private static string Counted(string text) => text.Length + ":" + text;
}
