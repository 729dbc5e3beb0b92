using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Voice;

/// <summary>Voice channel membership over SignalR.</summary>
public sealed class VoiceHub(VoiceService voice, IHubContext<VoiceHub, IVoiceClient> hub) : MemberHub<IVoiceClient, VoiceMember>, IVoiceHub
{
    protected override VoiceMember Join(string connectionId, string accountId, Action cutOff) =>
        voice.Connect(connectionId, accountId, hub.Clients.Client(connectionId), cutOff);

    protected override void Leave(VoiceMember member) => voice.Disconnect(member);

    public Task<VoiceChannelJoined> JoinChannel(string channel) => Task.FromResult(voice.Join(Member, channel));

    public Task<bool> LeaveChannel() => Task.FromResult(voice.Leave(Member));
}
