using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime.Wire;

namespace Brindor.Services.Voice;

/// <summary>Voice channel membership on the wire.</summary>
internal sealed class VoiceHub(VoiceService voice) : IHubMethods
{
    public IReadOnlyList<string> Names { get; } = [nameof(IVoiceHub.JoinChannel), nameof(IVoiceHub.LeaveChannel)];

    public object Connect(HubSocket socket, string accountId) =>
        new Caller(voice, voice.Connect(socket.ConnectionId, accountId, new VoiceClient(socket), socket.Abort));

    public void Disconnect(object state) => voice.Disconnect(((Caller)state).Member);

    public void Invoke(ref HubCall call)
    {
        IVoiceHub hub = (Caller)call.State;
        switch (call.Method)
        {
            case nameof(IVoiceHub.JoinChannel):
            {
                var channel = call.Argument<string?>();
                call.EndOfArguments();
                call.Answer(hub.JoinChannel(channel!));
                break;
            }
            case nameof(IVoiceHub.LeaveChannel):
                call.EndOfArguments();
                call.Answer(hub.LeaveChannel());
                break;
        }
    }

    /// <summary>The hub as one connection calls it.</summary>
    private sealed class Caller(VoiceService voice, VoiceMember member) : IVoiceHub
    {
        public VoiceMember Member => member;
        public Task<VoiceChannelJoined> JoinChannel(string channel) => Task.FromResult(voice.Join(member, channel));
        public Task<bool> LeaveChannel() => Task.FromResult(voice.Leave(member));
    }

    /// <summary>What the voice service tells one connection, written to its socket.</summary>
    private sealed class VoiceClient(HubSocket socket) : IVoiceClient
    {
        public Task UserJoined(int uid, string userId) => socket.Send(HubRecords.Invocation(nameof(IVoiceClient.UserJoined), uid, userId));
        public Task UserOffline(int uid, int reason) => socket.Send(HubRecords.Invocation(nameof(IVoiceClient.UserOffline), uid, reason));
    }
}
