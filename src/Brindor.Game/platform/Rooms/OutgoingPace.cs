using System.Diagnostics;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// The client's side of the host's per-connection message limit: a token bucket on real time, a little
/// under the host's own, so calls beyond it wait their turn here, in order, instead of being refused there.
/// A refused broadcast is an event the other devices never see, and their tables would part from ours.
/// </summary>
public sealed class OutgoingPace
{
    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>A fresh connection's pace: the host gives it a full bucket.</summary>
    public OutgoingPace(double perSecond, double burst)
    {
        if (perSecond <= 0) throw new ArgumentOutOfRangeException(nameof(perSecond));
        if (burst < 1) throw new ArgumentOutOfRangeException(nameof(burst));
        _perSecond = perSecond;
        _burst = burst;
        _tokens = burst;
    }

    public bool TryTake()
    {
        Refill();
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>How long until the next call may go.</summary>
    public TimeSpan UntilNext()
    {
        Refill();
        return _tokens >= 1 ? TimeSpan.Zero : TimeSpan.FromSeconds((1 - _tokens) / _perSecond);
    }

    private void Refill()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _perSecond / Stopwatch.Frequency);
        _last = now;
    }
}
