/*
 * These tests cover rolling: how a chain of sixes grows and ends, and which pawns a value lets
 * move. Tap_Dice only taps, leaving the test to run the clock up to HighlightDelay, while Roll
 * also lets the highlight come due. When it does, usable pawns are ringed, or the turn passes if
 * nothing can be moved. A pawn needs a six to leave the yard and may not overshoot home at
 * LocalTable.L.
 */
using Brindor.Game.Local;

namespace Brindor.Game.Tests.Local;

public sealed class DiceChainTests
{
    [Fact]
    public void A_third_roll_is_never_a_six_so_a_chain_ends_after_three_rolls()
    {
        var table = LocalTable.Open(2);
        // The scripted source clamps into the range asked for: a third six can only come up as a five.
        table.Tap_Dice(6);
        table.Tap_Dice(6);
        table.Tap_Dice(6);
        var game = table.Game;
        // The slots hold the rolls in order. The dice face and the button labels must show the 5
        // that was stored, not the 6 that was asked for.
        Assert.Equal(new[] { 6, 6, 5 }, game.values);
        Assert.Equal(3, game.countroll);
        Assert.False(game.DiceRollButton.Interactable);
        Assert.True(game.dice5_Roll_Animation.ActiveSelf);
        Assert.False(game.dice6_Roll_Animation.ActiveSelf);
        Assert.Equal(new[] { "6", "6", "5" }, game.buttons.Select(b => b.Children[0].GetComponent<Brindor.Engine.Text>()!.Value));
    }

    [Fact]
    public void A_six_gives_the_dice_back_and_holds_the_values_until_the_chain_ends()
    {
        var table = LocalTable.Open(2);
        table.Tap_Dice(6);
        var game = table.Game;
        Assert.True(table.Host.CanClick("DiceRollButton"));
        Assert.True(game.buttons[0].ActiveSelf);
        // The value is visible but cannot be chosen yet, since the chain is still open; the 2
        // below closes it and unlocks both values.
        Assert.False(table.Host.CanClick("ValueButton0"));
        Assert.False(game.turncase);

        table.Tap_Dice(2);
        Assert.False(table.Host.CanClick("DiceRollButton"));
        Assert.True(table.Host.CanClick("ValueButton0"));
        Assert.True(table.Host.CanClick("ValueButton1"));
        Assert.True(game.turncase);
        Assert.Equal(2, table.Played("dice"));
    }

    [Fact]
    public void A_six_no_pawn_can_use_ends_the_turn_after_the_wait_though_the_dice_was_given_back()
    {
        var table = LocalTable.Open(2);
        // Three steps from home, no red pawn can use a six, and none is left in the yard to bring
        // out.
        foreach (var i in LocalColour.Red.PawnIndices) table.Place(i, LocalTable.L - 3);
        table.Tap_Dice(6);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        // The two waits fall just before and just after the highlight is due, so the turn is seen
        // to pass at that moment and not at the roll.
        table.Host.RunFor(GameScript.HighlightDelay - 0.1);
        Assert.Equal("RED", table.Turn);
        table.Host.RunFor(0.2);
        Assert.Equal("GREEN", table.Turn);
        Assert.Equal(new[] { 0, 0, 0 }, table.Game.values);
    }

    [Fact]
    public void A_tap_on_the_dice_given_back_for_a_six_nobody_can_use_rolls_nothing()
    {
        var table = LocalTable.Open(2);
        foreach (var i in LocalColour.Red.PawnIndices) table.Place(i, LocalTable.L - 3);
        table.Tap_Dice(6);
        table.Host.RunFor(0.3);
        // The tap falls inside the wait. It must leave the values, the roll count, the sound count
        // and the shown face as the six left them.
        table.Tap_Dice(2);
        var game = table.Game;
        Assert.Equal(new[] { 6, 0, 0 }, game.values);
        Assert.Equal(1, game.countroll);
        Assert.Equal(1, table.Played("dice"));
        Assert.True(game.dice6_Roll_Animation.ActiveSelf);
        table.Host.RunFor(GameScript.HighlightDelay);
        Assert.Equal("GREEN", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
    }

    [Fact]
    public void A_quick_second_roll_does_not_lose_the_highlight_of_the_six()
    {
        var table = LocalTable.Open(2);
        // Both rolls land before the first highlight is due; each highlights for its own value.
        table.Tap_Dice(6);
        table.Tap_Dice(3);
        table.Host.RunFor(GameScript.HighlightDelay + 0.1);
        Assert.Equal("RED", table.Turn);
        // With red still in the yard the 3 alone moves nothing, so these rings can only come from
        // the six.
        Assert.Equal(new[] { 0, 1, 2, 3 }, table.RingedPawns(LocalColour.Red));
    }

    /// <summary>
    /// Home is at step 57, so 53 can use a 4 exactly while 54 would overshoot to 58, and a pawn
    /// already at 57 is out. The rows leave at least two pawns movable, so none walks off by itself
    /// before the rings are checked.
    /// </summary>
    [Theory]
    // steps of red I..IV, the roll, the pawns highlighted
    [InlineData(new[] { 0, 0, 0, 0 }, 6, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 10, 20, 0, 0 }, 4, new[] { 0, 1 })]
    [InlineData(new[] { 10, 54, 30, 0 }, 4, new[] { 0, 2 })]
    [InlineData(new[] { 54, 55, 0, 0 }, 6, new[] { 2, 3 })]
    [InlineData(new[] { 53, 20, 0, 0 }, 4, new[] { 0, 1 })]
    [InlineData(new[] { 57, 10, 20, 0 }, 3, new[] { 1, 2 })]
    public void Only_pawns_that_can_move_by_the_roll_are_highlighted(int[] steps, int roll, int[] highlighted)
    {
        var table = LocalTable.Open(2);
        for (int i = 0; i < 4; i++) table.Place(i, steps[i]);
        table.Roll(roll);
        Assert.Equal("RED", table.Turn);
        Assert.Equal(highlighted, table.RingedPawns(LocalColour.Red));
        // Rings and clickability must agree, for the pawns left out as well as those highlighted.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(highlighted.Contains(i), table.Host.CanClick(LocalTable.ButtonName(i))));
    }

    [Fact]
    public void Pawns_highlighted_for_a_six_stay_highlighted_when_the_chain_goes_on()
    {
        var table = LocalTable.Open(2);
        table.Place(3, 10);
        table.Roll(6);
        Assert.Equal(new[] { 0, 1, 2, 3 }, table.RingedPawns(LocalColour.Red));
        table.Roll(3);
        // Only pawn 3 can use the 3, yet the yard pawns keep their rings because the six is still
        // unspent. Its steps stay at 10, as nothing moves until the player chooses.
        Assert.Equal(new[] { 0, 1, 2, 3 }, table.RingedPawns(LocalColour.Red));
        Assert.Equal(10, table.Steps(3));
    }

    [Fact]
    public void A_yard_pawn_with_anything_but_six_stays_home_and_the_roll_passes()
    {
        var table = LocalTable.Open(2);
        table.Roll(5);
        // No pawn can use the 5, so the turn passes without any move being made.
        Assert.Equal("GREEN", table.Turn);
        Assert.All(LocalColour.Red.PawnIndices, i => Assert.Equal(0, table.Steps(i)));
    }
}
