/*
 * Runs the relay load test or the idle-connection test and turns the outcome into an exit code.
 * RunAsync builds the server settings, then uses the given servers, a cluster of nodes, or one
 * server it starts itself. RelayAsync seats the rooms, fixes a measured window in Stopwatch ticks,
 * runs one send loop per active player, and compares deliveries expected with deliveries received.
 * Both ends judge an event by its send time, so the clients and the send loops must share the same
 * window. IdleAsync instead compares server memory before and after opening many silent
 * connections.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;

namespace Brindor.Bench.Relay;

/// <summary>
/// Rooms of players on loopback, each broadcasting small events to the rest of its room through the service
/// host running in its own process. Ends with one summary line.
/// </summary>
internal static class RelayBenchmark
{
    /// <summary>
    /// Used both in the settings of the server and in the login request, so the two must agree.
    /// </summary>
    internal const string TitleId = "B41D0";
    internal const string RoomsAppId = "11111111-2222-4333-8444-555555555555";

    /// <summary>Runs socket completions on the socket threads of this process, which are read once, at the first socket.</summary>
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> RunAsync(string[] args)
    {
        // The load generator's own sockets complete inline: two hundred clients in one process otherwise add
        // milliseconds of thread-pool queueing to every delivery they time. The server is not given this.
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");
        var o = RelayOptions.Parse(args);
        var settings = new Dictionary<string, string>
        {
            ["Brindor__TitleId"] = TitleId,
            ["Brindor__RoomsAppId"] = RoomsAppId,
            ["Accounts__PasswordIterations"] = "1000",
        };
        if (o.IntervalMs == 0)
        {
            // As fast as possible is far past what one game client may send; lift the per-connection limit.
            settings["Realtime__MessagesPerSecond"] = "100000000";
            settings["Realtime__MessageBurst"] = "100000000";
        }
        // Applied last, so these pairs override the settings above. Only the first '=' splits:
        // A=b=c sets A to b=c, while a pair with no '=' or an empty key is refused.
        foreach (string pair in o.ServerEnvironment)
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"--server-env wants KEY=VALUE, not {pair}");
            settings[pair[..eq]] = pair[(eq + 1)..];
        }
        // Servers that already run are only measured, not started. With a pid of 0 the meter
        // reports 0 for CPU and memory.
        if (o.ServerUrls.Count > 0)
        {
            var given = new ProcessMeter(o.ServerPid);
            return o.IdleConnections > 0 ? await IdleAsync(o, o.ServerUrls[0], given) : await RelayAsync(o, o.ServerUrls, given);
        }
        if (o.Nodes > 0) return await RelayNodesBenchmark.RunAsync(o, settings);
        await using var server = await RelayServerProcess.StartAsync(settings, o.ServerDll, o.ServerCpus);
        Console.WriteLine($"server: {server.Description}, pid {server.Pid}, {server.Address}");
        var meter = new ProcessMeter(server.Pid);
        if (o.IdleConnections > 0) return await IdleAsync(o, server.Address, meter);
        // The run is awaited here rather than returned as a task, because the server is disposed
        // as soon as this method returns.
        return o.ClientProcesses > 1 ? await RelayClientProcesses.RunAsync(o, [server.Address], server.Pid) : await RelayAsync(o, [server.Address], meter);
    }

    /// <summary>Each room's players are spread over <paramref name="servers"/>, one after the other from the room's own first (or all on the room's own, with --spread rooms).</summary>
    private static async Task<int> RelayAsync(RelayOptions o, IReadOnlyList<Uri> servers, ProcessMeter meter)
    {
        // Kept in the same order as the servers, so one index picks both the node that issues a
        // token and the node the player connects to.
        var https = servers.Select(s => new HttpClient { BaseAddress = s }).ToArray();
        var rooms = new List<(RelayClient[] Clients, RelaySender[] Senders)>();
        using var gate = new SemaphoreSlim(16);
        for (int r = 0; r < o.Rooms; r++)
        {
            // Indexed by actor number, hence one slot more than there are players: four players
            // need index 4 to exist. Each event has Players - 1 receivers, as its sender does not
            // get it back.
            var senders = Enumerable.Range(0, o.Players + 1).Select(_ => new RelaySender(o.Players - 1, o.Window)).ToArray();
            int room = r;
            var clients = await Task.WhenAll(Enumerable.Range(0, o.Players).Select(async p =>
            {
                // With three servers, player 2 of room 1 goes to node (1 + 2) % 3 = 0; with one
                // node per room the whole room goes to node 1.
                int node = (o.RoomPerNode ? room : room + p) % servers.Count;
                await gate.WaitAsync();
                try { return await RelayClient.ConnectAsync(servers[node], await RoomsTokenAsync(https[node]), senders, o.MessagePack); }
                finally { gate.Release(); }
            }));
            string name = $"bench-{Guid.NewGuid():N}";
            // Seated one after the other, because the room must exist before anyone can join it.
            for (int p = 0; p < clients.Length; p++)
            {
                var result = p == 0
                    ? await clients[p].Hub.CreateRoomAsync(name, new RoomOptions { MaxPlayers = o.Players, IsVisible = false })
                    : await clients[p].Hub.JoinRoomAsync(name);
                if (!result.Succeeded) throw new InvalidOperationException(result.FailureReason);
                // Must be set before the send loops start, as they pick their RelaySender by this
                // number.
                clients[p].ActorNumber = result.Room!.LocalActorNumber;
            }
            rooms.Add((clients, senders));
        }
        Console.WriteLine($"seated {o.Rooms * o.Players} players in {o.Rooms} rooms");

        var all = rooms.SelectMany(r => r.Clients).ToArray();
        if (o.ReportFile is not null)
        {
            // Started by another process: wait until every client process has its rooms, then start together.
            Console.WriteLine(RelayClientProcesses.Seated);
            // Blocks until the parent process writes its line to standard input.
            Console.ReadLine();
        }
        // With 5 warm-up seconds and 10 measured ones, the window runs from 5 to 15 seconds from
        // now. Events sent during warm-up load the server but are not counted.
        long windowStart = Stopwatch.GetTimestamp() + o.WarmupSeconds * Stopwatch.Frequency;
        long windowEnd = windowStart + o.Seconds * Stopwatch.Frequency;
        foreach (var c in all) c.SetWindow(windowStart, windowEnd);
        using var stop = new CancellationTokenSource();
        // Only the first ActiveRooms rooms send; the others stay seated and silent.
        var senderTasks = rooms.Take(o.ActiveRooms).SelectMany(room => room.Clients.Select(c => Task.Run(() => SendLoopAsync(c, room.Senders[c.ActorNumber], o, windowStart, windowEnd, stop.Token)))).ToArray();

        await WaitUntil(windowStart);
        double cpuStart = meter.CpuSeconds();
        var wall = Stopwatch.StartNew();
        double rssPeak = 0;
        // The half-second poll can run past the window's end, so CPU is divided by the time really
        // elapsed: 5.1 CPU seconds over 10.2 seconds is 50 percent of one core.
        while (Stopwatch.GetTimestamp() < windowEnd)
        {
            await Task.Delay(500);
            rssPeak = Math.Max(rssPeak, meter.ResidentMegabytes());
        }
        double cpu = meter.CpuSeconds() - cpuStart;
        double elapsed = wall.Elapsed.TotalSeconds;
        stop.Cancel();
        // Each SentInWindow is raised by a single loop without a lock, so the sums below wait
        // until the loops have ended.
        await Task.WhenAll(senderTasks);
        await Task.Delay(TimeSpan.FromSeconds(2)); // let the last deliveries of the window land

        long sent = rooms.Sum(r => r.Senders.Sum(s => s.SentInWindow));
        // Each event should reach everyone but its sender: 1000 events in rooms of four make 3000
        // deliveries.
        long expected = sent * (o.Players - 1);
        long received = all.Sum(c => c.ReceivedInWindow);
        long outOfOrder = all.Sum(c => c.OutOfOrder);
        var latency = new LatencyHistogram();
        foreach (var c in all) latency.AddAll(c.Latency);
        foreach (var c in all) await c.Hub.DisposeAsync();
        foreach (var http in https) http.Dispose();

        var figures = new RelayFigures(sent, expected, received, outOfOrder, cpu / elapsed * 100, rssPeak, latency);
        // Written before the exit code is decided, so the parent gets the figures even when
        // deliveries were lost.
        if (o.ReportFile is not null) File.WriteAllText(o.ReportFile, figures.Save());
        return figures.Print(o);
    }

    /// <summary>
    /// With an interval, sends follow a timer whether or not earlier events arrived. With interval
    /// 0, each send takes a permit from the sender's window, and a permit comes back once as many
    /// deliveries have landed as the room has receivers.
    /// </summary>
    private static async Task SendLoopAsync(RelayClient client, RelaySender me, RelayOptions o, long windowStart, long windowEnd, CancellationToken stop)
    {
        long seq = 0;
        using var timer = o.IntervalMs > 0 ? new PeriodicTimer(TimeSpan.FromMilliseconds(o.IntervalMs)) : null;
        // Spread the first sends so the clients do not tick in step.
        if (o.IntervalMs > 0) await Task.Delay(Random.Shared.Next(o.IntervalMs));
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (timer is not null) await timer.WaitForNextTickAsync(stop);
                else await me.WaitForRoomAsync().WaitAsync(stop);
                long sentAt = await client.Hub.RaiseEventAsync(RelayClient.EventCode, seq++, o.PayloadBytes);
                if (sentAt >= windowStart && sentAt < windowEnd) me.SentInWindow++;
            }
        }
        catch (OperationCanceledException) { }
    }

    private static async Task<int> IdleAsync(RelayOptions o, Uri server, ProcessMeter meter)
    {
        using var http = new HttpClient { BaseAddress = server };
        // One token serves all the connections, and the login comes before the first memory
        // reading, so its cost is not charged to them.
        string token = await RoomsTokenAsync(http);
        await Task.Delay(1000);
        double before = meter.ResidentMegabytes();
        var connections = new List<RawHubClient>(o.IdleConnections);
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, o.IdleConnections).Select(async _ =>
        {
            await gate.WaitAsync();
            try
            {
                var hub = await RawHubClient.ConnectAsync(server, token);
                // Up to 64 connects finish in parallel, and List is not safe for concurrent adds.
                lock (connections) connections.Add(hub);
            }
            finally { gate.Release(); }
        }));
        await Task.Delay(3000);
        double after = meter.ResidentMegabytes();
        // Growth from 100 to 150 MB over 1000 connections gives 50 * 1024 / 1000 = 51.2 KB each.
        // The connections are still open when memory is read and are closed only afterwards.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay idle connections={connections.Count} server_rss_mb_before={before:F1} server_rss_mb_after={after:F1} kb_per_connection={(after - before) * 1024 / connections.Count:F1}"));
        await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>A new guest's rooms token.</summary>
    internal static async Task<string> RoomsTokenAsync(HttpClient http)
    {
        // Two steps: a login under a fresh GUID, so each call is a different player, then its
        // session ticket is exchanged for the rooms token. A failed status in either throws
        // HttpRequestException.
        var login = await http.PostAsJsonAsync(ApiRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(TitleId, Guid.NewGuid().ToString(), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.IssueToken) { Content = JsonContent.Create(new IssueTokenRequest(RoomsAppId), options: ProtocolJson.Options) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token;
    }

    private static async Task WaitUntil(long timestamp)
    {
        // Converts ticks to seconds; a time already past returns at once.
        long wait = timestamp - Stopwatch.GetTimestamp();
        if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
    }
}
