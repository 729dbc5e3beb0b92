using System.Diagnostics;

namespace Brindor.Services.Realtime;

/// <summary>How many calls one connection may make: refills continuously at the sustained rate, up to the burst size.</summary>
internal sealed class MessageBucket(int perSecond, int burst)
{
    private readonly double _perTick = (double)perSecond / Stopwatch.Frequency;
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Taken by the connection's calls, which run one at a time.</summary>
    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + (now - _last) * _perTick);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
