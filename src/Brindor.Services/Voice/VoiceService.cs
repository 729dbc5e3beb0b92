/*
 * Keeps the voice channels in memory by name and tells a channel's members who comes and goes.
 * Connect makes the member that the other calls take; Join moves it into a channel, and Leave or
 * Disconnect takes it out. Changes are made under the member's lock and then the channel's, so
 * notices go out in the order of the changes. A channel lasts from its first join until its last
 * member leaves.
 */
using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Voice;

/// <summary>Voice channel membership by name, with join and leave notices; audio goes by the relay's rules (<see cref="VoiceRelay"/>).</summary>
public sealed class VoiceService
{
    private readonly ConcurrentDictionary<string, VoiceChannel> _channels = new(StringComparer.Ordinal);
    private readonly int _outboundLimit;

    public VoiceService(RealtimeOptions? options = null) =>
        _outboundLimit = (options ?? new RealtimeOptions()).OutgoingQueueLimit;

    public VoiceMember Connect(string connectionId, string userId, IVoiceClient client, Action cutOff)
    {
        // Declared before it is built, because the guard's callback captures it and the guard is
        // itself a constructor argument.
        VoiceMember? member = null;
        // A reader that fell behind leaves its channel at once, and hears nothing more while its connection closes.
        member = new VoiceMember(connectionId, userId, client, new OutboundGuard(_outboundLimit, () =>
        {
            cutOff();
            // Track is called here with locks held. Disconnecting on another thread keeps a
            // callback raised inside it from taking a second member's lock under a channel's.
            ThreadPool.QueueUserWorkItem(_ => Disconnect(member!));
        }));
        return member;
    }

    public void Disconnect(VoiceMember member)
    {
        // Marked before leaving, so a Join still waiting for the lock throws instead of putting a
        // closed member back in a channel.
        lock (member.Gate) member.Closed = true;
        Leave(member, VoiceOfflineReason.Dropped);
    }

    /// <summary>Joins a channel, leaving the one the caller was in; the caller gets a number unique in the channel.</summary>
    public VoiceChannelJoined Join(VoiceMember member, string channelName)
    {
        CheckChannelName(channelName);
        lock (member.Gate)
        {
            if (member.Closed) throw new RealtimeRequestException("The connection is closed.");
            // Joining the same channel again keeps the number and sends no notices.
            if (member.Channel?.Name == channelName)
                lock (member.Channel.Gate) return Answer(member, member.Channel);
            Leave(member, VoiceOfflineReason.Quit);
            while (true)
            {
                var channel = _channels.GetOrAdd(channelName, static n => new VoiceChannel(n));
                lock (channel.Gate)
                {
                    // The last member may have left between the lookup and the lock. The entry was
                    // dropped under this same lock, so the next lookup cannot return this channel.
                    if (channel.Removed) continue;
                    member.Uid = channel.NextUid++;
                    member.Channel = channel;
                    // Told before the newcomer is added, so it gets no notice of itself; it learns
                    // of the others from the answer.
                    foreach (var other in channel.Members) if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.UserJoined(member.Uid, member.UserId));
                    channel.Members.Add(member);
                    return Answer(member, channel);
                }
            }
        }
    }

    internal static void CheckChannelName(string? channelName)
    {
        if (string.IsNullOrEmpty(channelName) || channelName.Length > RealtimeLimits.MaxChannelNameLength || TextRules.HiddenCharacterIn(channelName) is not null)
            throw new RealtimeRequestException($"A channel name has 1 to {RealtimeLimits.MaxChannelNameLength} printable characters.");
    }

    public bool Leave(VoiceMember member) => Leave(member, VoiceOfflineReason.Quit);

    private bool Leave(VoiceMember member, int reason)
    {
        lock (member.Gate)
        {
            var channel = member.Channel;
            if (channel is null) return false;
            lock (channel.Gate)
            {
                channel.Members.Remove(member);
                foreach (var other in channel.Members) if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.UserOffline(member.Uid, reason));
                if (channel.Members.Count == 0)
                {
                    channel.Removed = true;
                    // Removes the entry only if it still holds this very channel, not another
                    // under the same name.
                    _channels.TryRemove(new KeyValuePair<string, VoiceChannel>(channel.Name, channel));
                }
            }
            member.Channel = null;
            // Cleared only now, since the notices above carry the number.
            member.Uid = 0;
            return true;
        }
    }

    /// <summary>
    /// The caller holds the channel's lock, as the member list is read here.
    /// </summary>
    private static VoiceChannelJoined Answer(VoiceMember member, VoiceChannel channel) => new()
    {
        Channel = channel.Name,
        Uid = member.Uid,
        Users = channel.Members.Where(m => m != member).Select(m => new VoiceUser { Uid = m.Uid, UserId = m.UserId }).ToArray(),
    };
}
