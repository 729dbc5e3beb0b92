using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;
using Brindor.Services.Cluster.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Voice;
using Orleans.Runtime;

namespace Brindor.Services.Cluster.Voice;

/// <summary>
/// The voice service of one cluster node: its own connections (with their send rates and slow-reader guards)
/// are here, each channel is a grain, and what the grains send comes back through this node's observer to the
/// connections they name. A connection's joins and leaves reach the grains one at a time, in order.
/// </summary>
public sealed class ClusterVoiceCore : IVoiceCore, IVoiceNode
{
    private readonly IGrainFactory _grains;
    private readonly SiloAddress _silo;
    private readonly VoiceRelay _relay;
    private readonly int _outboundLimit;
    private readonly ConcurrentDictionary<string, Seat> _seats = new(StringComparer.Ordinal);
    private readonly Lazy<IVoiceNode> _self;

    public ClusterVoiceCore(IGrainFactory grains, ILocalSiloDetails silo, VoiceRelay relay, RealtimeOptions options)
    {
        _grains = grains;
        _silo = silo.SiloAddress;
        _relay = relay;
        _outboundLimit = options.OutgoingQueueLimit;
        // The reference is held as long as this node runs: observers are only weakly kept by the runtime.
        _self = new Lazy<IVoiceNode>(() => _grains.CreateObjectReference<IVoiceNode>(this));
    }

    public VoiceMember Connect(string connectionId, string userId, IVoiceClient client, Action cutOff)
    {
        VoiceMember? member = null;
        // A reader that fell behind leaves its channel at once, and hears nothing more while its connection closes.
        member = new VoiceMember(connectionId, userId, client, new OutboundGuard(_outboundLimit, () =>
        {
            cutOff();
            _ = DisconnectAsync(member!);
        }));
        _seats[connectionId] = new Seat(member);
        return member;
    }

    public async Task DisconnectAsync(VoiceMember member)
    {
        lock (member.Gate) member.Closed = true;
        if (_seats.TryRemove(member.ConnectionId, out var seat))
            await InTurn(seat, () => LeaveCurrent(member, VoiceOfflineReason.Dropped));
    }

    public Task<VoiceChannelJoined> JoinAsync(VoiceMember member, string channel)
    {
        VoiceService.CheckChannelName(channel);
        return InTurn(SeatOf(member), async () =>
        {
            if (member.Closed) throw new RealtimeRequestException("The connection is closed.");
            if (member.ChannelName != channel) await LeaveCurrent(member, VoiceOfflineReason.Quit);
            var seat = await Channel(channel).Join(new NodeEndpoint<IVoiceNode>(_self.Value, _silo, member.ConnectionId), member.UserId);
            lock (member.Gate)
            {
                // The node's handle of the channel: the relay reads the sender's channel and number from it.
                if (member.ChannelName != channel) member.Channel = new VoiceChannel(channel);
                member.Uid = seat.Uid;
            }
            return new VoiceChannelJoined
            {
                Channel = channel,
                Uid = seat.Uid,
                Users = seat.Others.Select(p => new VoiceUser { Uid = p.Uid, UserId = p.UserId }).ToArray(),
            };
        });
    }

    public Task<bool> LeaveAsync(VoiceMember member) => InTurn(SeatOf(member), () => LeaveCurrent(member, VoiceOfflineReason.Quit));

    public async Task SendAudioAsync(VoiceMember member, VoiceAudio? audio)
    {
        var admission = _relay.Admit(member, audio);
        if (!admission.Admitted) return;
        try { await Channel(admission.Channel!).Relay(member.ConnectionId, audio!.Sequence, audio.Packets); }
        // Audio that missed its hop is worth nothing later; the sender is not told (it sent without asking).
        catch (Exception e) when (e is not OperationCanceledException) { }
    }

    /// <summary>Tells the channel grains again of every member here, with its number (after a node was lost).</summary>
    public Task RestoreAsync() => Task.WhenAll(_seats.Values.Select(seat => InTurn(seat, async () =>
    {
        var member = seat.Member;
        if (member.Closed || member.ChannelName is not { } channel) return false;
        var restored = await Channel(channel).Restore(new NodeEndpoint<IVoiceNode>(_self.Value, _silo, member.ConnectionId), member.UserId, member.Uid);
        lock (member.Gate) member.Uid = restored.Uid;
        return true;
    })));

    Task IVoiceNode.Deliver(VoiceNotice[] notices)
    {
        foreach (var n in notices)
        {
            // One message for all of this node's receivers of the audio.
            var audio = n.Kind == VoiceNoticeKind.Audio ? new VoiceAudio { Sequence = n.Value, Packets = n.Packets ?? [] } : null;
            foreach (var m in Open(n.ConnectionIds))
                m.Outbound.Track(n.Kind switch
                {
                    VoiceNoticeKind.Joined => m.Client.UserJoined(n.Uid, n.UserId ?? ""),
                    VoiceNoticeKind.Offline => m.Client.UserOffline(n.Uid, n.Value),
                    _ => m.Client.AudioReceived(n.Uid, audio!),
                });
        }
        return Task.CompletedTask;
    }

    private async Task<bool> LeaveCurrent(VoiceMember member, int reason)
    {
        string? channel = member.ChannelName;
        if (channel is null) return false;
        lock (member.Gate)
        {
            member.Channel = null;
            member.Uid = 0;
        }
        await Channel(channel).Leave(member.ConnectionId, reason);
        return true;
    }

    private IEnumerable<VoiceMember> Open(string[] connectionIds)
    {
        foreach (var id in connectionIds)
            if (_seats.TryGetValue(id, out var seat) && seat.Member.Outbound.IsOpen) yield return seat.Member;
    }

    private IVoiceChannelGrain Channel(string name) => _grains.GetGrain<IVoiceChannelGrain>(name);

    private Seat SeatOf(VoiceMember member) =>
        _seats.TryGetValue(member.ConnectionId, out var seat) ? seat : throw new RealtimeRequestException("The connection is closed.");

    private static async Task<T> InTurn<T>(Seat seat, Func<Task<T>> request)
    {
        await seat.Turn.WaitAsync();
        try { return await request(); }
        finally { seat.Turn.Release(); }
    }

    private sealed class Seat(VoiceMember member)
    {
        public VoiceMember Member { get; } = member;
        public SemaphoreSlim Turn { get; } = new(1, 1);
    }
}
