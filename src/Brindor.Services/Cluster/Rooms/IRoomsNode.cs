namespace Brindor.Services.Cluster.Rooms;

/// <summary>A node's rooms hub as the room grains reach it.</summary>
public interface IRoomsNode : IGrainObserver
{
    /// <summary>Whether this connection is open here; a node that cannot answer has lost it.</summary>
    Task<bool> Holds(string connectionId);

    /// <summary>Another connection of the account took this connection's seat; it is dropped, as on a host on its own.</summary>
    Task Close(string connectionId);
}
