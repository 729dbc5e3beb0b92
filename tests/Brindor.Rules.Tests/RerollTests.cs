using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>The paid re-roll online: the last value of a person's series is rolled again, by the dice's own rules.</summary>
public class RerollTests
{
    [Theory]
    [InlineData(new[] { 4 }, 2, new[] { 2, 0, 0 })]
    [InlineData(new[] { 6, 3 }, 5, new[] { 6, 5, 0 })] // the six stays, the three is rolled again
    [InlineData(new[] { 4 }, 6, new[] { 6, 0, 0 })] // a first roll may become a six, and asks for the series' next roll
    public void The_last_value_of_the_series_is_rolled_again(int[] series, int again, int[] slots)
    {
        var s = Positions.Online().OnSquare(0, 0, 3);
        foreach (int v in series) s = s.Play(Move.Roll(0, v)).State;

        var outcome = MatchRules.Reroll(in s, 0, again);

        Assert.True(outcome.Applied, outcome.Refusal.ToString());
        Assert.Equal(slots, new[] { outcome.State.SlotValue(0), outcome.State.SlotValue(1), outcome.State.SlotValue(2) });
        Assert.Equal(again == 6 ? TurnPhase.AwaitRoll : TurnPhase.AwaitMove, outcome.State.Phase);
    }

    [Fact]
    public void The_second_value_of_a_series_never_becomes_a_six()
    {
        var s = Positions.Online().OnSquare(0, 0, 3).Play(Move.Roll(0, 6), Move.Roll(0, 3)).State;
        var outcome = MatchRules.Reroll(in s, 0, 6);
        Assert.Equal(Refusal.ImpossibleRoll, outcome.Refusal);
        Assert.Equal(s.Hash(), outcome.State.Hash());
    }

    [Theory]
    [InlineData(false, 1, Refusal.NotYourTurn)]
    [InlineData(false, 0, Refusal.RollFirst)] // nothing rolled yet
    [InlineData(true, 0, Refusal.RollFirst)] // a computer seat never buys one
    public void A_reroll_with_no_series_of_the_seat_waiting_is_refused(bool computers, int seat, Refusal refusal)
    {
        var s = Positions.Online(computers: computers).OnSquare(0, 0, 3);
        var outcome = MatchRules.Reroll(in s, seat, 2);
        Assert.Equal(refusal, outcome.Refusal);
        Assert.Equal(s.Hash(), outcome.State.Hash());
    }
}
