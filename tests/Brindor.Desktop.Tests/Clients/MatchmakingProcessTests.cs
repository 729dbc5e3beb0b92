/*
 * Starts a whole crowd of clients at once against a fresh server and checks how they were seated.
 * The seating is worked out from the clients' own output: the last line of each is JSON with the
 * ids at its table, and clients that print the same ids count as one table.
 */
using System.Text.Json;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>Headless client processes that all look for a table at the same instant.</summary>
[Collection(ServerProcessesCollection.Name)]
public sealed class MatchmakingProcessTests
{
    [Theory]
    [InlineData("two", 2, 2)]
    [InlineData("four", 4, 4)]
    [InlineData("four", 4, 40)]
    public async Task Clients_started_together_fill_tables_with_each_other_and_nobody_sits_with_computer_seats(string play, int seats, int clients)
    {
        using var server = ServerProcess.Start();
        string run = Guid.NewGuid().ToString("N")[..8];
        var homes = Enumerable.Range(0, clients).Select(_ => Directory.CreateTempSubdirectory("brindor-client-").FullName).ToList();
        try
        {
            var outcomes = await Task.WhenAll(Enumerable.Range(0, clients).Select(i =>
                HeadlessClientProcess.RunAsync(server.Address, $"{run}-{i}", play, homes[i], timeoutSeconds: 240)));
            foreach (var o in outcomes) Assert.True(o.ExitCode == 0, $"exit {o.ExitCode}: {o.Errors}\n{o.Output}");

            // Sorting the ids makes the key independent of finishing order. With 40 clients and 4
            // seats there must be 10 groups of 4.
            var tables = outcomes.Select(o => Places(o.LastLine)).GroupBy(p => string.Join(",", p.Order())).ToList();
            Assert.Equal(clients / seats, tables.Count);
            Assert.All(tables, t => Assert.Equal(seats, t.Count()));
            // A group shares one set of ids, so its first member speaks for the table.
            Assert.All(tables, t => Assert.DoesNotContain(t.First(), id => id.Contains("_BOT")));
        }
        finally
        {
            foreach (var h in homes)
                try { Directory.Delete(h, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static List<string> Places(string line)
    {
        using var json = JsonDocument.Parse(line);
        return json.RootElement.GetProperty("places").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
