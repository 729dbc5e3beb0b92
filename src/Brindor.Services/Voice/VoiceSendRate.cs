using Brindor.Protocol.Realtime;

namespace Brindor.Services.Voice;

/// <summary>
/// A sender's allowance of audio packets: it refills at the sustained rate up to one burst, so a client that
/// sends in real time never meets it and one that floods is cut back to the rate.
/// </summary>
internal sealed class VoiceSendRate(TimeProvider time)
{
    private double _tokens = VoiceLimits.BurstPackets;
    private long _last = time.GetTimestamp();

    /// <summary>Takes <paramref name="packets"/> from the allowance; false (and nothing taken) when they do not fit.</summary>
    public bool TryTake(int packets)
    {
        lock (this)
        {
            long now = time.GetTimestamp();
            double seconds = (now - _last) / (double)time.TimestampFrequency;
            _last = now;
            _tokens = Math.Min(VoiceLimits.BurstPackets, _tokens + seconds * VoiceLimits.PacketsPerSecond);
            if (_tokens < packets) return false;
            _tokens -= packets;
            return true;
        }
    }
}
