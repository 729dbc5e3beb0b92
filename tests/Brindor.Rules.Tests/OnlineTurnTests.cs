/*
 * Plays short scripted turns under the online rules and checks the resulting state and events.
 * Each test builds a position with Positions and feeds it moves through Play, which asserts that
 * each one is accepted; MatchRules.Apply is called directly where a refusal may be the expected
 * answer. The tests name the dice values themselves, so no outcome depends on chance.
 * Move.MovePawn takes the seat, the pawn and then the slot of the rolled value, with slots
 * numbered from 0 in the order rolled.
 */
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

public class OnlineTurnTests
{
    [Theory]
    [InlineData(-1, 6, true)] // a six leaves base
    [InlineData(-1, 5, false)]
    [InlineData(52, 4, true)] // the exact count home
    [InlineData(52, 5, false)] // no bounce
    [InlineData(56, 1, false)] // home never moves again
    [InlineData(0, 6, true)]
    public void A_pawn_may_move_only_as_the_board_allows(int progress, int roll, bool moves)
    {
        // The other three pawns are already home at 56, so pawn 0 alone decides whether the roll
        // can be used. From 52 a four lands exactly on 56, while a five would need 57.
        var s = Positions.Online().WithPawn(0, 0, progress).WithPawn(0, 1, 56).WithPawn(0, 2, 56).WithPawn(0, 3, 56);
        // A roll of six must roll again first; the second roll of a series is never a six.
        var outcome = roll == 6 ? s.Play(Move.Roll(0, 6), Move.Roll(0, 1)) : s.Play(Move.Roll(0, roll));
        var state = outcome.State;
        Assert.Equal(moves, state.Phase == TurnPhase.AwaitMove && state.CurrentSeat == 0);
        var move = MatchRules.Apply(in state, Move.MovePawn(0, 0, 0));
        // A roll that no pawn can use may already have passed the turn on, so the expected refusal
        // depends on which seat is now current.
        Assert.Equal(moves ? Refusal.None : (state.CurrentSeat == 0 ? Refusal.PawnCannotMove : Refusal.NotYourTurn), move.Refusal);
    }

    [Fact]
    public void Six_then_three_from_base_spends_the_six_to_leave_and_the_three_on_the_same_pawn()
    {
        var rolled = Positions.Online().Play(Move.Roll(0, 6), Move.Roll(0, 3));
        Assert.Equal(TurnPhase.AwaitMove, rolled.State.Phase);
        Assert.Equal(Refusal.PawnCannotMove, MatchRules.Apply(in rolled.State, Move.MovePawn(0, 0, 1)).Refusal);
        // Spending slot 0 does not renumber the rest: the three is still in slot 1. Leaving base
        // puts the pawn at progress 0, so the three then brings it to 3.
        var done = rolled.State.Play(Move.MovePawn(0, 0, 0), Move.MovePawn(0, 0, 1));
        Assert.Equal(3, done.State.ProgressOf(0, 0));
        Assert.Equal(1, done.State.CurrentSeat);
    }

    [Fact]
    public void A_capture_with_a_value_still_open_spends_the_value_first_then_rolls_again()
    {
        // Seat 0's pawn on square 3 reaches seat 1's pawn on square 9 with the six. The two stays
        // open in slot 1, and pawn 1 on square 20 is there to spend it.
        var s = Positions.Online().OnSquare(0, 0, 3).OnSquare(0, 1, 20).OnSquare(1, 0, 9);
        var capture = s.Play(Move.Roll(0, 6), Move.Roll(0, 2), Move.MovePawn(0, 0, 0));
        Assert.Single(Positions.CapturedPawns(in capture, 1));
        Assert.Equal(TurnPhase.AwaitMove, capture.State.Phase);
        Assert.False(capture.Events.Contains(MatchEventKind.ExtraRoll));
        var spent = capture.State.Play(Move.MovePawn(0, 1, 1));
        Assert.True(spent.Events.Contains(MatchEventKind.ExtraRoll));
        Assert.Equal((0, TurnPhase.AwaitRoll), (spent.State.CurrentSeat, spent.State.Phase));
        // The extra roll is a new series: its first six is allowed again.
        Assert.True(MatchRules.Apply(in spent.State, Move.Roll(0, 6)).Applied);
    }

