namespace Brindor.Desktop.Voice;

/// <summary>One other member as heard here: the packets waiting to play and the decoder that follows their voice.</summary>
internal sealed class RemoteVoice
{
    public readonly JitterBuffer Buffer = new();
    public readonly OpusFrameDecoder Decoder = new();
    public readonly VolumeMeter Volume = new();
}
