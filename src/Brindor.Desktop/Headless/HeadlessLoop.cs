using System.Diagnostics;
using Brindor.Desktop.Adapters;
using Brindor.Desktop.Window;
using Brindor.Engine;

namespace Brindor.Desktop.Headless;

/// <summary>
/// Runs the device without a window in real time: fixed steps of 1/60 s, each started on its tick of the
/// clock. It ends when the game quits, the program is told to stop, or the asked frames have run.
/// </summary>
public sealed class HeadlessLoop
{
    public const double Step = 1.0 / 60;

    private readonly Device _device;
    private readonly HeadlessPlatform _platform;

    public HeadlessLoop(Device device, HeadlessPlatform platform)
    {
        _device = device;
        _platform = platform;
    }

    public FrameTimes Run(string? startScene, int? frames, Func<bool> stopRequested)
    {
        var times = new FrameTimes();
        _device.Boot(startScene);
        var clock = Stopwatch.StartNew();
        double due = 0;
        long count = 0;
        while (!_platform.QuitRequested && !stopRequested() && !(frames is int n && count >= n))
        {
            double before = clock.Elapsed.TotalMilliseconds;
            _device.Frame(Step);
            times.Add(clock.Elapsed.TotalMilliseconds - before);
            count++;
            due += Step;
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) due = clock.Elapsed.TotalSeconds; // far behind: catch up rather than race
        }
        return times;
    }
}
