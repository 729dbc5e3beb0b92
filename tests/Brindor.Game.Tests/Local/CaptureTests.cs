/*
 * These tests cover what happens when a walking pawn ends on a square held by others: captures,
 * the extra turn they earn, and the star that protects. Each places pawns by step count, rolls
 * scripted dice, chooses moves with Move(pawn, value slot) where there is a choice, and calls
 * Settle so the walks finish before the board is read. Pawns 0 to 3 are red, followed by four each
 * of blue, green and yellow. Steps are counted from a colour's own start, so StepsOnTrack converts
 * a shared track index into them.
 */
using Brindor.Game.Local;
using Brindor.Game.Scenes.Local;

namespace Brindor.Game.Tests.Local;

public sealed class CaptureTests
{
    // Track square 20 (index from red's start) is on every colour's walk and is not a star.
    private const int Square = 20;

    /// <summary>
    /// Standing on the start square counts as step 1, hence the final + 1. Adding TrackLength first
    /// keeps the remainder from going negative when the index lies before the colour's start: one
    /// square before it gives TrackLength steps. For red, index 20 is step 21.
    /// </summary>
    private static int StepsOnTrack(LocalColour colour, int trackIndex) =>
        (trackIndex - LudoBoardLayout.StartIndex(colour) + LudoBoardLayout.TrackLength) % LudoBoardLayout.TrackLength + 1;

    /// <summary>
    /// The second argument of Range is a count, so this yields pawns 4 to 15, the twelve that are
    /// not red.
    /// </summary>
    public static TheoryData<int> OpponentPawns() => new(Enumerable.Range(4, 12));

    [Theory]
    [MemberData(nameof(OpponentPawns))]
    public void A_pawn_ending_its_walk_on_an_opponent_sends_it_home_and_keeps_the_turn(int opponent)
    {
        var table = LocalTable.Open(4);
        var colour = LocalColour.OfPawn(opponent);
        table.Place(opponent, StepsOnTrack(colour, Square));
        // 18 steps plus the roll of 3 make 21, which is red's step for track index 20.
        table.Place(0, Square - 2);
        // A second pawn that can use the 3 leaves a real choice; a lone movable pawn would walk
        // without the Move call.
        table.Place(1, 40);
        table.Roll(3);
        table.Move(0, 0);
        // The turn passes as soon as the move is made, and the capture gives it back to red only
        // once the walk has ended.
        Assert.Equal("BLUE", table.Turn);
        table.Settle();

        var game = table.Game;
        var pawn = game.Pawns[opponent];
        Assert.Equal(0, pawn.Steps);
        Assert.Equal(pawn.YardPosition, pawn.Piece.Position);
        Assert.Equal("none", table.BlockOf(opponent));
        Assert.Equal(1, table.Played("dismissal"));
        Assert.Equal("RED", table.Turn);
        Assert.Equal(game.redDiceRollPos.Position, game.diceRoll.Position);
        Assert.Equal($"Track {Square + 1}", game.currentPlayer);
    }

    [Fact]
    public void Every_opponent_on_the_square_is_captured_and_the_movers_own_pawns_are_not()
    {
        var table = LocalTable.Open(4);
        table.Place(4, StepsOnTrack(LocalColour.Blue, Square));
        table.Place(5, StepsOnTrack(LocalColour.Blue, Square));
        table.Place(13, StepsOnTrack(LocalColour.Yellow, Square));
        // Red's own pawn waits on the landing square and must keep its 21 steps.
        table.Place(2, Square + 1);
        table.Place(0, Square - 2);
        table.Roll(3);
        table.Move(0, 0);
        table.Settle();
        Assert.Equal(new[] { 0, 0, 0 }, new[] { 4, 5, 13 }.Select(table.Steps));
        Assert.Equal(Square + 1, table.Steps(2));
        Assert.Equal(3, table.Played("dismissal"));
        Assert.Equal("RED", table.Turn);
    }

