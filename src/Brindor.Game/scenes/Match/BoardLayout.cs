using System.Numerics;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// The geometry of the board: a 15 x 15 grid, a 52-square track run clockwise, four home columns of five
/// squares and a home in the centre for each corner. Corner 0 is the bottom-left base, then clockwise:
/// 1 top-left, 2 top-right, 3 bottom-right. Every corner is corner 0 turned a quarter per step.
/// </summary>
public static class BoardLayout
{
    public const int Cells = 15;
    public const float Cell = 44f;
    public const float Size = Cells * Cell;
    public const int TrackLength = 52;
    public const int QuadrantLength = 13;
    /// <summary>Start square, 51 track squares in all, five home-column squares, home.</summary>
    public const int PathLength = 57;
    public const int StarOffset = 8;

    // Corner 0's quarter of the track, from its start square.
    private static readonly (int C, int R)[] FirstQuadrant =
    [
        (6, 13), (6, 12), (6, 11), (6, 10), (6, 9),
        (5, 8), (4, 8), (3, 8), (2, 8), (1, 8), (0, 8),
        (0, 7), (0, 6),
    ];

    /// <summary>Turns a point of the grid a quarter clockwise about the board's centre (cell units, centres at .5).</summary>
    public static Vector2 Turn(Vector2 p, int quarters)
    {
        for (int i = 0; i < ((quarters % 4) + 4) % 4; i++) p = new Vector2(Cells - p.Y, p.X);
        return p;
    }

    private static Vector2 CentreOf(int c, int r) => new(c + 0.5f, r + 0.5f);

    /// <summary>Track square i (0 = corner 0's start square), in cell units.</summary>
    public static Vector2 TrackPoint(int i)
    {
        i = ((i % TrackLength) + TrackLength) % TrackLength;
        var (c, r) = FirstQuadrant[i % QuadrantLength];
        return Turn(CentreOf(c, r), i / QuadrantLength);
    }

    public static int StartSquare(int corner) => corner * QuadrantLength;

    public static bool IsSafeTrackSquare(int i) => i % QuadrantLength == 0 || i % QuadrantLength == StarOffset;

    public static bool IsStarSquare(int i) => i % QuadrantLength == StarOffset;

    /// <summary>Home-column square j (0 nearest the track) of a corner.</summary>
    public static Vector2 HomeColumnPoint(int corner, int j) => Turn(CentreOf(7, 13 - j), corner);

    /// <summary>The home square of a corner: its triangle of the centre.</summary>
    public static Vector2 HomePoint(int corner) => Turn(new Vector2(7.5f, 8.35f), corner);

    /// <summary>The four base spots of a corner.</summary>
    public static Vector2 BaseSpot(int corner, int i)
    {
        var p = new Vector2(i % 2 == 0 ? 1.9f : 4.1f, i < 2 ? 10.9f : 13.1f);
        return Turn(p, corner);
    }

    /// <summary>A corner's base area (cell units): top-left and size.</summary>
    public static (Vector2 Min, Vector2 Size) BaseArea(int corner)
    {
        var centre = Turn(new Vector2(3f, 12f), corner);
        return (centre - new Vector2(3f), new Vector2(6f));
    }

    /// <summary>The track indices of a corner's route, then -1 for each home-column entry and -2 for home.</summary>
    public static int RouteTrackIndex(int corner, int entry) =>
        entry < 51 ? (StartSquare(corner) + entry) % TrackLength : entry < 56 ? -1 : -2;

    /// <summary>From cell units to a position relative to the board's centre, in canvas units.</summary>
    public static Vector2 ToBoard(Vector2 cellPoint) => (cellPoint - new Vector2(Cells / 2f)) * Cell;
}
