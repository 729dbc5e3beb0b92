/*
 * Holds a voice channel's member list in memory and turns each change to it, and each piece of
 * audio, into notices for the members' nodes. Join and Restore both end in Seat, Leave and the
 * timer's Sweep both end in Remove, and Relay only reads the list. The order of changing the list
 * and posting to the outbox decides who hears a notice.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Cluster.Chat;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Voice;

/// <summary>
/// One voice channel. Membership changes and audio go out through the outbox, in order per node, so no member
/// hears audio of someone it has not yet heard join, or after it heard them leave. While it has members it sweeps
/// out those of nodes the cluster declared dead (the others hear them drop); empty, it goes away.
/// </summary>
internal sealed class VoiceChannelGrain(IClusterMembershipService membership) : Grain, IVoiceChannelGrain
{
    private readonly List<Member> _members = new();
    /// <summary>
    /// Starts at 1 because Seat takes 0 to mean that no number is wanted, and only grows while this
    /// activation lives.
    /// </summary>
    private int _nextUid = 1;
    private IGrainTimer? _sweep;
    private readonly NodeOutbox<IVoiceNode, VoiceNotice> _outbox = new((node, notices) => node.Deliver(notices));

    public Task<VoiceSeat> Join(NodeEndpoint<IVoiceNode> endpoint, string userId) => Seat(endpoint, userId, 0);

    public Task<VoiceSeat> Restore(NodeEndpoint<IVoiceNode> endpoint, string userId, int uid) => Seat(endpoint, userId, uid);

    private Task<VoiceSeat> Seat(NodeEndpoint<IVoiceNode> endpoint, string userId, int wantedUid)
    {
        var member = _members.Find(m => m.Endpoint.ConnectionId == endpoint.ConnectionId);
        if (member is null)
        {
            // With members 1 and 2 and the next number 3, a Restore wanting 7 gets 7 and moves the
            // next to 8; one wanting 2 gets 3.
            bool free = wantedUid > 0 && _members.TrueForAll(m => m.Uid != wantedUid);
            member = new Member(endpoint, userId, free ? wantedUid : _nextUid++);
            _nextUid = Math.Max(_nextUid, member.Uid + 1);
            int uid = member.Uid;
            // Posted before the newcomer is added, so it is not told of its own joining.
            _outbox.Post(_members.Select(m => m.Endpoint), ids => new VoiceNotice(ids, VoiceNoticeKind.Joined, uid, userId, 0, null));
            _members.Add(member);
        }
        // KeepAlive lets the ticks hold the grain active while members are seated, even when
        // nobody calls it.
        _sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(ChatUserGrain.SweepPeriod, ChatUserGrain.SweepPeriod) { KeepAlive = true });
        return Task.FromResult(new VoiceSeat(member.Uid, _members.Where(m => m != member).Select(m => new VoicePeer(m.Uid, m.UserId)).ToArray()));
    }

    public Task<bool> Leave(string connectionId, int reason) => Task.FromResult(Remove(connectionId, reason));

    public Task Relay(string connectionId, int sequence, byte[][] packets)
    {
        var sender = _members.Find(m => m.Endpoint.ConnectionId == connectionId);
        if (sender is null) return Task.CompletedTask;
        _outbox.Post(_members.Where(m => m != sender).Select(m => m.Endpoint),
            ids => new VoiceNotice(ids, VoiceNoticeKind.Audio, sender.Uid, null, sequence, packets));
        return Task.CompletedTask;
    }

    private bool Remove(string connectionId, int reason)
    {
        int index = _members.FindIndex(m => m.Endpoint.ConnectionId == connectionId);
        if (index < 0) return false;
        var gone = _members[index];
        _members.RemoveAt(index);
        // The leaver is already off the list here, so only those who stay are told.
        _outbox.Post(_members.Select(m => m.Endpoint), ids => new VoiceNotice(ids, VoiceNoticeKind.Offline, gone.Uid, null, reason, null));
        if (_members.Count == 0)
        {
            // Cleared as well as disposed, since Seat registers a timer only when this is null and
            // a Join may still reach this activation.
            _sweep?.Dispose();
            _sweep = null;
            DeactivateOnIdle();
        }
        return true;
    }

    private Task Sweep()
    {
        foreach (var id in NodeEndpoints.OnDeadNodes(_members.Select(m => m.Endpoint), membership)) Remove(id, VoiceOfflineReason.Dropped);
        return Task.CompletedTask;
    }

    private sealed record Member(NodeEndpoint<IVoiceNode> Endpoint, string UserId, int Uid);
}