    [Fact]
    public void Two_walks_of_one_chain_end_in_one_set_up_that_sees_both_landings()
    {
        var table = LocalTable.Open(2);
        table.Place(8, StepsOnTrack(LocalColour.Green, 15));
        // 10 plus 6 makes 16 steps, track index 15, where green's pawn stands; red's other pawn
        // goes from 30 to 33.
        table.Place(0, 10);
        table.Place(1, 30);
        table.Roll(6, 3);
        // The six sends red I onto green's pawn; the three, applied at once, is the shorter walk and ends first.
        table.Move(0, 0);
        table.Move(1, 1);
        Assert.Equal("GREEN", table.Turn);
        table.Host.RunFor(1.3);
        Assert.Equal(33, table.Steps(1));
        // The short walk is over but the long one is not, so the dice must stay locked; opening it
        // here would let a player roll before the capture is known.
        Assert.False(table.Host.CanClick("DiceRollButton"));
        table.Settle();
        Assert.Equal(0, table.Steps(8));
        Assert.Equal(1, table.Played("dismissal"));
        Assert.Equal("RED", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
    }

    [Fact]
    public void A_six_that_lands_on_an_opponent_captures_it_though_the_pawn_walks_on_with_the_rest_of_the_chain()
    {
        var table = LocalTable.Open(2);
        table.Place(8, StepsOnTrack(LocalColour.Green, 16));
        // 11 plus 6 is step 17, track index 16, where green stands. The 3 then carries the same
        // pawn on to step 20.
        table.Place(0, 11);
        table.Place(1, 30);
        table.Roll(6, 3);
        table.Move(0, 0);
        // The second move is given while the first walk is still under way, so the capture square
        // is only a stop within a longer walk.
        table.Host.RunFor(0.3);
        table.Move(0, 1);
        table.Settle();
        Assert.Equal(20, table.Steps(0));
        Assert.Equal(0, table.Steps(8));
        Assert.Equal("none", table.BlockOf(8));
        Assert.Equal(1, table.Played("dismissal"));
        Assert.Equal("RED", table.Turn);
        Assert.True(table.Host.CanClick("DiceRollButton"));
    }

    [Fact]
    public void Nobody_is_captured_on_a_star()
    {
        var table = LocalTable.Open(2);
        int star = LudoBoardLayout.StarIndex(LocalColour.Red);
        table.Place(8, StepsOnTrack(LocalColour.Green, star));
        // Two steps short of the star's index plus a roll of 3 lands on it, as red's step is the
        // index plus one.
        table.Place(0, star - 2);
        table.Place(1, 40);
        table.Roll(3);
        table.Move(0, 0);
        table.Settle();
        Assert.Equal("Star", table.BlockOf(0));
        Assert.Equal("Star", table.BlockOf(8));
        Assert.Equal(StepsOnTrack(LocalColour.Green, star), table.Steps(8));
        Assert.Equal(0, table.Played("dismissal"));
        // With no capture there is no extra turn, so play passes to green.
        Assert.Equal("GREEN", table.Turn);
    }

    [Fact]
    public void A_captured_pawn_starts_again_from_its_yard_with_a_six()
    {
        var table = LocalTable.Open(2);
        table.Place(8, StepsOnTrack(LocalColour.Green, Square));
        table.Place(0, Square - 2);
        // Only pawn 0 can use the 3, so it moves without a Move call and captures on landing.
        table.Roll(3);
        table.Settle();
        Assert.Equal(0, table.Steps(8));
        // The capture kept the turn with red. This 5 moves its lone track pawn and passes the
        // turn, so green can roll.
        table.Roll(5);
        table.Settle();
        Assert.Equal("GREEN", table.Turn);
        table.Roll(6);
        Assert.True(table.Ringed(8));
    }

    [Fact]
    public void A_pawn_walking_over_another_leaves_the_others_square_record_alone()
    {
        var table = LocalTable.Open(2);
        // The turn is set directly so that green can move without red rolling first.
        table.Do(() => table.Game.playerTurn = "GREEN");
        table.Place(8, 10);
        // Track names count from one, so red at step 38 is on "Track 38". Green goes from "Track
        // 36" to "Track 39" and crosses that square on the way without stopping.
        table.Place(0, 38);
        table.Host.RunFrames(2);
        table.Roll(3);
        table.Settle();
        Assert.Equal(13, table.Steps(8));
        Assert.Equal("Track 38", table.BlockOf(0));
        Assert.Equal("Track 39", table.BlockOf(8));
        Assert.Equal(38, table.Steps(0));
    }
}
