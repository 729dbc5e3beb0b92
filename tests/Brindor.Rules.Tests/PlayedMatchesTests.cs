using Brindor.Rules.Computer;
using Brindor.Rules.Dice;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>
/// Whole matches on every table shape, their final states folded into one value and pinned: a change to how the
/// core is computed that plays any of these matches differently shows here, however fast it is.
/// </summary>
public class PlayedMatchesTests
{
    private const int Matches = 20;

    // Taken from the core before it was made fast; a rule change that means to play differently updates them.
    [Theory]
    [InlineData(RuleVariant.Online, 4, GameMode.Classic, 0xea1b9057fcc52ac7UL)]
    [InlineData(RuleVariant.Online, 2, GameMode.Classic, 0x3e4aae44dea61b54UL)]
    [InlineData(RuleVariant.Online, 3, GameMode.Quick, 0xf82e6bfe3dfa7960UL)]
    [InlineData(RuleVariant.Local, 3, GameMode.Classic, 0x92773034ee409197UL)]
    [InlineData(RuleVariant.Local, 4, GameMode.Classic, 0xf88a0397abc37ebcUL)]
    public void Seeded_matches_end_in_the_states_they_always_ended_in(RuleVariant variant, int seats, GameMode mode, ulong fingerprint)
    {
        ulong folded = 14695981039346656037UL;
        for (int match = 0; match < Matches; match++)
            folded = (folded ^ PlayOut(variant, seats, mode, match).Hash()) * 1099511628211UL;
        Assert.Equal(fingerprint.ToString("x16"), folded.ToString("x16"));
    }

    // Online: computer seats on the shared lists beside people drawing from the state's random; locally all draw.
    // Every seat moves as a computer seat would.
    private static MatchState PlayOut(RuleVariant variant, int seats, GameMode mode, int match)
    {
        var lists = new BotLists(Positions.SharedValues(match), delayCount: 100);
        var computer = Enumerable.Range(0, seats).Select(i => i % 2 == 0).ToArray();
        var s = variant == RuleVariant.Online
            ? MatchState.NewOnline(seats, mode, (ulong)match, computer, firstSeat: match % seats)
            : MatchState.NewLocal(seats, (ulong)match);
        for (int i = 0; i < 20_000 && !s.IsOver; i++)
        {
            var move = s.Phase == TurnPhase.AwaitRoll && (variant == RuleVariant.Local || !s.IsComputer(s.CurrentSeat))
                ? Move.Roll(s.CurrentSeat, MatchDice.Draw(in s))
                : ComputerSeat.ChooseMove(in s, in lists);
            var outcome = MatchRules.Apply(in s, move);
            Assert.True(outcome.Applied, $"{move}: {outcome.Refusal} in {s}");
            s = outcome.State;
        }
        Assert.True(s.IsOver, $"match {match} did not finish: {s}");
        return s;
    }
}
