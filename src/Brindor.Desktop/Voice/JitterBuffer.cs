using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

public enum JitterOutcome
{
    /// <summary>Nothing to play: the speaker is quiet or the buffer is still filling.</summary>
    Idle,
    /// <summary>The packet due now.</summary>
    Packet,
    /// <summary>The packet due now never came; conceal it.</summary>
    Lost,
}

/// <summary>
/// One speaker's packets put back in order and played at a steady pace. Playback starts once a few frames
/// wait, how many following the jitter measured on arrival; late and repeated packets are dropped, a gap is
/// concealed, and a silence longer than a few frames ends the talk spurt so the next one fills afresh.
/// Not thread-safe: the caller locks.
/// </summary>
public sealed class JitterBuffer
{
    public const int MinDepth = 2;
    public const int MaxDepth = 6;
    /// <summary>More waiting than this and the oldest go: latency stays bounded after a stall.</summary>
    public const int MaxQueued = 12;
    /// <summary>Frames missing in a row that end a talk spurt.</summary>
    public const int SpurtEndsAfter = 5;

    private readonly SortedDictionary<int, byte[]> _queue = new(SequenceOrder.Instance);
    private bool _playing;
    private int _next;
    private int _missing;
    private bool _sawAny;
    private int _lastSequence;
    private double _lastArrival;
    private double _jitterMs;
    private int _lateDepth;
    private int _onTime;
    private int _stretch;
    private int _deepFor;
    private int _shallowFor;

    /// <summary>Frames in a row the queue must stay too deep before one is skipped.</summary>
    public const int CatchUpAfter = 5;

    public int Late { get; private set; }
    /// <summary>Frames dropped to bring the delay back down.</summary>
    public int Skipped { get; private set; }
    public int Concealed { get; private set; }
    public int Queued => _queue.Count;

    /// <summary>
    /// Frames kept before playback starts: two (the sender's and the player's 20 ms clocks run at unrelated
    /// phases), plus what the measured jitter needs, plus one for each recent packet that came too late.
    /// </summary>
    public int TargetDepth => Math.Clamp(MinDepth + _lateDepth + (int)(2 * _jitterMs / VoiceLimits.FrameMilliseconds), MinDepth, MaxDepth);

    /// <summary>Adds a packet that arrived at <paramref name="arrivalMs"/> (any steady clock in milliseconds).</summary>
    public void Push(int sequence, byte[] packet, double arrivalMs)
    {
        MeasureJitter(sequence, arrivalMs);
        if (_playing && unchecked(sequence - _next) < 0)
        {
            Late++;
            if (_lateDepth < MaxDepth - MinDepth) _lateDepth++;
            _onTime = 0;
            // The deeper buffer is made by playing one guessed frame more before the next real one.
            _stretch++;
            return;
        }
        // Ten seconds without a late packet: try one frame less.
        if (++_onTime >= 500 && _lateDepth > 0)
        {
            _lateDepth--;
            _onTime = 0;
        }
        if (_playing && unchecked(sequence - _next) > 4 * MaxQueued)
        {
            // The speaker started over (a new call, a long stall): begin again from this packet.
            Restart();
        }
        _queue.TryAdd(sequence, packet);
        while (_queue.Count > MaxQueued)
        {
            var oldest = _queue.Keys.First();
            _queue.Remove(oldest);
            if (_playing) _next = unchecked(oldest + 1);
        }
    }

    /// <summary>What to play for the next 20 ms.</summary>
    public JitterOutcome Pop(out byte[]? packet)
    {
        packet = null;
        if (!_playing)
        {
            if (_queue.Count < TargetDepth) return JitterOutcome.Idle;
            _playing = true;
            _next = _queue.Keys.First();
            _missing = 0;
        }
        if (_stretch > 0)
        {
            _stretch--;
            Concealed++;
            return JitterOutcome.Lost;
        }
        // A queue that stays deeper than needed (a burst after a stall) is only delay: skip a frame to catch up.
        if (_queue.Count > TargetDepth + 1 && ++_deepFor >= CatchUpAfter)
        {
            _deepFor = 0;
            _queue.Remove(_next);
            _next = _queue.Keys.First();
            Skipped++;
        }
        else if (_queue.Count <= TargetDepth + 1) _deepFor = 0;
        // Each lost packet leaves one frame less waiting; a buffer left too shallow grows back by one guessed
        // frame, or the next late packet would be a gap.
        if (_queue.Count + 1 < TargetDepth && _queue.Count > 0 && ++_shallowFor >= CatchUpAfter)
        {
            _shallowFor = 0;
            Concealed++;
            return JitterOutcome.Lost;
        }
        if (_queue.Count + 1 >= TargetDepth) _shallowFor = 0;
        if (_queue.Remove(_next, out packet))
        {
            _next = unchecked(_next + 1);
            _missing = 0;
            return JitterOutcome.Packet;
        }
        if (_queue.Count == 0 && ++_missing >= SpurtEndsAfter)
        {
            Restart();
            return JitterOutcome.Idle;
        }
        _next = unchecked(_next + 1);
        Concealed++;
        return JitterOutcome.Lost;
    }

    private void Restart()
    {
        _playing = false;
        _stretch = 0;
        _deepFor = 0;
        _shallowFor = 0;
        _missing = 0;
    }

    // Interarrival jitter as RTP receivers estimate it: the smoothed difference between how far apart two
    // packets arrived and how far apart they were sent.
    private void MeasureJitter(int sequence, double arrivalMs)
    {
        if (_sawAny)
        {
            int frames = unchecked(sequence - _lastSequence);
            if (frames is > 0 and < 50)
            {
                double d = Math.Abs(arrivalMs - _lastArrival - frames * VoiceLimits.FrameMilliseconds);
                // A stall of half a second is an outage, not jitter: the buffer should not stay deep after it.
                if (d < 500) _jitterMs += (d - _jitterMs) / 16;
            }
        }
        if (!_sawAny || unchecked(sequence - _lastSequence) > 0)
        {
            _sawAny = true;
            _lastSequence = sequence;
            _lastArrival = arrivalMs;
        }
    }

    /// <summary>Orders sequence numbers across their wrap.</summary>
    private sealed class SequenceOrder : IComparer<int>
    {
        public static readonly SequenceOrder Instance = new();
        public int Compare(int x, int y) => unchecked(x - y).CompareTo(0);
    }
}
