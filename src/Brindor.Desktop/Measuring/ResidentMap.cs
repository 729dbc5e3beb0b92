using System.Globalization;

namespace Brindor.Desktop.Measuring;

/// <summary>
/// Where the process's resident memory is, from /proc/self/smaps: each mapping's resident size summed by
/// what it holds (the GL driver, the .NET runtime, ASP.NET Core, fonts, the C heap, anonymous memory...).
/// For the log of a measured run, to see which share a change moved.
/// </summary>
public static class ResidentMap
{
    /// <summary>Resident kilobytes by kind, largest first; empty where /proc is not to be had.</summary>
    public static IReadOnlyList<(string Kind, long Kilobytes)> Read(string smaps = "/proc/self/smaps")
    {
        var totals = new Dictionary<string, long>();
        string path = "";
        try
        {
            foreach (string line in File.ReadLines(smaps))
            {
                if (IsMappingHeader(line, out string mapped)) path = mapped;
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) && kb > 0)
                        totals[KindOf(path)] = totals.GetValueOrDefault(KindOf(path)) + kb;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        return totals.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
    }

    /// <summary>"start-end perms offset dev inode [path]": the path, or "" for anonymous memory.</summary>
    private static bool IsMappingHeader(string line, out string path)
    {
        path = "";
        int dash = line.IndexOf('-');
        if (dash <= 0 || !Uri.IsHexDigit(line[0]) || line.Contains(':') && line.IndexOf(':') < dash) return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || !fields[0].Contains('-')) return false;
        path = fields.Length == 6 ? fields[5].Trim() : "";
        return true;
    }

    public static string KindOf(string path)
    {
        if (path.Length == 0) return "anonymous (managed heap, JIT code, driver buffers)";
        if (path == "[heap]") return "C heap";
        if (path.StartsWith('[')) return "stacks and kernel";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "JIT code";
        string name = Path.GetFileName(path);
        if (name.Contains("LLVM", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal)
            || name.StartsWith("libgallium", StringComparison.Ordinal) || name.StartsWith("libGL", StringComparison.Ordinal)
            || name.StartsWith("libEGL", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal))
            return "GL driver";
        if (path.Contains("/Microsoft.NETCore.App/", StringComparison.Ordinal)) return ".NET runtime";
        if (path.Contains("/Microsoft.AspNetCore.App/", StringComparison.Ordinal)) return "ASP.NET Core";
        if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            return "fonts";
        if (path.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal)) return "program and its packages";
        if (path.StartsWith("/SYSV", StringComparison.Ordinal)) return "shared images (X)";
        if (name.Contains(".so", StringComparison.Ordinal)) return "other system libraries";
        return "other files";
    }
}
