/*
 * Adds a local lookup by connection id in front of another lifetime manager. Connecting and
 * disconnecting update the dictionary first and then go on to the inner manager; sends, group
 * changes and client results pass straight through. Groups, users and pending client results are
 * therefore the inner manager's business, and an override that skipped it would leave its view out
 * of step. A hub calls Connection to get a context and writes to it directly, which bypasses the
 * inner manager.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Realtime;

/// <summary>
/// The hub's lifetime manager with this node's connections at hand by id, so a hub can write to one of its
/// connections directly (a message serialised once for several receivers) instead of having each send looked
/// up and serialised again. Everything else goes to the lifetime manager it wraps.
/// </summary>
public sealed class HubConnectionDirectory<THub>(HubLifetimeManager<THub> inner) : HubLifetimeManager<THub> where THub : Hub
{
    /// <summary>
    /// Concurrent because connections open and close on different threads while hubs look others
    /// up.
    /// </summary>
    private readonly ConcurrentDictionary<string, HubConnectionContext> _connections = new(StringComparer.Ordinal);

    /// <summary>The open connection with this id on this node.</summary>
    public HubConnectionContext Connection(string connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) ? connection
        : throw new InvalidOperationException($"Connection {connectionId} is not open.");

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        // Stored before the inner manager runs, so Connection already finds this id while the
        // inner connect is still in progress.
        _connections[connection.ConnectionId] = connection;
        return inner.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        // Removed first, so a lookup during the inner cleanup throws instead of returning a
        // closing connection. Code that fetched the context earlier still holds it.
        _connections.TryRemove(connection.ConnectionId, out _);
        return inner.OnDisconnectedAsync(connection);
    }

    /// <summary>
    /// Sends do not consult the local dictionary: the inner manager decides who is reached, which
    /// can include connections on other nodes.
    /// </summary>
    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendAllAsync(methodName, args, cancellationToken);

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendAllExceptAsync(methodName, args, excludedConnectionIds, cancellationToken);

    /// <summary>
    /// Even a send to one id goes to the inner manager, since that id may be open on another node,
    /// where Connection would throw.
    /// </summary>
    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionAsync(connectionId, methodName, args, cancellationToken);

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendConnectionsAsync(connectionIds, methodName, args, cancellationToken);

    /// <summary>
    /// Group names are resolved by the inner manager, the same one that AddToGroupAsync and
    /// RemoveFromGroupAsync change.
    /// </summary>
    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupAsync(groupName, methodName, args, cancellationToken);

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendGroupsAsync(groupNames, methodName, args, cancellationToken);

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds, CancellationToken cancellationToken = default) =>
        inner.SendGroupExceptAsync(groupName, methodName, args, excludedConnectionIds, cancellationToken);

    /// <summary>
    /// One user can have several connections, and this class keeps no map from users to them.
    /// </summary>
    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUserAsync(userId, methodName, args, cancellationToken);

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        inner.SendUsersAsync(userIds, methodName, args, cancellationToken);

    /// <summary>
    /// Forwarded without checking the id locally, so a connection held by another node is not
    /// refused here.
    /// </summary>
    public override Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.AddToGroupAsync(connectionId, groupName, cancellationToken);

    public override Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) =>
        inner.RemoveFromGroupAsync(connectionId, groupName, cancellationToken);

    /// <summary>
    /// The base class does not make the client result methods abstract, so leaving out these
    /// overrides would still compile, but hubs could no longer await a client's answer.
    /// </summary>
    public override Task<T> InvokeConnectionAsync<T>(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken) =>
        inner.InvokeConnectionAsync<T>(connectionId, methodName, args, cancellationToken);

    /// <summary>
    /// Must reach the same inner manager that started the invocation, as that is where the waiting
    /// call is completed.
    /// </summary>
    public override Task SetConnectionResultAsync(string connectionId, Microsoft.AspNetCore.SignalR.Protocol.CompletionMessage result) =>
        inner.SetConnectionResultAsync(connectionId, result);

    /// <summary>
    /// SignalR asks for this type when it reads a client's result, before the result is handed to
    /// SetConnectionResultAsync.
    /// </summary>
    public override bool TryGetReturnType(string invocationId, [NotNullWhen(true)] out Type? type) =>
        inner.TryGetReturnType(invocationId, out type);
}
