using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Realtime;

/// <summary>
/// The default lifetime manager that also hands out each connection's own context, so a hub can write to a
/// connection directly instead of looking it up by id for every message.
/// </summary>
public sealed class ConnectionLifetimeManager<THub>(ILogger<DefaultHubLifetimeManager<THub>> logger)
    : DefaultHubLifetimeManager<THub>(logger) where THub : Hub
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _connections = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _connections[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _connections.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    public HubConnectionContext Connection(string connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) ? connection
        : throw new InvalidOperationException($"Connection {connectionId} is not open.");
}
