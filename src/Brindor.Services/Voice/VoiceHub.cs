/*
 * Passes each client call to the voice core together with the connection's own member, so a client
 * can name a channel or send audio but not say whom it acts for.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Voice;

/// <summary>Voice channels over SignalR: membership and audio through the voice core, which knows where the members are.</summary>
public sealed class VoiceHub(IVoiceCore voice, IHubContext<VoiceHub, IVoiceClient> hub) : MemberHub<IVoiceClient, VoiceMember>, IVoiceHub
{
    /// <summary>
    /// The proxy comes from the hub context because SignalR makes a new hub for each call, while
    /// the member keeps its client between calls.
    /// </summary>
    protected override VoiceMember Join(string connectionId, string accountId, Action cutOff) =>
        voice.Connect(connectionId, accountId, hub.Clients.Client(connectionId), cutOff);

    protected override Task LeaveAsync(VoiceMember member) => voice.DisconnectAsync(member);

    public Task<VoiceChannelJoined> JoinChannel(string channel) => voice.JoinAsync(Member, channel);

    public Task<bool> LeaveChannel() => voice.LeaveAsync(Member);

    public Task SendAudio(VoiceAudio audio) => voice.SendAudioAsync(Member, audio);
}
