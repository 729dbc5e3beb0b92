using Brindor.Protocol.Realtime;
using Concentus;
using Concentus.Enums;

namespace Brindor.Desktop.Voice;

/// <summary>
/// Speech to Opus, one 20 ms frame of 48 kHz mono at a time. A lost packet is covered by the receiver's
/// concealment; in-band error correction is left off, as it made no audible difference here for its bits.
/// </summary>
public sealed class OpusFrameEncoder
{
    public const int BitRate = 24_000;

    private readonly IOpusEncoder _encoder;
    private readonly byte[] _out = new byte[VoiceLimits.MaxPacketBytes];

    public OpusFrameEncoder()
    {
        _encoder = OpusCodecFactory.CreateEncoder(VoiceLimits.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = BitRate;
        _encoder.Complexity = 5;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
    }

    /// <summary>Encodes exactly one frame; the packet is a new array the caller may keep.</summary>
    public byte[] Encode(ReadOnlySpan<float> frame)
    {
        if (frame.Length != VoiceLimits.SamplesPerFrame)
            throw new ArgumentException($"A frame is {VoiceLimits.SamplesPerFrame} samples.", nameof(frame));
        int length = _encoder.Encode(frame, VoiceLimits.SamplesPerFrame, _out, _out.Length);
        return _out.AsSpan(0, length).ToArray();
    }
}
