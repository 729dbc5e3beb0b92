using System.Globalization;

namespace Brindor.Bench.Relay;

/// <summary>CPU time and resident memory of another process, read from /proc.</summary>
internal sealed class ProcessMeter(int pid)
{
    private static readonly double TicksPerSecond = 100.0; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds used so far.</summary>
    public double CpuSeconds()
    {
        if (pid == 0) return 0;
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the command name: state is field 3, utime field 14, stime field 15 (1-based in proc(5)).
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    public double ResidentMegabytes()
    {
        if (pid == 0) return 0;
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
