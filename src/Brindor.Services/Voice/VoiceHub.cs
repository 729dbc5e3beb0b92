using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Voice;

/// <summary>Voice channel membership over SignalR.</summary>
public sealed class VoiceHub(VoiceService voice, IHubContext<VoiceHub, IVoiceClient> hub) : Hub<IVoiceClient>, IVoiceHub
{
    private VoiceMember Member => (VoiceMember)Context.Items[typeof(VoiceMember)]!;

    public override Task OnConnectedAsync()
    {
        var context = Context;
        Context.Items[typeof(VoiceMember)] = voice.Connect(Context.ConnectionId, RealtimeSetup.AccountIdOf(Context),
            hub.Clients.Client(Context.ConnectionId), context.Abort);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(typeof(VoiceMember), out var member)) voice.Disconnect((VoiceMember)member!);
        return Task.CompletedTask;
    }

    public Task<VoiceChannelJoined> JoinChannel(string channel) => Task.FromResult(voice.Join(Member, channel));

    public Task<bool> LeaveChannel() => Task.FromResult(voice.Leave(Member));
}
