using System.Globalization;
using System.Security.Cryptography;
using Brindor.Cluster.Tests.Support;
using Brindor.Services.Tests.Support;

namespace Brindor.Bench.Relay;

/// <summary>
/// The relay load on a cluster: a PostgreSQL and a Redis server of its own, N Brindor.Server --cluster nodes
/// as processes, each room's players spread over the nodes. The same load then runs on one node, and for each
/// size a search finds the most rooms carried with every delivery in order and p99 within the bound.
/// </summary>
internal static class RelayNodesBenchmark
{
    public static async Task<int> RunAsync(RelayOptions o, IDictionary<string, string> settings)
    {
        int failures = 0;
        var carried = new List<(int Nodes, int Rooms, RelayFigures Figures, double[] Cpu)>();
        foreach (int nodes in o.Nodes == 1 ? [1] : new[] { o.Nodes, 1 })
        {
            await using var cluster = await StartClusterAsync(nodes, settings, o);
            // A first, unmeasured run: grain activations and the nodes' code paths warm up as in a running cluster.
            await MeasureAsync(o with { Seconds = 3, WarmupSeconds = 2 }, cluster);
            var (figures, cpu) = await MeasureAsync(o, cluster);
            if (figures.PrintNodes(o, cpu) != 0) failures++;
            var best = await SearchAsync(o, cluster);
            if (best is { } b) carried.Add((nodes, b.Rooms, b.Figures, b.Cpu));
        }
        foreach (var (nodes, rooms, figures, cpu) in carried)
            figures.PrintNodes(o with { Rooms = rooms, Seconds = o.SearchSeconds }, cpu, $"relay carried p99<={o.SearchP99Ms.ToString(CultureInfo.InvariantCulture)}ms");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Doubles the rooms while the load is carried, then halves the step between the last carried and the first not.</summary>
    private static async Task<(int Rooms, RelayFigures Figures, double[] Cpu)?> SearchAsync(RelayOptions o, Cluster cluster)
    {
        (int Rooms, RelayFigures Figures, double[] Cpu)? best = null;
        int rooms = o.Rooms, failed = 0;
        async Task<bool> Try(int r)
        {
            var step = o with { Rooms = r, Seconds = o.SearchSeconds, WarmupSeconds = 2 };
            var (figures, cpu) = await MeasureAsync(step, cluster);
            bool ok = figures.Carried(o.SearchP99Ms);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"search nodes={cluster.Nodes.Count} rooms={r} delivered_per_s={figures.Received / (double)step.Seconds:F0} p99_ms={figures.Latency.Percentile(0.99):F3} lost={figures.Expected - figures.Received} node_cpu_pct={string.Join(',', cpu.Select(c => c.ToString("F0", CultureInfo.InvariantCulture)))} {(ok ? "carried" : "not carried")}"));
            if (ok && (best is null || r > best.Value.Rooms)) best = (r, figures, cpu);
            return ok;
        }
        while (rooms <= o.SearchMaxRooms)
        {
            if (!await Try(rooms)) { failed = rooms; break; }
            rooms *= 2;
        }
        int low = best?.Rooms ?? 0;
        for (int i = 0; i < 2 && failed > 0 && failed - low > Math.Max(8, low / 8); i++)
        {
            int middle = (low + failed) / 2;
            if (await Try(middle)) low = middle;
            else failed = middle;
        }
        return best;
    }

    private static async Task<(RelayFigures Figures, double[] Cpu)> MeasureAsync(RelayOptions o, Cluster cluster)
    {
        // The nodes, then the Redis server that carries their hub messages to each other.
        var meters = cluster.Nodes.Select(n => new ProcessMeter(n.Pid)).Append(new ProcessMeter(cluster.RedisPid)).ToArray();
        var cpu = new double[meters.Length];
        var figures = await RelayClientProcesses.MeasureAsync(o, cluster.Nodes.Select(n => n.Address).ToArray(), 0, async () =>
        {
            var before = meters.Select(m => m.CpuSeconds()).ToArray();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
            for (int i = 0; i < meters.Length; i++) cpu[i] = (meters[i].CpuSeconds() - before[i]) / wall.Elapsed.TotalSeconds * 100;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"redis_cpu_pct={cpu[^1]:F1} machine_load={File.ReadAllText("/proc/loadavg").Split(' ')[0]} cores={Environment.ProcessorCount}"));
        return (figures, cpu[..^1]);
    }

    private static async Task<Cluster> StartClusterAsync(int size, IDictionary<string, string> settings, RelayOptions o)
    {
        string id = "bench" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var shared = new Dictionary<string, string>(settings)
        {
            ["Storage__Provider"] = "postgres",
            ["Storage__ConnectionString"] = PostgresServer.Instance.Database(id),
            ["Tokens__Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Cluster__Enabled"] = "true",
            ["Cluster__Id"] = id,
            ["Cluster__Redis"] = RedisServer.Instance.Address,
            ["Logging__LogLevel__Default"] = "Warning",
        };
        var cluster = new Cluster { RedisPid = ProcessMeter.ChildNamed("redis-server") };
        // One after the other, as an operator brings nodes up: each finds the ones before it in the membership table.
        for (int i = 0; i < size; i++)
        {
            var node = new Dictionary<string, string>(shared)
            {
                ["Cluster__SiloPort"] = RelayServerProcess.FreePort().ToString(CultureInfo.InvariantCulture),
                ["Cluster__GatewayPort"] = RelayServerProcess.FreePort().ToString(CultureInfo.InvariantCulture),
            };
            cluster.Nodes.Add(await RelayServerProcess.StartAsync(node, o.ServerDll, o.ServerCpus));
        }
        Console.WriteLine($"cluster {id}: {size} node(s), pids {string.Join(',', cluster.Nodes.Select(n => n.Pid))}, PostgreSQL on port {PostgresServer.Instance.Port}");
        return cluster;
    }

    private sealed class Cluster : IAsyncDisposable
    {
        public List<RelayServerProcess> Nodes { get; } = new();
        public int RedisPid { get; init; }

        public async ValueTask DisposeAsync()
        {
            foreach (var node in Nodes) await node.DisposeAsync();
        }
    }
}
