using System.Numerics;
using Brindor.Game.Local;
using Brindor.Rules.Board;

namespace Brindor.Game.Scenes.Local;

/// <summary>
/// The board's geometry on a 15 x 15 grid (column, row; row 0 at the top): the 52-square track walked
/// clockwise, the four home columns, the four houses in the centre and the yards. Red's yard is top left,
/// blue's top right, green's bottom right, yellow's bottom left, so the turn order goes round clockwise.
/// </summary>
public static class LudoBoardLayout
{
    public const int Cells = 15;
    public const float Cell = 45f;
    public const float BoardSize = Cells * Cell;
    // The board the rules count on: the local board draws the same track, routes and safe squares.
    public const int TrackLength = BoardGeometry.TrackLength;
    /// <summary>Squares between one colour's start and the next colour's.</summary>
    public const int StartSpacing = BoardGeometry.StartSpacing;
    /// <summary>Track squares a pawn walks before it turns into its home column.</summary>
    public const int TrackWalk = BoardGeometry.TrackWalk;
    public const int HomeColumn = BoardGeometry.HomeColumn;
    /// <summary>Blocks in every colour's path: the track walk, the home column and the house.</summary>
    public const int PathLength = BoardGeometry.PathLength;

    /// <summary>Track squares as grid cells, from red's start square clockwise.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Track = BuildTrack();

    /// <summary>Track indices of the start squares (red, blue, green, yellow) and of the star squares.</summary>
    public static int StartIndex(LocalColour colour) => BoardGeometry.SquareOf(Order(colour), 0);
    public static int StarIndex(LocalColour colour) => StartIndex(colour) + BoardGeometry.StarOffset;

    /// <summary>The start squares and the stars, where nobody is captured: the blocks named "Star".</summary>
    public static bool IsSafeTrackSquare(int trackIndex) => BoardGeometry.IsSafeSquare(trackIndex);

    /// <summary>Clockwise position of a colour on the board: red 0, blue 1, green 2, yellow 3.</summary>
    public static int Order(LocalColour colour) =>
        colour == LocalColour.Red ? 0 : colour == LocalColour.Blue ? 1 : colour == LocalColour.Green ? 2 : 3;

    /// <summary>The home column of a colour, from the track inwards.</summary>
    public static IReadOnlyList<(int Col, int Row)> HomeColumnOf(LocalColour colour) =>
        Enumerable.Range(1, HomeColumn).Select(i => Rotate((i, 7), Order(colour))).ToArray();

    /// <summary>Where a colour's pawns stand once home: in its triangle of the centre.</summary>
    public static Vector2 HousePoint(LocalColour colour) => RotatePoint(new Vector2(6.55f, 7.5f), Order(colour));

    /// <summary>The four pawn spots of a colour's yard, in cell units from the board's top-left corner.</summary>
    public static IReadOnlyList<Vector2> YardSpots(LocalColour colour) =>
        new[] { new Vector2(2, 2), new Vector2(4, 2), new Vector2(2, 4), new Vector2(4, 4) }
            .Select(p => RotatePoint(p, Order(colour))).ToArray();

    /// <summary>The top-left cell of a colour's 6 x 6 yard.</summary>
    public static (int Col, int Row) YardCorner(LocalColour colour) => Order(colour) switch
    {
        0 => (0, 0),
        1 => (9, 0),
        2 => (9, 9),
        _ => (0, 9),
    };

    /// <summary>Centre of a grid cell in board units.</summary>
    public static Vector2 CellCentre((int Col, int Row) cell) => new((cell.Col + 0.5f) * Cell, (cell.Row + 0.5f) * Cell);

    /// <summary>A point given in cell units (cell corners at integers) in board units.</summary>
    public static Vector2 Point(Vector2 cells) => cells * Cell;

    /// <summary>Turns a cell a quarter clockwise round the board's centre, times times.</summary>
    public static (int Col, int Row) Rotate((int Col, int Row) cell, int times)
    {
        for (int i = 0; i < times; i++) cell = (Cells - 1 - cell.Row, cell.Col);
        return cell;
    }

    /// <summary>Turns a point in cell units (corners at integers) a quarter clockwise round the centre.</summary>
    public static Vector2 RotatePoint(Vector2 p, int times)
    {
        for (int i = 0; i < times; i++) p = new Vector2(Cells - p.Y, p.X);
        return p;
    }

    private static List<(int, int)> BuildTrack()
    {
        // One quarter, from red's start to the square before blue's start; the others are its turns.
        var quarter = new List<(int, int)>();
        for (int c = 1; c <= 5; c++) quarter.Add((c, 6));
        for (int r = 5; r >= 0; r--) quarter.Add((6, r));
        quarter.Add((7, 0));
        quarter.Add((8, 0));
        var track = new List<(int, int)>();
        for (int q = 0; q < 4; q++) track.AddRange(quarter.Select(cell => Rotate(cell, q)));
        return track;
    }
}
