using System.Globalization;

namespace Brindor.Desktop.Window;

/// <summary>CPU milliseconds of each frame (update and draw, not the wait for the next frame), and their percentiles.</summary>
public sealed class FrameTimes
{
    private double[] _ms = new double[1024];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = milliseconds;
    }

    /// <summary>The nearest-rank percentile (0..100); 0 when nothing was measured.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>The closing line of a measured run.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Count} cpu_ms_per_frame_p50={Percentile(50):0.000} p99={Percentile(99):0.000}");
}
