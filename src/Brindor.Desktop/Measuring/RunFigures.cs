using System.Globalization;

namespace Brindor.Desktop.Measuring;

/// <summary>
/// The whole process's share of a measured run, beside the frame times of the game thread: the CPU the
/// process had used when the frame loop began (start-up), what the loop cost per frame, and the resident
/// memory at its end.
/// </summary>
public sealed record RunFigures(double? FirstFrameMs, ProcessUsage LoopStart, ProcessUsage End, int Frames)
{
    public double StartupCpuMs => LoopStart.Cpu.TotalMilliseconds;

    /// <summary>CPU of every thread while the frames ran, divided by the frames.</summary>
    public double ProcessCpuMsPerFrame => Frames <= 0 ? 0 : (End.Cpu - LoopStart.Cpu).TotalMilliseconds / Frames;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"first_frame_ms={FirstFrameMs ?? -1:0} startup_cpu_ms={StartupCpuMs:0} process_cpu_ms_per_frame={ProcessCpuMsPerFrame:0.00} rss_mb={End.ResidentMb:0} peak_rss_mb={End.PeakResidentMb:0}");
}

/// <summary>An idle screen's cost: the process's CPU over a stretch in which nobody touches the window.</summary>
public sealed record IdleFigures(ProcessUsage From, ProcessUsage To, int Frames, int Redrawn)
{
    public double CpuPercent => ProcessUsage.CpuPercent(From, To);

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"idle_cpu_pct={CpuPercent:0.0} idle_seconds={System.Diagnostics.Stopwatch.GetElapsedTime(From.WallTicks, To.WallTicks).TotalSeconds:0.0} frames={Frames} redrawn={Redrawn} rss_mb={To.ResidentMb:0}");
}
