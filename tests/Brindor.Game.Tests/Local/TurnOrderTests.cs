/*
 * Checks the order in which colours take turns and how the board shows whose turn it is. Each test
 * opens a fresh table where all pawns are at home, so any roll but a six is useless and simply
 * passes the dice on. That makes a plain roll the way to step through the turns.
 */
using Brindor.Game.Local;

namespace Brindor.Game.Tests.Local;

public sealed class TurnOrderTests
{
    [Theory]
    [InlineData(2, new[] { "RED", "GREEN", "RED", "GREEN" })]
    [InlineData(3, new[] { "YELLOW", "RED", "BLUE", "YELLOW" })]
    [InlineData(4, new[] { "RED", "BLUE", "GREEN", "YELLOW", "RED" })]
    public void A_roll_no_pawn_can_use_hands_the_dice_on_in_turn_order(int players, string[] turns)
    {
        var table = LocalTable.Open(players);
        // The last entry is only ever an expected result, so there is one roll fewer than entries;
        // it repeats the first colour or alternates back, which covers the wrap-around.
        for (int i = 0; i < turns.Length - 1; i++)
        {
            Assert.Equal(turns[i], table.Turn);
            table.Roll(3);
            Assert.Equal(turns[i + 1], table.Turn);
        }
    }

    [Theory]
    [InlineData(2, "RED", new[] { "Blue", "Yellow" })]
    [InlineData(3, "YELLOW", new[] { "Green" })]
    [InlineData(4, "RED", new string[0])]
    public void The_board_opens_on_the_first_colour_with_only_the_colours_in_play(int players, string first, string[] absent)
    {
        var table = LocalTable.Open(players);
        var game = table.Game;
        var firstColour = LocalColour.ByTurn(first)!;
        Assert.Equal(first, game.playerTurn);
        foreach (var colour in LocalColour.All)
        {
            // Exactly one frame may be lit, the one of the colour that opens.
            Assert.Equal(colour == firstColour, game.FrameOf(colour).ActiveSelf);
            Assert.False(game.ScreenOf(colour).ActiveSelf);
            // Absent colours are listed by Name, such as Blue, not by turn text, such as BLUE.
            bool inPlay = !absent.Contains(colour.Name);
            Assert.All(colour.PawnIndices, i => Assert.Equal(inPlay, game.Pawns[i].Piece.ActiveSelf));
        }
        Assert.Equal(game.DicePosOf(firstColour).Position, game.diceRoll.Position);
        Assert.Equal(game.tochange[firstColour.MarkerAnchor].Position, game.change.Position);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        Assert.All(Enumerable.Range(0, 3), slot => Assert.False(game.buttons[slot].ActiveSelf));
        Assert.All(game.Pawns, p => Assert.False(p.Border.ActiveSelf));
    }

    [Fact]
    public void The_dice_frame_and_marker_follow_the_turn()
    {
        var table = LocalTable.Open(4);
        // RED has no use for a 2, so the turn goes to BLUE and everything that marks the turn must
        // move with it.
        table.Roll(2);
        var game = table.Game;
        Assert.Equal("BLUE", game.playerTurn);
        Assert.Equal(game.blueDiceRollPos.Position, game.diceRoll.Position);
        Assert.True(game.frameBlue.ActiveSelf);
        Assert.False(game.frameRed.ActiveSelf);
        Assert.Equal(game.tochange[0].Position, game.change.Position);
    }
}
