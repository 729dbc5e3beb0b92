using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Voice;

/// <summary>
/// Voice channels of one process: membership through the voice service, and audio to a SignalR group per
/// channel, so a message is serialised once and fans out to the channel's other members.
/// </summary>
public sealed class LocalVoiceCore(VoiceService voice, VoiceRelay relay, IHubContext<VoiceHub, IVoiceClient> hub) : IVoiceCore
{
    /// <summary>The group of a channel's connections; voice groups are the hub's own, so any name is safe.</summary>
    public static string GroupOf(string channel) => "voice:" + channel;

    public VoiceMember Connect(string connectionId, string userId, IVoiceClient client, Action cutOff) =>
        voice.Connect(connectionId, userId, client, cutOff);

    public Task DisconnectAsync(VoiceMember member)
    {
        voice.Disconnect(member);
        return Task.CompletedTask;
    }

    public async Task<VoiceChannelJoined> JoinAsync(VoiceMember member, string channel)
    {
        string? before = member.ChannelName;
        var joined = voice.Join(member, channel);
        if (before == joined.Channel) return joined;
        // Out of the old group before into the new one: a member is never sent two channels' audio.
        if (before is not null) await hub.Groups.RemoveFromGroupAsync(member.ConnectionId, GroupOf(before));
        await hub.Groups.AddToGroupAsync(member.ConnectionId, GroupOf(joined.Channel));
        return joined;
    }

    public async Task<bool> LeaveAsync(VoiceMember member)
    {
        string? before = member.ChannelName;
        bool left = voice.Leave(member);
        if (before is not null) await hub.Groups.RemoveFromGroupAsync(member.ConnectionId, GroupOf(before));
        return left;
    }

    public Task SendAudioAsync(VoiceMember member, VoiceAudio? audio)
    {
        var admission = relay.Admit(member, audio);
        return admission.Admitted
            ? hub.Clients.GroupExcept(GroupOf(admission.Channel!), [member.ConnectionId]).AudioReceived(admission.Uid, audio!)
            : Task.CompletedTask;
    }
}
