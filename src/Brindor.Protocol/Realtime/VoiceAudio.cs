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
