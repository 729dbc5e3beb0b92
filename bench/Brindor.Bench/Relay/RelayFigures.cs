using System.Globalization;

namespace Brindor.Bench.Relay;

/// <summary>What one run measured; client processes hand theirs to the process that started them.</summary>
internal sealed record RelayFigures(long Sent, long Expected, long Received, long OutOfOrder, double ServerCpuPct, double ServerRssMb, LatencyHistogram Latency)
{
    public string Save() => string.Join('\n',
        string.Create(CultureInfo.InvariantCulture, $"{Sent} {Expected} {Received} {OutOfOrder} {ServerCpuPct} {ServerRssMb}"),
        Latency.Save());

    public static RelayFigures Load(string text)
    {
        string[] lines = text.Split('\n');
        string[] f = lines[0].Split(' ');
        long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new RelayFigures(L(0), L(1), L(2), L(3), D(4), D(5), LatencyHistogram.Load(lines.Length > 1 ? lines[1] : ""));
    }

    /// <summary>The processes measured the same server over the same window: counts add up, CPU is their mean.</summary>
    public static RelayFigures Merge(IReadOnlyList<RelayFigures> parts)
    {
        var latency = new LatencyHistogram();
        foreach (var p in parts) latency.AddAll(p.Latency);
        return new RelayFigures(parts.Sum(p => p.Sent), parts.Sum(p => p.Expected), parts.Sum(p => p.Received), parts.Sum(p => p.OutOfOrder),
            parts.Average(p => p.ServerCpuPct), parts.Max(p => p.ServerRssMb), latency);
    }

    public bool Complete => Expected == Received && OutOfOrder == 0;

    /// <summary>Every delivery arrived, in order, and 99 of 100 within <paramref name="p99Ms"/>.</summary>
    public bool Carried(double p99Ms) => Complete && Sent > 0 && Latency.Percentile(0.99) <= p99Ms;

    public int Print(RelayOptions o)
    {
        Console.WriteLine($"sent_in_window={Sent} expected_deliveries={Expected} received={Received} lost={Expected - Received} out_of_order={OutOfOrder}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay rooms={o.Rooms} players={o.Players} {Deliveries(o)} server_cpu_pct={ServerCpuPct:F1} server_rss_mb={ServerRssMb:F1}"));
        return Complete ? 0 : 1;
    }

    /// <summary>The line of a run on a cluster of <paramref name="nodeCpuPct"/>.Count nodes, with each node's CPU (percent of one core).</summary>
    public int PrintNodes(RelayOptions o, IReadOnlyList<double> nodeCpuPct, string label = "relay")
    {
        Console.WriteLine($"sent_in_window={Sent} expected_deliveries={Expected} received={Received} lost={Expected - Received} out_of_order={OutOfOrder}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} nodes={nodeCpuPct.Count} rooms={o.Rooms} players={o.Players} interval_ms={o.IntervalMs} {Deliveries(o)} node_cpu_pct={string.Join(',', nodeCpuPct.Select(c => c.ToString("F1", CultureInfo.InvariantCulture)))}"));
        return Complete ? 0 : 1;
    }

    private string Deliveries(RelayOptions o) => string.Create(CultureInfo.InvariantCulture,
        $"delivered_per_s={Received / (double)o.Seconds:F0} p50_ms={Latency.Percentile(0.50):F3} p99_ms={Latency.Percentile(0.99):F3} p999_ms={Latency.Percentile(0.999):F3} max_ms={Latency.Max:F3}");
}
