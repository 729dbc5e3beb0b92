/*
 * Compares square numbering between the rules' BoardGeometry and the two scene layouts,
 * BoardLayout for online play and LudoBoardLayout for local play. A change to a route, a start or
 * a safe square on one side has to be made on the other, or these tests fail.
 */
using Brindor.Game.Local;
using Brindor.Game.Scenes.Local;
using Brindor.Game.Scenes.Match;
using Brindor.Rules.Board;
using Brindor.Rules.State;

namespace Brindor.Game.Tests.Rules;

/// <summary>The rules core and the two boards the scenes draw must be one board: same routes, same safe squares.</summary>
public sealed class BoardAgreementTests
{
    [Fact]
    public void The_online_board_walks_the_routes_the_rules_count()
    {
        Assert.Equal(BoardGeometry.PathLength, BoardLayout.PathLength);
        Assert.Equal(BoardGeometry.TrackLength, BoardLayout.TrackLength);
        // Covers just the shared track, entries below TrackWalk; the rest of each route is
        // compared only through PathLength.
        for (int corner = 0; corner < 4; corner++)
            for (int entry = 0; entry < BoardGeometry.TrackWalk; entry++)
                Assert.Equal(BoardLayout.RouteTrackIndex(corner, entry), BoardGeometry.SquareOf(corner, entry));
        for (int square = 0; square < BoardGeometry.TrackLength; square++)
            Assert.Equal(BoardLayout.IsSafeTrackSquare(square), BoardGeometry.IsSafeSquare(square));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_local_board_seats_the_colours_where_the_rules_place_them(int players)
    {
        Assert.Equal(BoardGeometry.PathLength, LudoBoardLayout.PathLength);
        Assert.Equal(BoardGeometry.TrackWalk, LudoBoardLayout.TrackWalk);
        var state = MatchState.NewLocal(players, seed: 1);
        var colours = LocalColour.InPlay(players);
        for (int seat = 0; seat < players; seat++)
        {
            // Seat and place differ when colours are left out: with three players the places are
            // 0, 1 and 3, so seat 2 must have order 3.
            Assert.Equal(LudoBoardLayout.Order(colours[seat]), state.PlaceOf(seat));
            Assert.Equal(LudoBoardLayout.StartIndex(colours[seat]), BoardGeometry.SquareOf(state.PlaceOf(seat), 0));
            // The seat after this one is the colour the local table hands the turn to.
            Assert.Equal(colours[(seat + 1) % players], colours[seat].Next(players));
        }
        // Safe squares do not depend on the player count, so this loop repeats the same check for
        // each case.
        for (int square = 0; square < BoardGeometry.TrackLength; square++)
            Assert.Equal(LudoBoardLayout.IsSafeTrackSquare(square), BoardGeometry.IsSafeSquare(square));
    }
}
