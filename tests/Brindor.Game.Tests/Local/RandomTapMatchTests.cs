/*
 * Plays 200 seeded matches in parallel through RandomTapPlayer, reports averages for each player
 * count, and fails with the seed and reason of any match that got stuck or ran past the turn
 * limit.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Brindor.Game.Tests.Local;

public sealed class RandomTapMatchTests(ITestOutputHelper output)
{
    private const int Matches = 200;
    private const int MaxTurns = 4000;

    [Fact]
    public void Random_taps_finish_every_match_of_two_three_and_four_players()
    {
        var watch = Stopwatch.StartNew();
        var results = new RandomTapPlayer.Result[Matches];
        // The remainder cycles through 2, 3 and 4 players, giving 67, 67 and 66 matches. Each
        // match writes only its own slot, so the array needs no lock.
        Parallel.For(0, Matches, i => results[i] = RandomTapPlayer.Play(2 + i % 3, 1000 + i, MaxTurns));
        watch.Stop();

        foreach (var group in results.GroupBy(r => r.Players).OrderBy(g => g.Key))
            output.WriteLine($"{group.Key} players: {group.Count()} matches, turns max {group.Max(r => r.Turns)} mean {group.Average(r => r.Turns):F1}, " +
                $"taps mean {group.Average(r => r.Taps):F0}, virtual minutes mean {group.Average(r => r.VirtualSeconds) / 60:F1}");
        output.WriteLine($"{Matches} matches in {watch.Elapsed.TotalSeconds:F1} s");

        var unfinished = results.Where(r => !r.Finished).ToList();
        Assert.True(unfinished.Count == 0, string.Join("\n", unfinished.Select(r => $"{r.Players} players, seed {r.Seed}: {r.Why} after {r.Turns} turns")));
    }
}
