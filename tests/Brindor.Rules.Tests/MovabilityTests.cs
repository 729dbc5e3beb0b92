/*
 * Compares the answers MatchState and MatchRules give for a whole seat with BoardGeometry's answer
 * for a single pawn, then compares safety by track square with safety by progress. The ranges are
 * small enough to try every combination instead of samples.
 */
using Brindor.Rules.Board;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>The board's per-pawn rules, checked over every progress a pawn can have.</summary>
public class MovabilityTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_movable_pawns_of_a_seat_are_those_the_board_lets_move(int seat)
    {
        // Runs from 0 to 7, one step beyond the die at either end, so rolls that cannot occur must
        // agree too.
        for (int steps = 0; steps <= 7; steps++)
            for (int progress = BoardGeometry.InBase; progress <= BoardGeometry.HomeEntry; progress++)
            {
                // The pawn under test among pawns at home, in base and in the home column.
                int[] others = [BoardGeometry.HomeEntry, BoardGeometry.InBase, BoardGeometry.TrackWalk + 2];
                for (int pawn = 0; pawn < MatchState.PawnsPerSeat; pawn++)
                {
                    var s = Positions.Online();
                    // The index o advances only when a filler is used: with pawn 1 under test,
                    // pawns 0, 2 and 3 take fillers 0, 1 and 2.
                    for (int p = 0, o = 0; p < MatchState.PawnsPerSeat; p++)
                        s = s.WithPawn(seat, p, p == pawn ? progress : others[o++]);
                    int expected = 0;
                    // Bit p stands for pawn p: if pawns 0 and 2 can move, the mask is 1 + 4 = 5
                    // and the count checked below is 2.
                    for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                        if (BoardGeometry.CanMove(s.ProgressOf(seat, p), steps)) expected |= 1 << p;
                    Assert.True(expected == s.MovablePawns(seat, steps), $"seat {seat} pawn {pawn} at {progress} by {steps}");
                    Assert.Equal(System.Numerics.BitOperations.PopCount((uint)expected), MatchRules.MovablePawnCount(in s, seat, steps));
                    Assert.Equal(expected != 0, MatchRules.AnyPawnCanMove(in s, seat, steps));
                }
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_route_meets_the_safe_squares_at_the_same_progress(int place)
    {
        // Continues past the track into the home column, so SquareOf's result there must also
        // agree with IsSafeProgress.
        for (int progress = 0; progress <= BoardGeometry.HomeEntry; progress++)
            Assert.True(BoardGeometry.IsSafeSquare(BoardGeometry.SquareOf(place, progress)) == BoardGeometry.IsSafeProgress(progress), $"progress {progress}");
        // Base and the step past home lie outside the route, so they are checked by progress
        // alone.
        Assert.False(BoardGeometry.IsSafeProgress(BoardGeometry.InBase));
        Assert.False(BoardGeometry.IsSafeProgress(BoardGeometry.HomeEntry + 1));
    }
}
