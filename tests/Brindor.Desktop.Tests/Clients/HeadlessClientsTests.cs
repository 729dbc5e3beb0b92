using System.Text.Json;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>Headless clients against the standalone server, every one a process of its own, playing one match together and talking at its table.</summary>
[Collection(ServerProcessesCollection.Name)]
public sealed class HeadlessClientsTests
{
    [Theory]
    [InlineData("two", 2)]
    public async Task Clients_of_one_room_play_a_whole_match_print_the_same_places_and_hear_each_other(string play, int clients)
    {
        using var server = ServerProcess.Start();
        string run = Guid.NewGuid().ToString("N")[..8];
        var homes = Enumerable.Range(0, clients).Select(_ => Directory.CreateTempSubdirectory("brindor-client-").FullName).ToList();
        try
        {
            // One after another, as people come: two clients that look for a room at the same instant would
            // each open one, and one that comes five seconds after the last arrival finds computer seats in its
            // place. So the next one starts once the one before has its seat.
            await using var lobby = await LobbyWatch.StartAsync(server.Address);
            var runs = new List<Task<Smoke.DesktopProcess.Outcome>>();
            for (int i = 0; i < clients; i++)
            {
                runs.Add(HeadlessClientProcess.RunAsync(server.Address, $"{run}-{play}-{i}", play, homes[i], timeoutSeconds: 60, say: Lines[i]));
                if (i + 1 < clients) await lobby.UntilSeatedAsync(i + 1, TimeSpan.FromSeconds(60));
            }
            var outcomes = await Task.WhenAll(runs);
            foreach (var o in outcomes) Assert.True(o.ExitCode == 0, $"exit {o.ExitCode}: {o.Errors}\n{o.Output}");

            var results = outcomes.Select(o => Places(o.LastLine)).ToList();
            var places = results[0].Places;
            Assert.Equal(play == "two" ? 2 : 4, places.Count);
            Assert.Equal(places.Count, places.Distinct().Count());
            Assert.All(results, r => Assert.Equal(places, r.Places));
            // Every client sat at this one table.
            Assert.Equal(clients, results.Select(r => r.Me).Distinct().Count());
            Assert.All(results, r => Assert.Contains(r.Me, places));
            // Each heard exactly what every other one said, from that one.
            for (int i = 0; i < clients; i++)
            {
                var expected = Enumerable.Range(0, clients).Where(j => j != i).Select(j => (results[j].Me, Lines[j])).OrderBy(h => h.Me, StringComparer.Ordinal);
                Assert.Equal(expected, results[i].Heard.OrderBy(h => h.From, StringComparer.Ordinal));
            }
        }
        finally
        {
            foreach (var h in homes)
                try { Directory.Delete(h, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public Task Four_clients_of_one_room_play_a_whole_match_and_print_the_same_places() =>
        Clients_of_one_room_play_a_whole_match_print_the_same_places_and_hear_each_other("four", 4);

    // Right to left with an emoji, markup that must stay text, a ";" that must not cut the line.
    private static readonly string[] Lines = ["مرحبا يا صديقي 👋", "<b>good</b> luck;D", "Hello & bye", "Привет, мир"];

    private static (string Me, List<string> Places, List<(string From, string Text)> Heard) Places(string line)
    {
        using var json = JsonDocument.Parse(line);
        return (json.RootElement.GetProperty("me").GetString()!,
            json.RootElement.GetProperty("places").EnumerateArray().Select(e => e.GetString()!).ToList(),
            json.RootElement.GetProperty("heard").EnumerateArray()
                .Select(e => (e.GetProperty("from").GetString()!, e.GetProperty("text").GetString()!)).ToList());
    }
}
