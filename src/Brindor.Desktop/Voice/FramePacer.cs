using System.Diagnostics;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

/// <summary>
/// Calls back once every 20 ms on a thread of its own, on a fixed schedule from its start so that a late
/// tick does not push the later ones back. Stands in for a sound card's clock where there is none.
/// </summary>
public sealed class FramePacer : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public FramePacer(string name, Action tick)
    {
        _thread = new Thread(() => Run(tick)) { IsBackground = true, Name = name, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run(Action tick)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!_stop)
        {
            frames++;
            double due = frames * VoiceLimits.FrameMilliseconds;
            // Sleeping to the next whole millisecond is close enough for 20 ms frames, and costs no spinning.
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait));
            if (_stop) break;
            // After a long stall (a suspended laptop), start the schedule again rather than catching up.
            if (clock.Elapsed.TotalMilliseconds - due > 10 * VoiceLimits.FrameMilliseconds)
                frames = (long)(clock.Elapsed.TotalMilliseconds / VoiceLimits.FrameMilliseconds);
            tick();
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }
}
