/*
 * Connects a device's chat directly to an in-process chat service. Calls from the game go to the
 * service at once, while everything coming back, including the results of connecting and
 * subscribing, is queued as an action and raised as an event only when the game calls Service. The
 * current connection decides whether a request is passed on; without one, requests are silently
 * dropped.
 */
using System.Collections.Concurrent;
using Brindor.Game.Online.Network;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Security;

namespace Brindor.Game.Tests.Online.Support;

/// <summary>
/// The chat client bound to the service's real chat core in this process. What the core delivers waits in
/// an inbox until the game's per-frame <see cref="Service"/> hands it over, as a chat client does.
/// </summary>
public sealed class CoreChatNetwork : IChatNetwork, IChatClient
{
    /// <summary>
    /// Static and incremented atomically, so connection names stay distinct across all clients in
    /// the process.
    /// </summary>
    private static int _connections;
    private readonly ChatService _service;
    private readonly ServiceTokens _tokens;
    private readonly ConcurrentQueue<Action> _inbox = new();
    private ChatConnection? _connection;

    public CoreChatNetwork(ChatService service, ServiceTokens tokens)
    {
        _service = service;
        _tokens = tokens;
    }

    public bool IsConnected => _connection is not null;
    public int ConnectCount { get; private set; }

    public void Connect(string appId, string userId, string token)
    {
        ConnectCount++;
        // The token must be valid for chat and belong to the very user who connects. A refusal
        // still counts in ConnectCount and reaches the game as a disconnection.
        if (!_tokens.TryValidate(token, ServiceTokens.ChatAudience, out string accountId) || accountId != userId)
        {
            _inbox.Enqueue(() => DisconnectedFrom?.Invoke("Invalid token"));
            return;
        }
        _connection = _service.Connect("chat-" + Interlocked.Increment(ref _connections), accountId, this, () => { });
        _inbox.Enqueue(() => Connected?.Invoke());
    }

    public void Disconnect()
    {
        if (_connection is not { } c) return;
        // Cleared before the service is told, so a repeated call does nothing. No event is queued
        // here.
        _connection = null;
        _service.Disconnect(c);
    }

    /// <summary>Cuts the connection as a network failure would; the game hears it at its next service call.</summary>
    public void Drop()
    {
        Disconnect();
        // Disconnect is silent, so the loss is announced here, behind whatever already waits in
        // the inbox.
        _inbox.Enqueue(() => DisconnectedFrom?.Invoke("Connection lost"));
    }

    public void Service()
    {
        while (_inbox.TryDequeue(out var action)) action();
    }

    public void Subscribe(string[] channels)
    {
        if (_connection is not { } c) return;
        var subscribed = _service.Subscribe(c, channels);
        // The event carries the service's result, not the channels asked for.
        _inbox.Enqueue(() => Subscribed?.Invoke(subscribed));
    }

    public void SetOnlineStatus(int status)
    {
        if (_connection is { } c) _service.SetOnlineStatus(c, status, null);
    }

    public void AddFriends(string[] userIds)
    {
        if (_connection is { } c) _service.AddFriends(c, userIds);
    }

    public void RemoveFriends(string[] userIds)
    {
        if (_connection is { } c) _service.RemoveFriends(c, userIds);
    }

    public void SendPrivateMessage(string target, string message)
    {
        if (_connection is { } c) _service.SendPrivateMessage(c, target, message);
    }

    Task IChatClient.StatusUpdated(string user, int status, bool gotMessage, string? message)
    {
        // Only the user and status are passed on; the message part has no place in the event.
        _inbox.Enqueue(() => StatusUpdate?.Invoke(user, status));
        return Task.CompletedTask;
    }

    Task IChatClient.PrivateMessageReceived(string sender, string message, string channelName)
    {
        _inbox.Enqueue(() => PrivateMessage?.Invoke(sender, message, channelName));
        return Task.CompletedTask;
    }

    public event Action? Connected;
    public event Action<string>? DisconnectedFrom;
    public event Action<string[]>? Subscribed;
    public event Action<string, string, string>? PrivateMessage;
    public event Action<string, int>? StatusUpdate;
}
