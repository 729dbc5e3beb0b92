using Brindor.Protocol.Realtime;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// One account's presence. Notices go out through the outbox, in order per node. While
/// it holds anyone it sweeps out the connections of nodes the cluster has declared dead (their accounts go
/// Offline for the watchers) and stays active; with nobody left and Offline it goes away.
/// </summary>
internal sealed class ChatUserGrain(IClusterMembershipService membership) : Grain, IChatUserGrain
{
    internal static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, NodeEndpoint<IChatNode>> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NodeEndpoint<IChatNode>> _watchers = new(StringComparer.Ordinal);
    private int _status = ChatUserStatus.Offline;
    private string? _message;
    private IGrainTimer? _sweep;
    private readonly NodeOutbox<IChatNode, ChatNotice> _outbox = new((node, notices) => node.Deliver(notices));

    private string UserId => this.GetPrimaryKeyString();

    public Task Connect(NodeEndpoint<IChatNode> connection)
    {
        _connections[connection.ConnectionId] = connection;
        return Settle();
    }

    public Task Disconnect(string connectionId)
    {
        if (_connections.Remove(connectionId)) OfflineWhenGone();
        return Settle();
    }

    public Task SetStatus(NodeEndpoint<IChatNode> connection, int status, string? message)
    {
        _connections[connection.ConnectionId] = connection;
        _status = status;
        _message = message;
        Announce(_watchers.Values);
        return Settle();
    }

    public Task Restore(NodeEndpoint<IChatNode> connection, int? status, string? message)
    {
        bool known = _connections.ContainsKey(connection.ConnectionId);
        _connections[connection.ConnectionId] = connection;
        if (!known && status is { } restored && _status == ChatUserStatus.Offline && _message is null)
        {
            _status = restored;
            _message = message;
            Announce(_watchers.Values);
        }
        return Settle();
    }

    public Task Watch(NodeEndpoint<IChatNode> watcher)
    {
        _watchers[watcher.ConnectionId] = watcher;
        Announce([watcher]);
        return Settle();
    }

    public Task Unwatch(string watcherConnectionId)
    {
        _watchers.Remove(watcherConnectionId);
        return Settle();
    }

    public Task Deliver(string sender, string message, string channelName)
    {
        _outbox.Post(_connections.Values, ids => new ChatNotice(ids, sender, 0, message, channelName));
        // A message to an account nobody is signed in as lets its grain go again.
        return Settle();
    }

    /// <summary>Offline with a message is still news: watchers must not keep a gone account's message.</summary>
    private void OfflineWhenGone()
    {
        if (_connections.Count > 0 || (_status == ChatUserStatus.Offline && _message is null)) return;
        _status = ChatUserStatus.Offline;
        _message = null;
        Announce(_watchers.Values);
    }

    private void Announce(IEnumerable<NodeEndpoint<IChatNode>> watchers)
    {
        string user = UserId;
        int status = _status;
        string? message = _message;
        _outbox.Post(watchers, ids => new ChatNotice(ids, user, status, message, null));
    }

    private Task Sweep()
    {
        foreach (var id in NodeEndpoints.OnDeadNodes(_watchers.Values, membership)) _watchers.Remove(id);
        var gone = NodeEndpoints.OnDeadNodes(_connections.Values, membership);
        foreach (var id in gone) _connections.Remove(id);
        if (gone.Count > 0) OfflineWhenGone();
        return Settle();
    }

    /// <summary>Kept active while anyone is connected or watching; let go once nobody is and the account is Offline.</summary>
    private Task Settle()
    {
        bool unused = _connections.Count == 0 && _watchers.Count == 0;
        if (!unused)
        {
            _sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(SweepPeriod, SweepPeriod) { KeepAlive = true });
            return Task.CompletedTask;
        }
        _sweep?.Dispose();
        _sweep = null;
        if (_status == ChatUserStatus.Offline) DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
