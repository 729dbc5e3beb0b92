using Brindor.Protocol.Realtime;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>The cluster's lobby: the visible rooms, and the connections on any node that watch their list.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    public const string Key = "lobby";

    /// <summary>A room's entry now, or null when it is gone or hidden. Rooms send theirs again now and then, so a lobby that was lost fills up again.</summary>
    Task Update(string roomName, LobbyEntry? entry);

    /// <summary>Rooms that would take a random joiner with these expectations, oldest first.</summary>
    Task<string[]> Candidates(Dictionary<string, RoomValue> expected, int maxPlayers);

    /// <summary>
    /// Holds a place among the visible rooms <paramref name="accountId"/> opened for a room about to be shown,
    /// false when it has <paramref name="limit"/> already; one at a time, so accounts opening rooms on several
    /// nodes at once cannot pass the limit. The room's entry (or its removal) takes the place over.
    /// </summary>
    Task<bool> Reserve(string roomName, string accountId, int limit);

    /// <summary>Enters the lobby and answers its whole list; changes follow as deltas.</summary>
    Task<LobbyRoom[]> Enter(string connectionId);

    Task Leave(string connectionId);

    Task<LobbyRoom[]> List();
}
