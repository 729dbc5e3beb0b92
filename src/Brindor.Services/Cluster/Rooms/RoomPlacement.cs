using Orleans.Runtime.Placement;

namespace Brindor.Services.Cluster.Rooms;

/// <summary>
/// A room is activated on the node of the player who opens it: rooms spread over the nodes as players do, and the
/// opener's own calls stay on its node.
/// </summary>
internal static class RoomPlacement
{
    public static async Task<T> OnNodeOf<T>(SeatCaller opener, Func<Task<T>> open)
    {
        RequestContext.Set(IPlacementDirector.PlacementHintKey, opener.Node);
        try
        {
            return await open();
        }
        finally
        {
            RequestContext.Remove(IPlacementDirector.PlacementHintKey);
        }
    }

    /// <summary>Called by the room as it starts, so the hint does not travel on with the calls the room makes.</summary>
    public static void Placed() => RequestContext.Remove(IPlacementDirector.PlacementHintKey);
}
