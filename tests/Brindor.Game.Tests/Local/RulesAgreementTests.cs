/*
 * Runs 60 seeded random matches and fails if any logged a disagreement between the board shown and
 * the rules' state, or did not finish.
 */
namespace Brindor.Game.Tests.Local;

public sealed class RulesAgreementTests
{
    [Fact]
    public void Random_taps_never_show_a_board_the_rules_do_not_hold()
    {
        var results = new RandomTapPlayer.Result[60];
        Parallel.For(0, results.Length, i => results[i] = RandomTapPlayer.Play(2 + i % 3, 5000 + i, 4000));
        // Takes one line per match, so a single bad match cannot crowd out the others.
        var lines = results.SelectMany(r => r.Disagreements.Take(1).Select(d => $"{r.Players} players, seed {r.Seed}: {d}")).ToList();
        Assert.True(lines.Count == 0, $"{lines.Count} disagreements:\n" + string.Join("\n", lines.Take(30)));
        Assert.All(results, r => Assert.True(r.Finished, r.Why));
    }
}
