using Brindor.Game.Match.Agreement;
using Brindor.Rules;
using Brindor.Rules.Computer;
using Brindor.Rules.State;

namespace Brindor.Game.Tests.Match;

/// <summary>The table's match in the rules core: passes it remembers, passes that come late, and taking another state.</summary>
public sealed class MatchLedgerTests
{
    private static MatchLedger TwoPeople() => MatchLedger.Online(2, GameMode.Classic, [false, false], firstSeat: 0);

    [Fact]
    public void A_pass_the_rules_already_made_or_one_for_a_turn_with_no_move_yet_changes_nothing()
    {
        var ledger = TwoPeople();
        ledger.Pass(0); // nothing rolled: a late pass of a turn before
        Assert.Equal(0, ledger.State.Turn);

        ledger.Roll(0, 3); // nothing can leave base: the rules pass the turn themselves
        Assert.Equal((1, 1), (ledger.State.Turn, ledger.State.CurrentSeat));
        ledger.Pass(0); // the table's own pass, after the rules
        Assert.Equal(1, ledger.State.Turn);
        Assert.True(ledger.TryLastPassOf(0, out var point));
        Assert.Equal(1, point.Turn);
        Assert.Contains("roll seat=0 value=3", point.LedThere);
    }

    [Fact]
    public void A_roll_while_a_persons_values_wait_is_the_paid_reroll_of_the_last()
    {
        var ledger = TwoPeople();
        ledger.Adopt(ledger.State.WithPawn(0, 0, 5));
        ledger.Roll(0, 2);
        Assert.True(ledger.Roll(0, 4).Applied);
        Assert.Equal(4, ledger.State.SlotValue(0));
        Assert.True(ledger.MovePawn(0, 0, 4).Applied);
        Assert.False(ledger.MovePawn(1, 0, 4).Applied);
        Assert.Equal(1, ledger.Refusals);
    }

    [Fact]
    public void Taking_another_state_at_a_pass_keeps_the_peoples_moves_since_and_lets_computer_seats_choose_again()
    {
        var lists = new BotLists(Enumerable.Repeat(6, 100).ToArray(), 100);
        var ledger = MatchLedger.Online(2, GameMode.Classic, [true, false], firstSeat: 1);
        ledger.Adopt(ledger.State.WithPawn(1, 0, 5).WithPawn(0, 0, 20));
        ledger.Roll(1, 4);
        ledger.MovePawn(1, 0, 4); // turn 1: the computer seat's
        int passAt = ledger.State.Turn;
        var theirs = ledger.State.WithPawn(0, 0, 30);
        ledger.Roll(0, 6);
        ledger.MovePawn(0, 0, 6); // this device's computer seat, on its own (wrong) board
        ledger.Roll(0, 1);
        ledger.MovePawn(0, 0, 1);
        ledger.Roll(1, 2); // the person's roll

        Assert.True(ledger.Rebase(passAt, in theirs, state => ComputerSeat.ChooseMove(in state, in lists)));

        // The computer seat played again from 30; the person's roll of 2 came after.
        Assert.Equal(1, ledger.State.CurrentSeat);
        Assert.True(ledger.State.ProgressOf(0, 0) > 30);
        Assert.Equal(2, ledger.State.SlotValue(0));
        Assert.False(ledger.Rebase(passAt + 100, in theirs));
    }
}
