/*
 * Lets a voice client join channels and send audio in the same process under hub-like rules. After
 * ConnectAsync has checked the token, joins go to the voice service and audio goes to the relay,
 * both as copies and in call order. Notices are handed to the service unwrapped.
 */
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;
using Brindor.Services.Security;
using Brindor.Services.Voice;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's voice engine wired straight to the host's voice channel service.</summary>
public sealed class InProcessVoiceTransport(VoiceService voice, ServiceTokens tokens, VoiceRelay relay) : IVoiceTransport
{
    private readonly InProcessConnection<VoiceMember> _link = new(voice.Disconnect);

    private VoiceMember Member => _link.Member;

    public Task ConnectAsync(string token, IVoiceClient notices, Action<string> closed) =>
        _link.Connect(tokens, token, ServiceTokens.VoiceAudience, closed, (accountId, cutOff) => voice.Connect(Guid.NewGuid().ToString("N"), accountId, notices, cutOff));

    public Task DisconnectAsync() => _link.DisconnectAsync();

    public Task<VoiceChannelJoined> JoinChannel(string channel) =>
        _link.Call(nameof(JoinChannel), [channel], a => voice.Join(Member, (string)a[0]!));

    /// <summary>
    /// Has no arguments and only a bool to answer, so it skips the copying but keeps its place in
    /// the queue behind earlier joins and audio.
    /// </summary>
    public Task<bool> LeaveChannel() => _link.Run(() => voice.Leave(Member));

    public Task SendAudio(VoiceAudio audio) =>
        _link.Call(nameof(SendAudio), [audio], a => relay.Relay(Member, (VoiceAudio)a[0]!));

    public ValueTask DisposeAsync()
    {
        _link.Close(null);
        return ValueTask.CompletedTask;
    }
}
