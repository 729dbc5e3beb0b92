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
    private readonly Func<long> _now;
    private double _tokens;
    private long _last;

    public OutgoingPace(double perSecond, double burst, Func<long>? now = null)
    {
        if (perSecond <= 0) throw new ArgumentOutOfRangeException(nameof(perSecond));
        if (burst < 1) throw new ArgumentOutOfRangeException(nameof(burst));
        _perSecond = perSecond;
        _burst = burst;
        _now = now ?? Stopwatch.GetTimestamp;
        Reset();
    }

    /// <summary>A fresh connection: the host gives it a full bucket.</summary>
    public void Reset()
    {
        _tokens = _burst;
        _last = _now();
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
        long now = _now();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _perSecond / Stopwatch.Frequency);
        _last = now;
    }
}
