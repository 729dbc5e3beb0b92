/*
 * Checks that an illegal move is turned down with the right reason and without touching the match.
 * Each row picks a starting state from Build, makes one raw Move and sends it to MatchRules.Apply.
 * Several rows break more than one rule at once, which pins the order of the checks: match over
 * first, then the turn, then the move's own values.
 */
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

public class RefusalTests
{
    public enum Setup { Fresh, Rolled, Over, SeatOneLeft }

    /// <summary>
    /// All setups grow from one position, seat 0 to roll with pawn 0 on square 3. Play asserts each
    /// preparing move, so a broken setup fails here and not as a wrong refusal later.
    /// </summary>
    private static MatchState Build(Setup setup)
    {
        var s = Positions.Online().OnSquare(0, 0, 3);
        return setup switch
        {
            Setup.Rolled => s.Play(Move.Roll(0, 2)).State,
            Setup.Over => s.Play(Move.Leave(1), Move.Leave(2), Move.Leave(3)).State,
            Setup.SeatOneLeft => s.Play(Move.Leave(1)).State,
            _ => s,
        };
    }

    [Theory]
    [InlineData(Setup.Fresh, MoveKind.Roll, 1, 3, 0, Refusal.NotYourTurn)]
    [InlineData(Setup.Fresh, MoveKind.MovePawn, 0, 0, 0, Refusal.RollFirst)]
    [InlineData(Setup.Rolled, MoveKind.Roll, 0, 3, 0, Refusal.MoveFirst)]
    [InlineData(Setup.Fresh, MoveKind.Roll, 0, 7, 0, Refusal.ImpossibleRoll)]
    [InlineData(Setup.Fresh, MoveKind.Roll, 0, 0, 0, Refusal.ImpossibleRoll)]
    [InlineData(Setup.Rolled, MoveKind.MovePawn, 0, 1, 0, Refusal.NoSuchValue)] // slot 1 is empty
    [InlineData(Setup.Rolled, MoveKind.MovePawn, 0, 3, 0, Refusal.NoSuchValue)]
    [InlineData(Setup.Rolled, MoveKind.MovePawn, 0, 0, 4, Refusal.NoSuchPawn)]
    [InlineData(Setup.Rolled, MoveKind.MovePawn, 0, 0, 1, Refusal.PawnCannotMove)] // in base with a two
    [InlineData(Setup.Fresh, MoveKind.Pass, 4, 0, 0, Refusal.NoSuchSeat)]
    [InlineData(Setup.SeatOneLeft, MoveKind.Leave, 1, 0, 0, Refusal.SeatNotPlaying)]
    [InlineData(Setup.Over, MoveKind.Roll, 0, 3, 0, Refusal.MatchOver)] // before any other check
    [InlineData(Setup.Over, MoveKind.Leave, 9, 0, 0, Refusal.MatchOver)]
    [InlineData(Setup.Fresh, MoveKind.MovePawn, 2, 9, 9, Refusal.NotYourTurn)] // the turn before the move's own checks
    public void A_refused_move_names_its_reason_and_leaves_the_state_as_it_was(Setup setup, MoveKind kind, int seat, int value, int pawn, Refusal refusal)
    {
        var s = Build(setup);
        // The constructor takes the value before the pawn, the reverse of Move.MovePawn. For a
        // roll the value is the die; for a pawn move it is the slot, so value 0 after a roll of
        // two means that two.
        var outcome = MatchRules.Apply(in s, new Move(kind, seat, value, pawn));
        Assert.Equal(refusal, outcome.Refusal);
        Assert.Equal(0, outcome.Events.Count);
        Assert.Equal(s.Hash(), outcome.State.Hash());
    }

    [Fact]
    public void The_second_roll_of_a_series_is_never_a_six()
    {
        // After the first six it is still seat 0's turn to roll, so the value itself is the one
        // thing left to refuse.
        var s = Positions.Online().Play(Move.Roll(0, 6)).State;
        Assert.Equal(Refusal.ImpossibleRoll, MatchRules.Apply(in s, Move.Roll(0, 6)).Refusal);
    }
}
