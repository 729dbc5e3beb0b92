using System.Globalization;
using System.Security.Cryptography;
using Brindor.Cluster.Tests.Support;
using Brindor.Services.Tests.Support;

namespace Brindor.Bench.Relay;

/// <summary>
/// The relay load on a cluster: a PostgreSQL and a Redis server of its own, N Brindor.Server --cluster nodes
/// as processes, each room's players spread over the nodes, side by side with a cluster of one node under the same
/// load; then for each size a search finds the most rooms carried with every delivery in order and p99 within the bound.
/// </summary>
internal static class RelayNodesBenchmark
{
    public static async Task<int> RunAsync(RelayOptions o, IDictionary<string, string> settings)
    {
        // Both sizes run at once and their measurements take turns, so a change in the machine's load falls on both.
        var clusters = new List<Cluster>();
        try
        {
            foreach (int nodes in o.Nodes == 1 ? [1] : new[] { o.Nodes, 1 }) clusters.Add(await StartClusterAsync(nodes, settings, o));
            // A first, unmeasured run: grain activations and the nodes' code paths warm up as in a running cluster.
            foreach (var cluster in clusters) await MeasureAsync(o with { Seconds = 3, WarmupSeconds = 2 }, cluster);
            int failures = 0;
            foreach (var cluster in clusters)
            {
                var (figures, cpu) = await MeasureAsync(o, cluster);
                if (figures.PrintNodes(o, cpu) != 0) failures++;
            }
            var searches = clusters.Select(c => new RoomSearch(o, c)).ToList();
            while (searches.Any(s => !s.Done))
                foreach (var search in searches.Where(s => !s.Done)) await search.StepAsync();
            foreach (var search in searches) search.PrintCarried();
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var cluster in clusters) await cluster.DisposeAsync();
        }
    }

    /// <summary>Doubles the rooms while the load is carried, then halves the step twice between the last carried and the first not.</summary>
    private sealed class RoomSearch(RelayOptions o, Cluster cluster)
    {
        private int _next = o.Rooms, _failed, _halvings;
        private bool _doubling = true;
        private (int Rooms, RelayFigures Figures, double[] Cpu)? _best;

        public bool Done { get; private set; } = o.SearchMaxRooms < o.Rooms;

        public async Task StepAsync()
        {
            int rooms = _next;
            var step = o with { Rooms = rooms, Seconds = o.SearchSeconds, WarmupSeconds = 2 };
            var (figures, cpu) = await MeasureAsync(step, cluster);
            bool ok = figures.Carried(o.SearchP99Ms);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"search nodes={cluster.Nodes.Count} rooms={rooms} delivered_per_s={figures.Received / (double)step.Seconds:F0} p99_ms={figures.Latency.Percentile(0.99):F3} lost={figures.Expected - figures.Received} node_cpu_pct={string.Join(',', cpu.Select(c => c.ToString("F0", CultureInfo.InvariantCulture)))} {(ok ? "carried" : "not carried")}"));
            if (ok && (_best is null || rooms > _best.Value.Rooms)) _best = (rooms, figures, cpu);
            if (_doubling && ok)
            {
                _next = rooms * 2;
                Done = _next > o.SearchMaxRooms;
                return;
            }
            _doubling = false;
            if (!ok) _failed = rooms;
            int low = _best?.Rooms ?? 0;
            if (_halvings == 2 || _failed - low <= Math.Max(8, low / 8))
            {
                Done = true;
                return;
            }
            _halvings++;
            _next = (low + _failed) / 2;
        }

        public void PrintCarried()
        {
            if (_best is not { } best) return;
            best.Figures.PrintNodes(o with { Rooms = best.Rooms, Seconds = o.SearchSeconds }, best.Cpu,
                $"relay carried p99<={o.SearchP99Ms.ToString(CultureInfo.InvariantCulture)}ms");
        }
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
