using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Chat;

/// <summary>One connection to the chat service, bound to the account its token named.</summary>
public sealed class ChatConnection
{
    internal ChatConnection(string connectionId, string userId, IChatClient client, OutboundGuard outbound)
    {
        ConnectionId = connectionId;
        UserId = userId;
        Client = client;
        Outbound = outbound;
    }

    public string ConnectionId { get; }
    public string UserId { get; }
    internal IChatClient Client { get; }
    internal OutboundGuard Outbound { get; }

    /// <summary>Guards this connection's channels and watch list.</summary>
    internal readonly object Gate = new();
    internal readonly List<string> Channels = new();
    internal readonly HashSet<string> Watched = new(StringComparer.Ordinal);
    internal bool Closed;

    /// <summary>Marks the connection closed and empties its lists; answers whom it watched, or null when it was closed already.</summary>
    internal string[]? Close()
    {
        lock (Gate)
        {
            if (Closed) return null;
            Closed = true;
            var watched = Watched.ToArray();
            Watched.Clear();
            Channels.Clear();
            return watched;
        }
    }

    /// <summary>Channels are this connection's own: nothing is published to them, so no other node needs them.</summary>
    internal string[] Subscribe(string[] channels)
    {
        ChatChecks.Names(channels, RealtimeLimits.MaxChannelNameLength, "channel name");
        lock (Gate)
        {
            var added = channels.Distinct(StringComparer.Ordinal).Where(c => !Channels.Contains(c)).ToArray();
            if (Channels.Count + added.Length > RealtimeLimits.MaxChannelsPerUser)
                throw new RealtimeRequestException($"At most {RealtimeLimits.MaxChannelsPerUser} channels may be subscribed.");
            Channels.AddRange(added);
            return channels.Distinct(StringComparer.Ordinal).ToArray();
        }
    }

    internal void Unsubscribe(string[] channels)
    {
        ChatChecks.Names(channels, RealtimeLimits.MaxChannelNameLength, "channel name");
        lock (Gate) Channels.RemoveAll(channels.Contains);
    }
}
