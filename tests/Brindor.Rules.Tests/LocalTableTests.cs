using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>Seats of the local table are the colours in play in turn order: red, blue, green, yellow.</summary>
public class LocalTableTests
{
    [Theory]
    [InlineData(2, 0, "0 2", "0>1>0")] // red, green; red starts
    [InlineData(3, 2, "0 1 3", "2>0>1>2")] // red, blue, yellow; yellow starts
    [InlineData(4, 0, "0 1 2 3", "0>1>2>3>0")]
    public void Colours_in_play_their_first_turn_and_the_next_colour(int players, int first, string quarters, string order)
    {
        var s = MatchState.NewLocal(players, seed: 1);
        Assert.Equal(first, s.CurrentSeat);
        Assert.Equal(quarters, string.Join(" ", Enumerable.Range(0, players).Select(s.PlaceOf)));
        var seen = new List<int> { s.CurrentSeat };
        for (int i = 0; i < players; i++)
        {
            s = s.Play(Move.Roll(s.CurrentSeat, 3)).State; // all in the yard: a three passes
            seen.Add(s.CurrentSeat);
        }
        Assert.Equal(order, string.Join(">", seen));
    }

    [Fact]
    public void A_chain_holds_at_most_three_rolls_and_the_third_is_never_a_six()
    {
        var s = MatchState.NewLocal(4, seed: 1).Play(Move.Roll(0, 6), Move.Roll(0, 6)).State;
        Assert.Equal(Refusal.ImpossibleRoll, MatchRules.Apply(in s, Move.Roll(0, 6)).Refusal);
        var chain = s.Play(Move.Roll(0, 5)).State;
        Assert.Equal((6, 6, 5), (chain.SlotValue(0), chain.SlotValue(1), chain.SlotValue(2)));
        Assert.Equal(TurnPhase.AwaitMove, chain.Phase);
    }

    [Fact]
    public void A_yard_exit_keeps_the_chain_and_a_walk_by_six_leaves_the_rest_to_spend_before_a_fresh_one()
    {
        var chain = MatchState.NewLocal(2, seed: 1).Play(Move.Roll(0, 6), Move.Roll(0, 6), Move.Roll(0, 4)).State;
        var exit = chain.Play(Move.MovePawn(0, 0, 0));
        Assert.Equal((0, TurnPhase.AwaitMove, 6, 4), (exit.State.ProgressOf(0, 0), exit.State.Phase, exit.State.SlotValue(1), exit.State.SlotValue(2)));
        var walk = exit.State.Play(Move.MovePawn(0, 0, 1));
        // The six keeps the turn; the four is still there to spend until the chain is given up.
        Assert.False(walk.Events.Contains(MatchEventKind.ExtraRoll));
        Assert.Equal((6, 0, TurnPhase.AwaitMove, 4), (walk.State.ProgressOf(0, 0), walk.State.CurrentSeat, walk.State.Phase, walk.State.SlotValue(2)));
        var given = walk.State.Play(Move.Pass(0));
        Assert.True(given.Events.Contains(MatchEventKind.ExtraRoll));
        Assert.Equal((0, TurnPhase.AwaitRoll, 0), (given.State.CurrentSeat, given.State.Phase, given.State.SlotValue(2)));
    }

