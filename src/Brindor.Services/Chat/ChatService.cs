using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Chat;

/// <summary>
/// Presence, watch lists, channel subscriptions and private messages, with no transport inside. Each user's
/// presence sits behind its own lock; a connection's lists behind another (connection first, then user).
/// </summary>
public sealed class ChatService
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
        string[] watched;
        lock (connection.Gate)
        {
            if (connection.Closed) return;
            connection.Closed = true;
            watched = connection.Watched.ToArray();
            connection.Watched.Clear();
            connection.Channels.Clear();
        }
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

    public string[] Subscribe(ChatConnection connection, string[] channels)
    {
        CheckNames(channels, RealtimeLimits.MaxChannelNameLength, "channel name");
        lock (connection.Gate)
        {
            var added = channels.Distinct(StringComparer.Ordinal).Where(c => !connection.Channels.Contains(c)).ToArray();
            if (connection.Channels.Count + added.Length > RealtimeLimits.MaxChannelsPerUser)
                throw new RealtimeRequestException($"At most {RealtimeLimits.MaxChannelsPerUser} channels may be subscribed.");
            connection.Channels.AddRange(added);
            return channels.Distinct(StringComparer.Ordinal).ToArray();
        }
    }

    public void Unsubscribe(ChatConnection connection, string[] channels)
    {
        CheckNames(channels, RealtimeLimits.MaxChannelNameLength, "channel name");
        lock (connection.Gate)
            connection.Channels.RemoveAll(channels.Contains);
    }

    public IReadOnlyList<string> ChannelsOf(ChatConnection connection)
    {
        lock (connection.Gate) return connection.Channels.ToArray();
    }

    public void SetOnlineStatus(ChatConnection connection, int status, string? message)
    {
        if (status < 0) throw new RealtimeRequestException("A status is a number of 0 or more.");
        if (message is { Length: > RealtimeLimits.MaxStatusMessageLength })
            throw new RealtimeRequestException($"A status message is at most {RealtimeLimits.MaxStatusMessageLength} characters.");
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
        CheckNames(userIds, RealtimeLimits.MaxUserIdLength, "user id");
        lock (connection.Gate)
        {
            if (connection.Closed) return;
            var fresh = userIds.Distinct(StringComparer.Ordinal).Where(id => !connection.Watched.Contains(id)).ToArray();
            if (connection.Watched.Count + fresh.Length > RealtimeLimits.MaxWatchedUsers)
                throw new RealtimeRequestException($"At most {RealtimeLimits.MaxWatchedUsers} users may be watched.");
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
        CheckNames(userIds, RealtimeLimits.MaxUserIdLength, "user id");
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
        CheckNames([target], RealtimeLimits.MaxUserIdLength, "user id");
        if (message is null) throw new RealtimeRequestException("A private message needs a text.");
        if (message.Length > RealtimeLimits.MaxPrivateMessageLength)
            throw new RealtimeRequestException($"A private message is at most {RealtimeLimits.MaxPrivateMessageLength} characters.");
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

    private static void CheckNames(string[]? names, int maxLength, string what)
    {
        if (names is null) throw new RealtimeRequestException($"The list of each {what} is missing.");
        if (names.Length > RealtimeLimits.MaxWatchedUsers) throw new RealtimeRequestException($"At most {RealtimeLimits.MaxWatchedUsers} names at once.");
        foreach (var name in names)
            if (string.IsNullOrEmpty(name) || name.Length > maxLength || TextRules.HiddenCharacterIn(name) is not null)
                throw new RealtimeRequestException($"A {what} has 1 to {maxLength} printable characters.");
    }
}
