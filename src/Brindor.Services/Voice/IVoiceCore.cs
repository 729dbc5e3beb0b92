using Brindor.Protocol.Realtime;

namespace Brindor.Services.Voice;

/// <summary>
/// What the voice hub asks of the voice service: channel membership and the relay of audio to a channel's other
/// members. One process keeps channels in memory (<see cref="LocalVoiceCore"/>); a cluster keeps each channel
/// in a grain so its members may sit on any node.
/// </summary>
public interface IVoiceCore
{
    VoiceMember Connect(string connectionId, string userId, IVoiceClient client, Action cutOff);

    Task DisconnectAsync(VoiceMember member);

    Task<VoiceChannelJoined> JoinAsync(VoiceMember member, string channel);

    Task<bool> LeaveAsync(VoiceMember member);

    /// <summary>Checked by the relay's rules, then to the others of the sender's channel; nothing is answered.</summary>
    Task SendAudioAsync(VoiceMember member, VoiceAudio? audio);
}
