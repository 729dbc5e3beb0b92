using System.Text.Json;
using Brindor.Bench.Reconnect;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>Two headless client processes at one table while the network of one of them breaks in the middle of play.</summary>
[Collection(ServerProcessesCollection.Name)]
public sealed class ReconnectProcessTests
{
    private static (string Me, List<string> Places) Places(string line)
    {
        using var json = JsonDocument.Parse(line);
        return (json.RootElement.GetProperty("me").GetString()!,
            json.RootElement.GetProperty("places").EnumerateArray().Select(e => e.GetString()!).ToList());
    }

    private static string DeviceLog(string home)
    {
        string path = Path.Combine(home, "client", Brindor.Game.Online.Headless.HeadlessClient.LogFileName);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>A at the table directly, B through a relay the test can cut; the cut comes once B is playing.</summary>
    private static async Task<(Task<Smoke.DesktopProcess.Outcome> A, Task<Smoke.DesktopProcess.Outcome> B)> TableWithCutAsync(
        ServerProcess server, CuttableProxy proxy, List<string> homes, TimeSpan down, int timeoutSeconds)
    {
        string run = Guid.NewGuid().ToString("N")[..8];
        // Both start together, so that however slowly a process starts on a busy machine neither finds the other's
        // room already given to a computer seat.
        var a = HeadlessClientProcess.RunAsync(server.Address, $"{run}-a", "two", homes[0], timeoutSeconds);
        var b = HeadlessClientProcess.RunAsync(proxy.Address, $"{run}-b", "two", homes[1], timeoutSeconds);
        // A's ready signal and a few of its rolls and moves have reached B: the match is under way.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (proxy.EventsReceived < 4 && !b.IsCompleted && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.True(proxy.EventsReceived >= 4, $"B was handed {proxy.EventsReceived} events before the cut"
            + (b.IsCompleted ? $"; it ended with {b.Result.ExitCode}: {b.Result.Errors}\n{b.Result.Output}" : ""));
        proxy.Down = true;
        proxy.Cut();
        await Task.Delay(down);
        proxy.Down = false;
        return (a, b);
    }

    // Down for 3 s, the connection cannot resume on a new socket: the client takes its seat back on a new
    // connection, saying how many notices reached it, and gets the rest (those lost with the socket too).
    [Fact]
    public async Task A_client_whose_socket_is_cut_mid_match_takes_its_seat_back_and_both_print_the_same_places()
    {
        using var server = ServerProcess.Start();
        await using var proxy = new CuttableProxy(server.Address);
        var homes = Enumerable.Range(0, 2).Select(_ => Directory.CreateTempSubdirectory("brindor-client-").FullName).ToList();
        try
        {
            var (a, b) = await TableWithCutAsync(server, proxy, homes, TimeSpan.FromSeconds(3), timeoutSeconds: 120);
            var outcomes = await Task.WhenAll(a, b);
            foreach (var o in outcomes) Assert.True(o.ExitCode == 0, $"exit {o.ExitCode}: {o.Errors}\n{o.Output}");

            string cutLog = DeviceLog(homes[1]);
            Assert.Contains("Reconnecting to room ", cutLog);
            Assert.Matches(@"Rejoined room \S+ as player [12]\b", cutLog);
            Assert.DoesNotContain("PLAYER DISCONNECTED", DeviceLog(homes[0]));
            var results = outcomes.Select(o => Places(o.LastLine)).ToList();
            Assert.Equal(2, results[0].Places.Count);
            Assert.Equal(results[0].Places, results[1].Places);
        }
        finally
        {
            foreach (var h in homes)
                try { Directory.Delete(h, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_client_cut_for_longer_than_the_reconnection_window_leaves_and_the_other_wins()
    {
        // The host waits 1 s for the connection to resume on a new socket, then holds the seat 2 s: far less than the 6 s down.
        using var server = ServerProcess.Start("--Realtime:ResumeWindow=00:00:01", "--Realtime:ReconnectWindow=00:00:02");
        await using var proxy = new CuttableProxy(server.Address);
        var homes = Enumerable.Range(0, 2).Select(_ => Directory.CreateTempSubdirectory("brindor-client-").FullName).ToList();
        try
        {
            var (a, b) = await TableWithCutAsync(server, proxy, homes, TimeSpan.FromSeconds(6), timeoutSeconds: 90);
            var winner = await a;
            Assert.True(winner.ExitCode == 0, $"exit {winner.ExitCode}: {winner.Errors}\n{winner.Output}");
            var (me, places) = Places(winner.LastLine);
            Assert.Equal(me, places[0]);
            // The other comes back too late: the room has let its seat go and turns it away.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!DeviceLog(homes[1]).Contains("Rejoin failed: ") && DateTime.UtcNow < until) await Task.Delay(200);
            Assert.Contains("Rejoin failed: ", DeviceLog(homes[1]));
            // Signed in again, it waits in the menu for a match of its own until it is stopped.
            try { await b; } catch (TimeoutException) { }
        }
        finally
        {
            foreach (var h in homes)
                try { Directory.Delete(h, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
