using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// One connection as a grain reaches it: the node it is open on (that node's observer and silo) and its
/// connection id there. Grains keep these; they never hold a connection itself.
/// </summary>
[GenerateSerializer, Immutable, Alias("Brindor.NodeEndpoint`1")]
public sealed record NodeEndpoint<TNode>(
    [property: Id(0)] TNode Node,
    [property: Id(1)] SiloAddress Silo,
    [property: Id(2)] string ConnectionId) where TNode : IGrainObserver;

internal static class NodeEndpoints
{
    /// <summary>The connection ids of <paramref name="endpoints"/> on nodes the cluster has declared dead.</summary>
    public static List<string> OnDeadNodes<TNode>(IEnumerable<NodeEndpoint<TNode>> endpoints, IClusterMembershipService membership) where TNode : IGrainObserver
    {
        var snapshot = membership.CurrentSnapshot;
        return endpoints.Where(e => snapshot.GetSiloStatus(e.Silo) == SiloStatus.Dead).Select(e => e.ConnectionId).ToList();
    }
}
