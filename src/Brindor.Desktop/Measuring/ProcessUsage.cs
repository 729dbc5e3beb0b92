using System.Diagnostics;
using System.Globalization;

namespace Brindor.Desktop.Measuring;

/// <summary>
/// What the whole process has used so far, as the system counts it: CPU time of every thread (user and
/// system, the GL driver's and the runtime's included) and resident memory.
/// </summary>
public readonly record struct ProcessUsage(TimeSpan Cpu, long ResidentBytes, long PeakResidentBytes, long WallTicks)
{
    public static ProcessUsage Now()
    {
        using var self = Process.GetCurrentProcess();
        var (rss, peak) = ReadResident();
        return new ProcessUsage(self.TotalProcessorTime, rss ?? self.WorkingSet64, peak ?? self.PeakWorkingSet64, Stopwatch.GetTimestamp());
    }

    public double ResidentMb => ResidentBytes / 1048576.0;
    public double PeakResidentMb => PeakResidentBytes / 1048576.0;

    /// <summary>CPU used between two samples as a percentage of one core over the wall time between them.</summary>
    public static double CpuPercent(ProcessUsage from, ProcessUsage to)
    {
        double wall = Stopwatch.GetElapsedTime(from.WallTicks, to.WallTicks).TotalSeconds;
        return wall <= 0 ? 0 : (to.Cpu - from.Cpu).TotalSeconds / wall * 100;
    }

    /// <summary>VmRSS and VmHWM from /proc (kB there), or nulls where /proc is not to be had.</summary>
    private static (long? Rss, long? Peak) ReadResident()
    {
        try
        {
            long? rss = null, peak = null;
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            }
            return (rss, peak);
        }
        catch (IOException) { return (null, null); }
        catch (UnauthorizedAccessException) { return (null, null); }
    }

    private static long? Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb * 1024 : null;
    }
}
