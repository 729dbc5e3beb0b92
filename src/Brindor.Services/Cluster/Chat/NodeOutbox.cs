using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// A grain's notices to the nodes, kept in order per node: one call at a time to each node, carrying all that
/// piled up while the last one was on the way. Orleans does not keep one-way messages in order, and a member
/// must not hear someone leave before the audio they sent first. Runs on the grain's own scheduler, so it needs
/// no lock; a node that fails to answer loses what was sent to it (its connections are swept out with it).
/// </summary>
internal sealed class NodeOutbox<TNode, TNotice>(Func<TNode, TNotice[], Task> send) where TNode : IGrainObserver
{
    private readonly Dictionary<SiloAddress, Lane> _lanes = new();

    /// <summary>One notice for each node among <paramref name="endpoints"/>, naming that node's connections.</summary>
    public void Post(IEnumerable<NodeEndpoint<TNode>> endpoints, Func<string[], TNotice> notice)
    {
        foreach (var group in endpoints.GroupBy(e => e.Silo))
        {
            if (!_lanes.TryGetValue(group.Key, out var lane)) _lanes[group.Key] = lane = new Lane(group.First().Node);
            lane.Queue.Add(notice(group.Select(e => e.ConnectionId).ToArray()));
            if (lane.Sending) continue;
            lane.Sending = true;
            _ = PumpAsync(group.Key, lane);
        }
    }

    private async Task PumpAsync(SiloAddress silo, Lane lane)
    {
        while (lane.Queue.Count > 0)
        {
            var batch = lane.Queue.ToArray();
            lane.Queue.Clear();
            try { await send(lane.Node, batch); }
            catch (Exception) { }
        }
        lane.Sending = false;
        _lanes.Remove(silo);
    }

    private sealed class Lane(TNode node)
    {
        public TNode Node { get; } = node;
        public readonly List<TNotice> Queue = new();
        public bool Sending;
    }
}
