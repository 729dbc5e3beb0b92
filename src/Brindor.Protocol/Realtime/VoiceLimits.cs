namespace Brindor.Protocol.Realtime;

/// <summary>Bounds on voice audio that the host enforces and clients keep to.</summary>
public static class VoiceLimits
{
    public const int SampleRate = 48000;
    public const int FrameMilliseconds = 20;
    public const int SamplesPerFrame = SampleRate * FrameMilliseconds / 1000;

    /// <summary>Largest Opus packet accepted; speech at the client's bit rate takes well under a tenth of it.</summary>
    public const int MaxPacketBytes = 400;

    /// <summary>Packets one message may carry, so that a client can batch a few when it fell behind.</summary>
    public const int MaxPacketsPerMessage = 5;

    /// <summary>Packets per second a sender may keep up (real time is 50), with this many more in one burst.</summary>
    public const int PacketsPerSecond = 60;
    public const int BurstPackets = 25;
}
