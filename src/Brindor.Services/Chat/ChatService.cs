using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Chat;

/// <summary>
/// Presence, watch lists, channel subscriptions and private messages, with no transport inside. Each user's
/// presence sits behind its own lock; a connection's lists behind another (connection first, then user).
/// </summary>
public sealed class ChatService : IChatCore
{
    private readonly ConcurrentDictionary<string, ChatUser> _users = new(StringComparer.Ordinal);
    private readonly int _outboundLimit;

    public ChatService(RealtimeOptions? options = null) =>
        _outboundLimit = (options ?? new RealtimeOptions()).OutgoingQueueLimit;

    public ChatConnection Connect(string connectionId, string userId, IChatClient client, Action cutOff)
    {
        ChatConnection? connection = null;
        // A reader that fell behind goes offline at once, and hears nothing more while its connection closes.
        connection = new ChatConnection(connectionId, userId, client, new OutboundGuard(_outboundLimit, () =>
        {
            cutOff();
            ThreadPool.QueueUserWorkItem(_ => Disconnect(connection!));
        }));
        WithUser(userId, user => user.Connections.Add(connection));
        return connection;
    }

    /// <summary>The connection is gone; when it was the user's last, the user's watchers see Offline.</summary>
    public void Disconnect(ChatConnection connection)
    {
        if (connection.Close() is not { } watched) return;
        foreach (var id in watched) WithUser(id, user => user.Watchers.Remove(connection));
        WithUser(connection.UserId, user =>
        {
            user.Connections.Remove(connection);
            // Offline with a message is still news: watchers must not keep a gone user's message.
            if (user.Connections.Count == 0 && (user.Status != ChatUserStatus.Offline || user.Message is not null))
            {
                user.Status = ChatUserStatus.Offline;
                user.Message = null;
                Announce(user);
            }
        });
    }

    public string[] Subscribe(ChatConnection connection, string[] channels) => connection.Subscribe(channels);

    public void Unsubscribe(ChatConnection connection, string[] channels) => connection.Unsubscribe(channels);

    public IReadOnlyList<string> ChannelsOf(ChatConnection connection)
    {
        lock (connection.Gate) return connection.Channels.ToArray();
    }

    public void SetOnlineStatus(ChatConnection connection, int status, string? message)
    {
        ChatChecks.Status(status, message);
        WithUser(connection.UserId, user =>
        {
            if (connection.Closed) return;
            user.Status = status;
            user.Message = message;
            Announce(user);
        });
    }

    /// <summary>Starts watching users; each one's present status goes to the caller at once.</summary>
    public void AddFriends(ChatConnection connection, string[] userIds)
    {
        ChatChecks.UserIds(userIds);
        lock (connection.Gate)
        {
            if (connection.Closed) return;
            var fresh = ChatChecks.FreshWatches(connection, userIds);
            foreach (var id in fresh)
            {
                connection.Watched.Add(id);
                WithUser(id, user =>
                {
                    user.Watchers.Add(connection);
                    if (connection.Outbound.IsOpen) connection.Outbound.Track(connection.Client.StatusUpdated(user.UserId, user.Status, user.Message is not null, user.Message));
                });
            }
        }
    }

    public void RemoveFriends(ChatConnection connection, string[] userIds)
    {
        ChatChecks.UserIds(userIds);
        lock (connection.Gate)
        {
            foreach (var id in userIds)
                if (connection.Watched.Remove(id)) WithUser(id, user => user.Watchers.Remove(connection));
        }
    }

    /// <summary>
    /// Sends a private message to every connection of the target user, and a copy to the sender's own
    /// connections so each of its devices shows the conversation. The sender is the caller's account.
    /// </summary>
    public void SendPrivateMessage(ChatConnection connection, string target, string message)
    {
        ChatChecks.PrivateMessage(target, message);
        if (connection.Closed) throw new RealtimeRequestException("The connection is closed.");
        string sender = connection.UserId;
        WithUser(target, user =>
        {
            foreach (var c in user.Connections) if (c.Outbound.IsOpen) c.Outbound.Track(c.Client.PrivateMessageReceived(sender, message, sender));
        });
        if (target == sender) return;
        WithUser(sender, user =>
        {
            foreach (var c in user.Connections) if (c.Outbound.IsOpen) c.Outbound.Track(c.Client.PrivateMessageReceived(sender, message, target));
        });
    }

    Task<ChatConnection> IChatCore.ConnectAsync(string connectionId, string userId, IChatClient client, Action cutOff) =>
        Task.FromResult(Connect(connectionId, userId, client, cutOff));

    Task IChatCore.DisconnectAsync(ChatConnection connection)
    {
        Disconnect(connection);
        return Task.CompletedTask;
    }

    Task IChatCore.SetOnlineStatusAsync(ChatConnection connection, int status, string? message)
    {
        SetOnlineStatus(connection, status, message);
        return Task.CompletedTask;
    }

    Task IChatCore.AddFriendsAsync(ChatConnection connection, string[] userIds)
    {
        AddFriends(connection, userIds);
        return Task.CompletedTask;
    }

    Task IChatCore.RemoveFriendsAsync(ChatConnection connection, string[] userIds)
    {
        RemoveFriends(connection, userIds);
        return Task.CompletedTask;
    }

    Task IChatCore.SendPrivateMessageAsync(ChatConnection connection, string target, string message)
    {
        SendPrivateMessage(connection, target, message);
        return Task.CompletedTask;
    }

    public int StatusOf(string userId)
    {
        int status = ChatUserStatus.Offline;
        if (_users.ContainsKey(userId)) WithUser(userId, user => status = user.Status);
        return status;
    }

    private void Announce(ChatUser user)
    {
        foreach (var watcher in user.Watchers)
            if (watcher.Outbound.IsOpen) watcher.Outbound.Track(watcher.Client.StatusUpdated(user.UserId, user.Status, user.Message is not null, user.Message));
    }

    /// <summary>Runs under the user's lock, retiring the entry once nobody is connected as or watching the user.</summary>
    private void WithUser(string userId, Action<ChatUser> action)
    {
        while (true)
        {
            var user = _users.GetOrAdd(userId, static id => new ChatUser(id));
            lock (user.Gate)
            {
                if (user.Retired) continue;
                action(user);
                if (user.Unused && user.Status == ChatUserStatus.Offline)
                {
                    user.Retired = true;
                    _users.TryRemove(new KeyValuePair<string, ChatUser>(userId, user));
                }
                return;
            }
        }
    }
}
