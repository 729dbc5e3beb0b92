using Brindor.Protocol.Realtime;
using Brindor.Services.Rooms;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>A visible room as the cluster's lobby keeps it: its listing, and what join-random looks at.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyEntry(
    [property: Id(0)] LobbyRoom Listing,
    [property: Id(1)] long Sequence,
    [property: Id(2)] Dictionary<string, RoomValue> Properties,
    [property: Id(3)] string Creator)
{
    internal static LobbyEntry Of(Room room, long sequence) =>
        new(room.Listing(), sequence, room.Properties, room.CreatorAccount);

    public bool AcceptsRandom(Dictionary<string, RoomValue> expected, int maxPlayers) =>
        Listing.IsOpen && Listing.PlayerCount < Listing.MaxPlayers
        && (maxPlayers == 0 || Listing.MaxPlayers == maxPlayers) && RoomRules.Matches(Properties, expected);

    /// <summary>Whether the lobby's members would see a difference.</summary>
    public bool SameListing(LobbyEntry? other) =>
        other is not null && other.Listing.PlayerCount == Listing.PlayerCount && other.Listing.IsOpen == Listing.IsOpen
        && ReferenceEquals(other.Properties, Properties);
}
