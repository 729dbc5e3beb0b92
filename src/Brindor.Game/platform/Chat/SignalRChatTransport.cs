/*
 * Holds one SignalR hub connection at a time and maps each chat request to the hub method of the
 * same name. Connecting replaces any earlier hub; until the first connect, requests throw at once
 * instead of returning a failed task.
 */
using Brindor.Game.Platform.Hubs;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Game.Platform.Chat;

/// <summary>The chat hub ("/hubs/chat") of a service host, over SignalR with MessagePack.</summary>
public sealed class SignalRChatTransport(Uri serviceAddress) : IChatTransport
{
    private HubConnection? _hub;

    private HubConnection Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    public async Task ConnectAsync(string token, IChatClient notices, Action<string> closed)
    {
        if (_hub is not null) await _hub.DisposeAsync();
        var hub = ServiceHubConnection.Build(serviceAddress, RealtimePaths.Chat, token, closed);
        // Handlers are registered before the start so that no early notice is missed; their
        // argument types must match what the host sends.
        hub.On<string, int, bool, string?>(nameof(IChatClient.StatusUpdated), notices.StatusUpdated);
        hub.On<string, string, string>(nameof(IChatClient.PrivateMessageReceived), notices.PrivateMessageReceived);
        // Stored before the start, so a hub that fails to start is still disposed by the next
        // connect or by DisposeAsync.
        _hub = hub;
        await hub.StartAsync();
    }

    /// <summary>
    /// The stopped hub stays in the field until it is disposed; with no hub there is nothing to
    /// wait for.
    /// </summary>
    public Task DisconnectAsync() => _hub?.StopAsync() ?? Task.CompletedTask;

    public Task<string[]> Subscribe(string[] channels) => Hub.InvokeAsync<string[]>(nameof(IChatHub.Subscribe), channels);
    public Task Unsubscribe(string[] channels) => Hub.InvokeAsync(nameof(IChatHub.Unsubscribe), channels);
    public Task SetOnlineStatus(int status, string? message) => Hub.InvokeAsync(nameof(IChatHub.SetOnlineStatus), status, message);
    public Task AddFriends(string[] userIds) => Hub.InvokeAsync(nameof(IChatHub.AddFriends), userIds);
    public Task RemoveFriends(string[] userIds) => Hub.InvokeAsync(nameof(IChatHub.RemoveFriends), userIds);
    public Task SendPrivateMessage(string target, string message) => Hub.InvokeAsync(nameof(IChatHub.SendPrivateMessage), target, message);

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null) await _hub.DisposeAsync();
    }
}