    public static TheoryData<string, int, int> ChainEndings() => new()
    {
        // how red spends the chain 6, 3 with red I on square 10 and red II on 30 (green on 16 when captured),
        // whose turn follows, and its phase
        { "six, then three: the three passes the turn", 1, 0 },
        { "six onto green, then three: the capture keeps the turn", 0, 0 },
        { "three first: the six is dropped with the turn", 1, 0 },
        { "six, then given up: a fresh chain", 0, 0 },
        { "given up before any walk: the turn passes", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ChainEndings))]
    public void A_chain_ends_on_a_walk_below_six_or_when_given_up(string course, int next, int phase)
    {
        var s = MatchState.NewLocal(2, seed: 1).WithPawn(0, 0, 10).WithPawn(0, 1, 30);
        if (course.Contains("onto green")) s = s.OnSquare(1, 0, 16);
        s = s.Play(Move.Roll(0, 6), Move.Roll(0, 3)).State;
        var moves = course switch
        {
            var c when c.StartsWith("three first") => new[] { Move.MovePawn(0, 1, 1) },
            var c when c.StartsWith("given up") => new[] { Move.Pass(0) },
            var c when c.Contains("given up") => new[] { Move.MovePawn(0, 0, 0), Move.Pass(0) },
            _ => new[] { Move.MovePawn(0, 0, 0), Move.MovePawn(0, 1, 1) },
        };
        var end = s.Play(moves).State;
        Assert.Equal((next, (TurnPhase)phase), (end.CurrentSeat, end.Phase));
        Assert.Equal((0, 0, 0), (end.SlotValue(0), end.SlotValue(1), end.SlotValue(2)));
        if (course.Contains("onto green")) Assert.Equal(-1, end.ProgressOf(1, 0));
        Assert.Equal(SeatFlags.None, end.FlagsOf(0) & SeatFlags.CapturedInChain);
    }

    [Fact]
    public void A_walk_by_six_whose_rest_no_pawn_can_use_ends_the_turn()
    {
        // Red I walks the six to one short of home; nothing can use the four.
        var s = MatchState.NewLocal(2, seed: 1).WithPawn(0, 0, 49).Play(Move.Roll(0, 6), Move.Roll(0, 4)).State;
        var walk = s.Play(Move.MovePawn(0, 0, 0));
        Assert.False(walk.Events.Contains(MatchEventKind.ExtraRoll));
        Assert.Equal((1, TurnPhase.AwaitRoll, 0), (walk.State.CurrentSeat, walk.State.Phase, walk.State.SlotValue(1)));
    }

    [Theory]
    [InlineData(3, 1)] // a walk below six passes the turn
    [InlineData(6, 0)]
    public void A_walk_passes_the_turn_unless_it_was_a_six(int roll, int next)
    {
        var s = MatchState.NewLocal(2, seed: 1).WithPawn(0, 0, 10);
        var moves = roll == 6
            ? new[] { Move.Roll(0, 6), Move.Roll(0, 1), Move.MovePawn(0, 0, 0) }
            : new[] { Move.Roll(0, roll), Move.MovePawn(0, 0, 0) };
        Assert.Equal(next, s.Play(moves).State.CurrentSeat);
    }

    [Fact]
    public void A_six_no_pawn_can_use_ends_the_turn_at_once()
    {
        var s = MatchState.NewLocal(2, seed: 1).WithPawn(0, 0, 52).WithPawn(0, 1, 56).WithPawn(0, 2, 56).WithPawn(0, 3, 56);
        var outcome = s.Play(Move.Roll(0, 6));
        Assert.Equal(1, outcome.State.CurrentSeat);
    }

    [Theory]
    [InlineData(2, 0, "0 1")] // two players: the first colour home ends the match
    [InlineData(3, 1, "")] // three: the match goes on until two have finished
    public void Finishing_colours_end_the_match_when_one_is_left(int players, int finisher, string order)
    {
        var s = MatchState.NewLocal(players, seed: 1).WithPawn(finisher, 0, 55).WithPawn(finisher, 1, 56)
            .WithPawn(finisher, 2, 56).WithPawn(finisher, 3, 56).WithTurnOf(finisher);
        var outcome = s.Play(Move.Roll(finisher, 1), Move.MovePawn(finisher, 0, 0));
        Assert.Equal(order.Length > 0, outcome.State.IsOver);
        if (order.Length > 0)
            Assert.Equal(order, string.Join(" ", Enumerable.Range(1, players).Select(outcome.State.SeatInPlace)));
        else
            Assert.Equal((1, 2), (outcome.State.FinishedCount, outcome.State.CurrentSeat));
    }

    [Theory]
    // players, the seat placed home, whose turn it was, whose turn it is after, whether the match is over
    [InlineData(4, 0, 0, 1, false)]
    [InlineData(4, 2, 0, 0, false)]
    [InlineData(2, 1, 0, 0, true)]
    public void Placing_a_seats_fourth_pawn_home_finishes_it(int players, int seat, int turn, int after, bool over)
    {
        var s = MatchState.NewLocal(players, seed: 1).WithTurnOf(turn);
        for (int p = 0; p < 4; p++) s = MatchRules.Place(in s, seat, p, 56);
        Assert.Equal((over, after, over ? players : 1), (s.IsOver, s.CurrentSeat, s.FinishedCount));
        Assert.False(s.IsPlaying(seat));
        Assert.Equal(seat, s.SeatInPlace(1));
    }
}
