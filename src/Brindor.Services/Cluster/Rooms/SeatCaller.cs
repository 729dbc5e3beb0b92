namespace Brindor.Services.Cluster.Rooms;

/// <summary>A connection asking a room grain for a seat: who it is, and the node it is connected to (its silo, and its hub).</summary>
[GenerateSerializer, Immutable]
public sealed record SeatCaller(
    [property: Id(0)] string ConnectionId,
    [property: Id(1)] string AccountId,
    [property: Id(2)] SiloAddress Node,
    [property: Id(3)] IRoomsNode Hub);