    [Fact]
    public void Home_earns_an_extra_roll_but_the_fourth_pawn_home_finishes_the_seat_without_one()
    {
        // Two pawns are home already; 52 + 4 and 53 + 3 both make 56, so the first move brings the
        // third pawn home and the second the fourth.
        var s = Positions.Online().WithPawn(0, 0, 52).WithPawn(0, 1, 53).WithPawn(0, 2, 56).WithPawn(0, 3, 56);
        var home = s.Play(Move.Roll(0, 4), Move.MovePawn(0, 0, 0));
        Assert.True(home.Events.Contains(MatchEventKind.Home));
        Assert.Equal((0, TurnPhase.AwaitRoll), (home.State.CurrentSeat, home.State.Phase));
        var last = home.State.Play(Move.Roll(0, 3), Move.MovePawn(0, 1, 0));
        Assert.True(last.Events.Contains(MatchEventKind.SeatFinished));
        Assert.False(last.Events.Contains(MatchEventKind.ExtraRoll));
        // Places count from 1 but seats from 0, so seat 0 holding first place reads as
        // SeatInPlace(1) == 0.
        Assert.Equal((1, 0), (last.State.CurrentSeat, last.State.SeatInPlace(1)));
        // A finished seat is skipped from then on.
        var round = last.State.Play(Move.Pass(1), Move.Pass(2), Move.Pass(3));
        Assert.Equal(1, round.State.CurrentSeat);
    }

    [Fact]
    public void When_one_seat_is_left_playing_it_takes_the_last_place_and_the_match_is_over()
    {
        // One step from 55 finishes seat 0. Seat 1 has brought nothing home, yet takes second
        // place because nobody is left to play against.
        var s = Positions.Online(seats: 2).WithPawn(0, 0, 55).WithPawn(0, 1, 56).WithPawn(0, 2, 56).WithPawn(0, 3, 56);
        var over = s.Play(Move.Roll(0, 1), Move.MovePawn(0, 0, 0));
        Assert.True(over.State.IsOver);
        Assert.Equal((0, 1), (over.State.SeatInPlace(1), over.State.SeatInPlace(2)));
        Assert.Equal(MatchEventKind.MatchOver, over.EventSpan[^1].Kind);
    }

    [Fact]
    public void A_seat_that_leaves_takes_its_pawns_off_and_passes_its_turn_and_the_last_one_wins()
    {
        var s = Positions.Online(seats: 3).OnSquare(0, 0, 10).OnSquare(1, 0, 30);
        var left = s.Play(Move.Leave(0));
        // A progress of -1 is base, which is where the pawn that stood on square 10 ends up.
        Assert.Equal((1, -1), (left.State.CurrentSeat, left.State.ProgressOf(0, 0)));
        // Leaving is not bound to the turn.
        var second = left.State.Play(Move.Leave(2));
        Assert.True(second.State.IsOver);
        Assert.Equal(1, second.State.SeatInPlace(1));
    }

    [Fact]
    public void Two_seats_sit_opposite_each_other()
    {
        var s = Positions.Online(seats: 2);
        Assert.Equal((0, 2), (s.PlaceOf(0), s.PlaceOf(1)));
        // Seat 1's pawn on its start square is 26 squares round from seat 0's.
        var capture = s.OnSquare(0, 0, 24).OnSquare(1, 0, 27).WithTurnOf(0).Play(Move.Roll(0, 3), Move.MovePawn(0, 0, 0));
        // The three takes seat 0 from square 24 to 27, one step past seat 1's start at 26, and the
        // event names the captured pawn by its index, 0.
        Assert.Equal([0], Positions.CapturedPawns(in capture, 1));
    }
}
