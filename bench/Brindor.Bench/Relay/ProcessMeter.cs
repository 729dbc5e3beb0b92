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

    /// <summary>The first child process of this one whose command is <paramref name="command"/>, or 0 when there is none.</summary>
    public static int ChildNamed(string command)
    {
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string[] after = stat[(close + 2)..].Split(' ');
                if (stat[(open + 1)..close] == command && int.Parse(after[1], CultureInfo.InvariantCulture) == Environment.ProcessId) return pid;
            }
            catch (IOException) { }
        }
        return 0;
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
