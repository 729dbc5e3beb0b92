using System.Globalization;

namespace Brindor.Bench.Relay;

internal sealed record RelayOptions
{
    public int Rooms { get; init; } = 50;
    public int Players { get; init; } = 4;
    /// <summary>Pause between one client's events; 0 sends as fast as the relay takes them.</summary>
    public int IntervalMs { get; init; } = 50;
    public int Seconds { get; init; } = 20;
    /// <summary>Sending before the measured window, so start-up and tiered compilation stay out of the figures.</summary>
    public int WarmupSeconds { get; init; } = 5;
    public int PayloadBytes { get; init; } = 30;
    /// <summary>How many of the rooms send events; the rest only hold their connections open.</summary>
    public int ActiveRooms { get; init; } = int.MaxValue;
    /// <summary>At saturation, how many of its own events a client may have on the way before it waits.</summary>
    public int Window { get; init; } = 64;
    /// <summary>The game's hub protocol through the stock client, instead of the lean JSON client (which older builds speak too).</summary>
    public bool MessagePack { get; init; }
    /// <summary>When set, only opens this many idle connections and reports the memory they take.</summary>
    public int IdleConnections { get; init; }
    public string? ServerDll { get; init; }
    /// <summary>Processors the server may run on (taskset's list, "0-5"), to measure it on so many cores.</summary>
    public string? ServerCpus { get; init; }
    /// <summary>Measure servers that are already running instead of starting one (no CPU or memory figures then, unless --server-pid); with several, each room's players spread over them.</summary>
    public IReadOnlyList<Uri> ServerUrls { get; init; } = [];
    public int ServerPid { get; init; }
    /// <summary>How many processes share the clients, so the load generator's own queueing stays out of the latencies.</summary>
    public int ClientProcesses { get; init; } = 4;
    /// <summary>Set in a client process: where it writes its counts for the process that started it.</summary>
    public string? ReportFile { get; init; }
    /// <summary>When set, runs a cluster of this many nodes (and then one node) on a PostgreSQL of its own, instead of one standalone server.</summary>
    public int Nodes { get; init; }
    /// <summary>With several servers: all of a room's players on one node (rooms spread over the nodes), instead of each room over the nodes.</summary>
    public bool RoomPerNode { get; init; }
    /// <summary>The measured window of each step of the search for the largest load within the latency bound.</summary>
    public int SearchSeconds { get; init; } = 6;
    /// <summary>The p99 latency a load must keep to count as carried.</summary>
    public double SearchP99Ms { get; init; } = 20;
    /// <summary>The most rooms the search tries.</summary>
    public int SearchMaxRooms { get; init; } = 3200;
    /// <summary>Extra environment for the server process (KEY=VALUE), to try runtime settings.</summary>
    public IReadOnlyList<string> ServerEnvironment { get; init; } = [];

    public static RelayOptions Parse(string[] args)
    {
        var o = new RelayOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(value, CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--rooms" => o with { Rooms = Int() },
                "--players" => o with { Players = Int() },
                "--interval-ms" => o with { IntervalMs = Int() },
                "--seconds" => o with { Seconds = Int() },
                "--warmup-seconds" => o with { WarmupSeconds = Int() },
                "--payload-bytes" => o with { PayloadBytes = Int() },
                "--active-rooms" => o with { ActiveRooms = Int() },
                "--window" => o with { Window = Int() },
                "--protocol" => o with { MessagePack = value switch { "json" => false, "messagepack" => true, _ => throw new ArgumentException("--protocol is json or messagepack") } },
                "--idle" => o with { IdleConnections = Int() },
                "--server-dll" => o with { ServerDll = value },
                "--server-cpus" => o with { ServerCpus = value },
                "--server-url" => o with { ServerUrls = value.Split(',').Select(u => new Uri(u)).ToArray() },
                "--nodes" => o with { Nodes = Int() },
                "--spread" => o with { RoomPerNode = value switch { "players" => false, "rooms" => true, _ => throw new ArgumentException("--spread is players or rooms") } },
                "--search-seconds" => o with { SearchSeconds = Int() },
                "--search-p99-ms" => o with { SearchP99Ms = double.Parse(value, CultureInfo.InvariantCulture) },
                "--search-max-rooms" => o with { SearchMaxRooms = Int() },
                "--server-pid" => o with { ServerPid = Int() },
                "--client-processes" => o with { ClientProcesses = Int() },
                "--report" => o with { ReportFile = value },
                "--server-env" => o with { ServerEnvironment = [.. o.ServerEnvironment, value] },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
            i++;
        }
        if (o.Nodes < 0) throw new ArgumentException("--nodes must be 1 or more");
        if (o.ClientProcesses < 1) throw new ArgumentException("--client-processes must be at least 1");
        if (o.Players < 2) throw new ArgumentException("--players must be at least 2");
        if (o.PayloadBytes < 28) throw new ArgumentException("--payload-bytes must be at least 28 (sequence and timestamp)");
        if (o.PayloadBytes > Brindor.Protocol.Realtime.RealtimeLimits.MaxMessageBytes - 128) throw new ArgumentException("--payload-bytes must leave room for the message around it within the relay's message limit");
        return o;
    }
}
