/*
 * Holds the state of one voice connection and of one channel, each with its own lock. Code that
 * needs both takes the member's Gate first, then the channel's; the reverse order could deadlock.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Voice;

/// <summary>One connection to the voice service, bound to the account its token named.</summary>
public sealed class VoiceMember
{
    internal VoiceMember(string connectionId, string userId, IVoiceClient client, OutboundGuard outbound)
    {
        ConnectionId = connectionId;
        UserId = userId;
        Client = client;
        Outbound = outbound;
    }

    public string ConnectionId { get; }
    public string UserId { get; }
    internal IVoiceClient Client { get; }
    internal OutboundGuard Outbound { get; }
    internal readonly object Gate = new();
    internal VoiceChannel? Channel;
    /// <summary>
    /// 0 while in no channel.
    /// </summary>
    internal int Uid;
    internal bool Closed;

    public string? ChannelName => Channel?.Name;
}

internal sealed class VoiceChannel(string name)
{
    public readonly object Gate = new();
    public string Name { get; } = name;
    public readonly List<VoiceMember> Members = new();
    /// <summary>
    /// Only goes up: after 1 leaves a channel of 1 and 2, the next member gets 3.
    /// </summary>
    public int NextUid = 1;
    public bool Removed;
}
