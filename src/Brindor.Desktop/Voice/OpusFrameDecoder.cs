using Brindor.Protocol.Realtime;
using Concentus;

namespace Brindor.Desktop.Voice;

/// <summary>Opus back to 20 ms frames of 48 kHz mono for one speaker; a packet that will not decode counts as lost.</summary>
public sealed class OpusFrameDecoder
{
    private readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceLimits.SampleRate, 1);

    public int Broken { get; private set; }

    /// <summary>Decodes a packet into <paramref name="frame"/>.</summary>
    public void Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        try
        {
            int n = _decoder.Decode(packet, frame, VoiceLimits.SamplesPerFrame, false);
            if (n < frame.Length) frame[Math.Max(n, 0)..].Clear();
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            // Garbage from a peer must not end the call: play what the codec guesses instead.
            Broken++;
            Conceal(frame);
        }
    }

    /// <summary>Fills a frame for a packet that never came, continuing the voice smoothly.</summary>
    public void Conceal(Span<float> frame)
    {
        try
        {
            _decoder.Decode(ReadOnlySpan<byte>.Empty, frame, VoiceLimits.SamplesPerFrame, false);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            frame.Clear();
        }
    }
}
