using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Voice;

/// <summary>
/// Voice channels over SignalR: membership through the voice service, and audio to a SignalR group per
/// channel, so a message fans out to the channel's other members without the hub looking at who they are.
/// </summary>
public sealed class VoiceHub(VoiceService voice, VoiceRelay relay, IHubContext<VoiceHub, IVoiceClient> hub) : MemberHub<IVoiceClient, VoiceMember>, IVoiceHub
{
    /// <summary>The group of a channel's connections; voice groups are the hub's own, so any name is safe.</summary>
    public static string GroupOf(string channel) => "voice:" + channel;

    protected override VoiceMember Join(string connectionId, string accountId, Action cutOff) =>
        voice.Connect(connectionId, accountId, hub.Clients.Client(connectionId), cutOff);

    protected override void Leave(VoiceMember member) => voice.Disconnect(member);

    public async Task<VoiceChannelJoined> JoinChannel(string channel)
    {
        string? before = Member.ChannelName;
        var joined = voice.Join(Member, channel);
        if (before == joined.Channel) return joined;
        // Out of the old group before into the new one: a member is never sent two channels' audio.
        if (before is not null) await Groups.RemoveFromGroupAsync(Context.ConnectionId, GroupOf(before));
        await Groups.AddToGroupAsync(Context.ConnectionId, GroupOf(joined.Channel));
        return joined;
    }

    public async Task<bool> LeaveChannel()
    {
        string? before = Member.ChannelName;
        bool left = voice.Leave(Member);
        if (before is not null) await Groups.RemoveFromGroupAsync(Context.ConnectionId, GroupOf(before));
        return left;
    }

    /// <summary>Checked by the relay's rules, then to the others of the sender's channel; nothing is answered.</summary>
    public Task SendAudio(VoiceAudio audio)
    {
        var admission = relay.Admit(Member, audio);
        return admission.Admitted
            ? Clients.OthersInGroup(GroupOf(admission.Channel!)).AudioReceived(admission.Uid, audio)
            : Task.CompletedTask;
    }
}
