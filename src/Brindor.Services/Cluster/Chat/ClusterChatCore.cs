using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// The chat service of one cluster node: its own connections (with their channels, watch lists and slow-reader
/// guards) are here, presence is in one grain per account, and the grains' notices come back through this
/// node's observer to the connections they name. A connection's requests reach the grains one at a time, in
/// order, so a status never lands after the connection's own disconnect.
/// </summary>
public sealed class ClusterChatCore : IChatCore, IChatNode
{
    private readonly IGrainFactory _grains;
    private readonly SiloAddress _silo;
    private readonly int _outboundLimit;
    private readonly ConcurrentDictionary<string, Seat> _seats = new(StringComparer.Ordinal);
    private readonly Lazy<IChatNode> _self;

    public ClusterChatCore(IGrainFactory grains, ILocalSiloDetails silo, RealtimeOptions options)
    {
        _grains = grains;
        _silo = silo.SiloAddress;
        _outboundLimit = options.OutgoingQueueLimit;
        // The reference is held as long as this node runs: observers are only weakly kept by the runtime.
        _self = new Lazy<IChatNode>(() => _grains.CreateObjectReference<IChatNode>(this));
    }

    public async Task<ChatConnection> ConnectAsync(string connectionId, string userId, IChatClient client, Action cutOff)
    {
        ChatConnection? connection = null;
        // A reader that fell behind goes offline at once, and hears nothing more while its connection closes.
        connection = new ChatConnection(connectionId, userId, client, new OutboundGuard(_outboundLimit, () =>
        {
            cutOff();
            _ = DisconnectAsync(connection!);
        }));
        var seat = new Seat(connection);
        _seats[connectionId] = seat;
        try { await InTurn(seat, () => User(userId).Connect(EndpointOf(connection))); }
        catch
        {
            // The hub refuses the connection; nothing of it may stay behind.
            _seats.TryRemove(connectionId, out _);
            connection.Close();
            throw;
        }
        return connection;
    }

    public async Task DisconnectAsync(ChatConnection connection)
    {
        if (connection.Close() is not { } watched) return;
        if (!_seats.TryRemove(connection.ConnectionId, out var seat)) return;
        await InTurn(seat, () => Task.WhenAll(watched.Select(id => User(id).Unwatch(connection.ConnectionId))
            .Append(User(connection.UserId).Disconnect(connection.ConnectionId))), evenClosed: true);
    }

    public string[] Subscribe(ChatConnection connection, string[] channels) => connection.Subscribe(channels);

    public void Unsubscribe(ChatConnection connection, string[] channels) => connection.Unsubscribe(channels);

    public Task SetOnlineStatusAsync(ChatConnection connection, int status, string? message)
    {
        ChatChecks.Status(status, message);
        var seat = SeatOf(connection);
        return InTurn(seat, async () =>
        {
            await User(connection.UserId).SetStatus(EndpointOf(connection), status, message);
            (seat.Status, seat.Message) = (status, message);
        });
    }

    public Task AddFriendsAsync(ChatConnection connection, string[] userIds)
    {
        ChatChecks.UserIds(userIds);
        string[] fresh;
        lock (connection.Gate)
        {
            if (connection.Closed) return Task.CompletedTask;
            fresh = ChatChecks.FreshWatches(connection, userIds);
            foreach (var id in fresh) connection.Watched.Add(id);
        }
        var endpoint = EndpointOf(connection);
        return InTurn(SeatOf(connection), () => Task.WhenAll(fresh.Select(id => User(id).Watch(endpoint))));
    }

    public Task RemoveFriendsAsync(ChatConnection connection, string[] userIds)
    {
        ChatChecks.UserIds(userIds);
        string[] removed;
        lock (connection.Gate) removed = userIds.Where(connection.Watched.Remove).ToArray();
        return InTurn(SeatOf(connection), () => Task.WhenAll(removed.Select(id => User(id).Unwatch(connection.ConnectionId))));
    }

    /// <summary>To every connection of the target, on any node, and a copy to the sender's own connections.</summary>
    public Task SendPrivateMessageAsync(ChatConnection connection, string target, string message)
    {
        ChatChecks.PrivateMessage(target, message);
        if (connection.Closed) throw new RealtimeRequestException("The connection is closed.");
        string sender = connection.UserId;
        return InTurn(SeatOf(connection), () => target == sender
            ? User(target).Deliver(sender, message, sender)
            : Task.WhenAll(User(target).Deliver(sender, message, sender), User(sender).Deliver(sender, message, target)));
    }

    /// <summary>Tells the grains again of every connection here, its last status and whom it watches (after a node was lost).</summary>
    public Task RestoreAsync() => Task.WhenAll(_seats.Values.Select(seat => InTurn(seat, () =>
    {
        var connection = seat.Connection;
        var endpoint = EndpointOf(connection);
        string[] watched;
        lock (connection.Gate) watched = connection.Watched.ToArray();
        return Task.WhenAll(watched.Select(id => User(id).Watch(endpoint)).Append(User(connection.UserId).Restore(endpoint, seat.Status, seat.Message)));
    })));

    Task IChatNode.Deliver(ChatNotice[] notices)
    {
        foreach (var n in notices)
            foreach (var c in Open(n.ConnectionIds))
                c.Outbound.Track(n.Conversation is null
                    ? c.Client.StatusUpdated(n.From, n.Status, n.Text is not null, n.Text)
                    : c.Client.PrivateMessageReceived(n.From, n.Text ?? "", n.Conversation));
        return Task.CompletedTask;
    }

    private IEnumerable<ChatConnection> Open(string[] connectionIds)
    {
        foreach (var id in connectionIds)
            if (_seats.TryGetValue(id, out var seat) && seat.Connection.Outbound.IsOpen) yield return seat.Connection;
    }

    private IChatUserGrain User(string userId) => _grains.GetGrain<IChatUserGrain>(userId);

    private NodeEndpoint<IChatNode> EndpointOf(ChatConnection connection) => new(_self.Value, _silo, connection.ConnectionId);

    private Seat SeatOf(ChatConnection connection) =>
        _seats.TryGetValue(connection.ConnectionId, out var seat) ? seat : throw new RealtimeRequestException("The connection is closed.");

    /// <summary>Runs one request of a connection after the ones before it; a closed connection's requests are dropped.</summary>
    private static async Task InTurn(Seat seat, Func<Task> request, bool evenClosed = false)
    {
        await seat.Turn.WaitAsync();
        try
        {
            if (!evenClosed && seat.Connection.Closed) return;
            await request();
        }
        finally { seat.Turn.Release(); }
    }

    private sealed class Seat(ChatConnection connection)
    {
        public ChatConnection Connection { get; } = connection;
        public SemaphoreSlim Turn { get; } = new(1, 1);
        /// <summary>What this connection last set, for the grain to take again should it lose it.</summary>
        public int? Status;
        public string? Message;
    }
}
