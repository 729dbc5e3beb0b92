namespace Brindor.Services.Cluster.Rooms;

/// <summary>A node's rooms hub as the room grains reach it: to end one of its connections.</summary>
public interface IRoomsNode : IGrainObserver
{
    /// <summary>Another connection of the account took this connection's seat; it is dropped, as on a host on its own.</summary>
    Task Close(string connectionId);
}
