using System.Diagnostics;

namespace Brindor.Desktop.Window;

/// <summary>
/// Holds the frame loop to its rate by sleeping until the next frame is due. The window library's own
/// wait spins through the last part of every frame, which keeps a core busy for a screen that does not move.
/// </summary>
public sealed class FramePacer
{
    private long _next;

    /// <summary>Sleeps until the next frame of this rate is due; a loop that fell behind starts counting again from now.</summary>
    public void Wait(int framesPerSecond)
    {
        long period = Stopwatch.Frequency / Math.Max(framesPerSecond, 1);
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > period) _next = now;
        _next += period;
        long left = _next - now;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
    }
}
