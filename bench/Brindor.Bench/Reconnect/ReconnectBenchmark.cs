using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brindor.Bench.Relay;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Bench.Reconnect;

/// <summary>
/// Rooms of players relaying events through the standalone server; in every room one player's socket is cut
/// (reset, as a lost network) during play. The player's connection resumes on a new socket (stateful
/// reconnect); when it cannot (the network stays down for --down-ms), the player connects again and takes its
/// seat back by name with the count of notices it received. Prints how many came back to their own seat and
/// number having missed nothing (every other player's events, in order, none twice), how many events reached
/// them as catch-up, and how long the way back took (until the host answered the player's first call after the cut).
/// </summary>
internal static class ReconnectBenchmark
{
    private const byte EventCode = 50;

    public static async Task<int> RunAsync(string[] args)
    {
        int rooms = 50, players = 4, intervalMs = 50, downMs = 0;
        double seconds = 6;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--interval-ms": intervalMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--down-ms": downMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: reconnect [--rooms N] [--players N] [--interval-ms N] [--seconds N] [--down-ms N]");
                    return 2;
            }
        }
        if (players < 2) throw new ArgumentException("A room needs two players or more.");

        await using var server = await RelayServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["Brindor__TitleId"] = RelayBenchmark.TitleId,
            ["Brindor__RoomsAppId"] = RelayBenchmark.RoomsAppId,
            ["Accounts__PasswordIterations"] = "1000",
        }, null);
        Console.WriteLine($"server: {server.Description}, pid {server.Pid}, {server.Address}");
        using var http = new HttpClient { BaseAddress = server.Address };

        var tables = new List<Table>();
        for (int r = 0; r < rooms; r++) tables.Add(await Table.SeatAsync(http, server.Address, players, $"reconnect-{r}-{Guid.NewGuid():N}"));
        Console.WriteLine($"seated {rooms * players} players in {rooms} rooms");

        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var sending = tables.SelectMany(t => t.Players.Select(p => Task.Run(() => p.SendLoopAsync(intervalMs, stop.Token)))).ToArray();
        // Every room loses its player at its own moment within the middle of the run.
        var cuts = tables.Select(t => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds * (0.2 + 0.4 * Random.Shared.NextDouble())));
            await t.CutAndComeBackAsync(clock, downMs);
        })).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await Task.WhenAll(cuts);
        stop.Cancel();
        await Task.WhenAll(sending);
        await Task.Delay(TimeSpan.FromSeconds(2)); // the last deliveries land

        if (Environment.GetEnvironmentVariable("BRINDOR_BENCH_DEBUG") is not null) foreach (var t in tables) Console.WriteLine(t.Describe());
        int recovered = tables.Count(t => t.Recovered());
        long replayed = tables.Sum(t => t.Replayed());
        var resumes = tables.Where(t => t.ResumeMs >= 0).Select(t => t.ResumeMs).Order().ToArray();
        foreach (var t in tables) await t.DisposeAsync();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reconnect rooms={rooms} dropped={tables.Count(t => t.CutAt >= 0)} recovered={recovered} replayed={replayed} resume_ms_p50={Percentile(resumes, 0.5):F0} resume_ms_p99={Percentile(resumes, 0.99):F0}"));
        Console.WriteLine($"ways back: resumed={tables.Count(t => t.Way == "resumed")} rejoined={tables.Count(t => t.Way == "rejoined")} failed={tables.Count(t => t.Way is null)}");
        return recovered == rooms ? 0 : 1;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>One room: its players, the one who loses the network (through a relay that can be cut), and what happened.</summary>
    private sealed class Table : IAsyncDisposable
    {
        private Table(string name, Player[] players, CuttableProxy proxy)
        {
            Name = name;
            Players = players;
            Proxy = proxy;
        }

        public string Name { get; }
        public Player[] Players { get; }
        public CuttableProxy Proxy { get; }
        private Player Dropped => Players[1];
        public double CutAt = -1, ResumeMs = -1;
        private int _numberBefore, _numberAfter = -1;

        public static async Task<Table> SeatAsync(HttpClient http, Uri server, int players, string name)
        {
            var proxy = new CuttableProxy(server);
            var seated = new Player[players];
            for (int p = 0; p < players; p++)
            {
                seated[p] = new Player(p == 1 ? proxy.Address : server, await RelayBenchmark.RoomsTokenAsync(http));
                await seated[p].ConnectAsync();
                var answer = p == 0
                    ? await seated[p].Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), name, new RoomOptions { MaxPlayers = players, IsVisible = false })
                    : await seated[p].Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), name);
                if (!answer.Succeeded) throw new InvalidOperationException(answer.FailureReason);
                seated[p].Number = answer.Room!.LocalActorNumber;
            }
            var table = new Table(name, seated, proxy);
            table._numberBefore = seated[1].Number;
            return table;
        }

        /// <summary>How the player came back: "resumed" (the same connection on a new socket) or "rejoined" (a new connection).</summary>
        public string? Way;

        /// <summary>
        /// The player stops between two of its own sends (what it sent has been answered) and its socket is
        /// reset; its connection resumes on a new socket, or, when that fails (the relay refusing for
        /// <paramref name="downMs"/>), the player connects again and takes its seat back.
        /// </summary>
        public async Task CutAndComeBackAsync(Stopwatch clock, int downMs)
        {
            var player = Dropped;
            await player.PauseAsync();
            var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            player.Hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
            CutAt = clock.Elapsed.TotalMilliseconds;
            player.CutAtTicks = Stopwatch.GetTimestamp();
            Proxy.Down = downMs > 0;
            Proxy.Cut();
            if (downMs > 0) await Task.Delay(downMs);
            Proxy.Down = false;
            bool resumed;
            try
            {
                // Answered once the connection is back on a socket.
                await player.Hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList)).WaitAsync(TimeSpan.FromSeconds(30));
                resumed = true;
            }
            catch (Exception e) when (e is not TimeoutException) { resumed = false; }
            if (resumed)
            {
                _numberAfter = _numberBefore;
                Way = "resumed";
            }
            else
            {
                await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
                await player.Hub.DisposeAsync();
                await player.ConnectAsync();
                var answer = await player.Hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.RejoinRoom), Name, player.Notices);
                if (answer.Succeeded)
                {
                    _numberAfter = answer.Room!.LocalActorNumber;
                    Way = "rejoined";
                }
            }
            ResumeMs = clock.Elapsed.TotalMilliseconds - CutAt;
            player.BackAtTicks = Stopwatch.GetTimestamp();
            player.Resume();
        }

        /// <summary>Back in its own seat, and every other player's events reached it once each, in order, none missing.</summary>
        public bool Recovered() =>
            _numberAfter == _numberBefore
            && Players.Where(p => p != Dropped).All(sender =>
            {
                var seen = Dropped.Received.Where(e => e.Sender == sender.Number).Select(e => e.Seq).ToArray();
                return seen.Length == sender.Sent && seen.SequenceEqual(Enumerable.Range(0, sender.Sent));
            });

        public string Describe() => $"{Name}: number {_numberBefore}->{_numberAfter}; " + string.Join("; ", Players.Where(p => p != Dropped).Select(sender =>
        {
            var seen = Dropped.Received.Where(e => e.Sender == sender.Number).Select(e => e.Seq).ToArray();
            var missing = Enumerable.Range(0, sender.Sent).Except(seen).ToArray();
            return $"from {sender.Number}: sent {sender.Sent} seen {seen.Length} missing [{string.Join(",", missing.Take(10))}]";
        }));

        /// <summary>Events that reached the player after it came back although they were sent while it was away.</summary>
        public long Replayed() =>
            Dropped.Received.Count(e => e.ArrivedTicks >= Dropped.BackAtTicks - 1
                && Players.First(p => p.Number == e.Sender).SentAtTicks.TryGetValue(e.Seq, out long at) && at >= Dropped.CutAtTicks && at < Dropped.BackAtTicks);

        public async ValueTask DisposeAsync()
        {
            foreach (var p in Players) await p.Hub.DisposeAsync();
            await Proxy.DisposeAsync();
        }
    }

    private sealed class Player(Uri address, string token)
    {
        public HubConnection Hub { get; private set; } = null!;
        public int Number;
        public int Sent;
        public readonly ConcurrentDictionary<int, long> SentAtTicks = new();
        public readonly ConcurrentQueue<(int Sender, int Seq, long ArrivedTicks)> Received = new();
        private long _notices;
        /// <summary>Room notices of every kind that reached this player, for taking its seat back.</summary>
        public long Notices => Interlocked.Read(ref _notices);
        public long CutAtTicks = long.MaxValue, BackAtTicks = long.MaxValue;
        private volatile TaskCompletionSource? _paused;
        private TaskCompletionSource _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task ConnectAsync()
        {
            Hub = new HubConnectionBuilder()
                .WithUrl(new Uri(address, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
                .WithStatefulReconnect()
                .Build();
            Hub.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), (code, payload, sender) =>
            {
                Received.Enqueue((sender, payload.Integer, Stopwatch.GetTimestamp()));
                Interlocked.Increment(ref _notices);
            });
            Hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), _ => Interlocked.Increment(ref _notices));
            Hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), _ => Interlocked.Increment(ref _notices));
            Hub.On<RoomPlayer, bool>(nameof(IRoomsClient.PlayerConnectionChanged), (_, _) => Interlocked.Increment(ref _notices));
            Hub.On<int>(nameof(IRoomsClient.MasterClientSwitched), _ => Interlocked.Increment(ref _notices));
            await Hub.StartAsync();
        }

        /// <summary>Sends numbered events until stopped; each waits for the host's answer before the next.</summary>
        public async Task SendLoopAsync(int intervalMs, CancellationToken stop)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(intervalMs));
            await Task.Delay(Random.Shared.Next(intervalMs));
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    if (_paused is { } paused)
                    {
                        paused.TrySetResult();
                        await _resumed.Task.WaitAsync(stop);
                    }
                    SentAtTicks[Sent] = Stopwatch.GetTimestamp();
                    // Not cancelled half-way: a send the host took must be counted as sent.
                    await Hub.InvokeAsync(nameof(IRoomsHub.RaiseEvent), EventCode, RoomValue.Of(Sent));
                    Sent++;
                }
            }
            catch (OperationCanceledException) { }
        }

        public Task PauseAsync()
        {
            var paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _paused = paused;
            return paused.Task;
        }

        public void Resume()
        {
            _paused = null;
            _resumed.TrySetResult();
        }
    }
}
