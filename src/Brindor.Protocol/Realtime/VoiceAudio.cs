namespace Brindor.Protocol.Realtime;

/// <summary>
/// Voice audio as it travels: consecutive Opus packets of 20 ms each, mono 48 kHz, the first one numbered
/// <see cref="Sequence"/>. The host checks the sizes and the sender's rate, then hands the message on
/// unchanged; it never decodes or keeps audio.
/// </summary>
public sealed class VoiceAudio
{
    /// <summary>The number of the first packet; each further packet counts one up (it wraps past int.MaxValue).</summary>
    public int Sequence { get; set; }

    public byte[][] Packets { get; set; } = [];
}

/// <summary>The audio half of the voice hub.</summary>
public interface IVoiceAudioHub
{
    /// <summary>Sends audio to the other members of the caller's channel; dropped when it breaks the limits.</summary>
    Task SendAudio(VoiceAudio audio);
}

/// <summary>The audio half of what the voice hub calls on its clients.</summary>
public interface IVoiceAudioClient
{
    /// <summary>Audio from the member numbered <paramref name="uid"/> of the receiver's channel.</summary>
    Task AudioReceived(int uid, VoiceAudio audio);
}
