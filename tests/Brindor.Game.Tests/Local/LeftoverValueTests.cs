using Brindor.Game.Local;

namespace Brindor.Game.Tests.Local;

public sealed class LeftoverValueTests
{
    [Theory]
    // green's steps: pawns a leftover six could move, or pawns too near home for it (their turn would pass)
    [InlineData(new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 54, 55, 57, 57 })]
    public void A_move_that_passes_the_turn_drops_the_rest_of_the_chain_at_once(int[] green)
    {
        var table = LocalTable.Open(2);
        for (int i = 0; i < 4; i++) table.Place(8 + i, green[i]);
        table.Place(0, 10);
        table.Place(1, 20);
        table.Roll(6, 3);
        // The three first: the turn goes to green and the six is left over.
        table.Move(0, 1);
        var game = table.Game;
        Assert.Equal("GREEN", table.Turn);
        Assert.Equal(new[] { 0, 0, 0 }, game.values);
        Assert.All(game.buttons, b => Assert.False(b.ActiveSelf));
        Assert.Empty(table.RingedPawns(LocalColour.Green));
        table.Settle();
        // Green's turn starts clean, and it is still green's.
        Assert.Equal("GREEN", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        Assert.Equal(0, game.countroll);
        Assert.Equal(20, table.Steps(1));
        Assert.Equal(13, table.Steps(0));
    }

    [Fact]
    public void A_highlight_left_over_from_an_ended_chain_does_not_judge_the_next_turn()
    {
        var table = LocalTable.Open(2);
        foreach (var i in LocalColour.Red.PawnIndices) table.Place(i, LocalTable.L - 3);
        table.Place(8, 10);
        table.Place(9, 20);
        // Six, then four straight away: the unusable six passes red's turn before the four's highlight is due.
        table.Tap_Dice(6);
        table.Host.RunFor(0.5);
        table.Tap_Dice(4);
        table.Host.RunFor(0.35);
        Assert.Equal("GREEN", table.Turn);
        table.Host.RunFor(1);
        Assert.Equal("GREEN", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        Assert.Empty(table.RingedPawns(LocalColour.Green));
    }

    [Fact]
    public void A_highlight_still_due_when_the_turn_has_passed_does_not_touch_the_next_colour()
    {
        var table = LocalTable.Open(2);
        table.Place(0, LocalTable.L - 7);
        table.Place(8, 10);
        table.Place(9, 20);
        table.Tap_Dice(6);
        table.Host.RunFor(0.5);
        table.Tap_Dice(2);
        table.Host.RunFor(0.35);
        // The six's highlight is up, the two's is still due. The six takes red I to one short of home,
        // so nothing can use the two and the turn passes while red I is on its way.
        table.Move(0, 0);
        Assert.Equal("GREEN", table.Turn);
        table.Host.RunFor(0.6);
        Assert.Empty(table.RingedPawns(LocalColour.Green));
        table.Settle();
        Assert.Equal("GREEN", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        Assert.Empty(table.RingedPawns(LocalColour.Green));
        Assert.Equal(LocalTable.L - 1, table.Steps(0));
    }
}
