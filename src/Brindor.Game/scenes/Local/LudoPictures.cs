/*
 * Paints the local game's pictures in code and holds the colours they share. Each factory method
 * returns a Sprite made of a name, a pixel size and a painter that draws on a PixelCanvas; later
 * calls paint over earlier ones, so the order inside a painter is the layering. The board's
 * painter takes its geometry from LudoBoardLayout, which the board scene also uses to place blocks
 * and pawns, so picture and play stay aligned. Blank die and numbered faces share one painter.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Local;

namespace Brindor.Game.Scenes.Local;

/// <summary>The pictures of the local game, painted by our own code.</summary>
public static class LudoPictures
{
    public static readonly Color Cream = new(250, 246, 236);
    public static readonly Color Line = new(196, 188, 172);
    public static readonly Color Ink = new(38, 44, 60);
    public static readonly Color Gold = new(255, 204, 64);
    public static readonly Color Night = new(22, 32, 56);
    public static readonly Color Panel = new(36, 50, 80);

    /// <summary>
    /// Yellow is the fallback: a colour that is not red, blue or green gets it.
    /// </summary>
    public static Color ColourOf(LocalColour colour) =>
        colour == LocalColour.Red ? new Color(226, 60, 64)
        : colour == LocalColour.Blue ? new Color(46, 124, 236)
        : colour == LocalColour.Green ? new Color(44, 170, 84)
        : new Color(244, 190, 28);

    public static Sprite Background(int width, int height) => new("local background", width, height, c =>
    {
        // The gradient covers the whole picture, so it comes first; the rounds of light are given
        // as fractions of width and height and keep their places at other sizes.
        c.VerticalGradient(new Color(30, 46, 78), new Color(12, 18, 34));
        // A few soft rounds of light behind the table.
        c.FillCircle(width * 0.16f, height * 0.22f, height * 0.5f, new Color(255, 255, 255, 10));
        c.FillCircle(width * 0.86f, height * 0.8f, height * 0.55f, new Color(255, 255, 255, 8));
        c.FillCircle(width * 0.5f, height * 0.5f, height * 0.62f, new Color(255, 255, 255, 7));
    });

    /// <summary>
    /// One picture pixel is one board unit: 15 cells of 45 make 675 on each side, so layout
    /// coordinates are used unscaled.
    /// </summary>
    public static Sprite Board() => new("local board", (int)LudoBoardLayout.BoardSize, (int)LudoBoardLayout.BoardSize, PaintBoard);

    /// <summary>
    /// Paints from the bottom up: the edge and ground, the yards, the track, the home columns, then
    /// the centre.
    /// </summary>
    private static void PaintBoard(PixelCanvas c)
    {
        float cell = LudoBoardLayout.Cell, size = LudoBoardLayout.BoardSize;
        c.FillRoundedRect(0, 0, size, size, 18, Ink);
        c.FillRoundedRect(4, 4, size - 8, size - 8, 15, Cream);

        foreach (var colour in LocalColour.All)
        {
            var (col, row) = LudoBoardLayout.YardCorner(colour);
            var tint = ColourOf(colour);
            float x = col * cell, y = row * cell;
            // A yard touching the board's edge is inset by 6, which clears the 4-wide ink border.
            // Green's corner (9, 9) counts as touching because 9 + 6 = 15.
            float inset = col == 0 || row == 0 || col + 6 == LudoBoardLayout.Cells || row + 6 == LudoBoardLayout.Cells ? 6 : 2;
            c.FillRoundedRect(x + inset, y + inset, 6 * cell - inset * 2, 6 * cell - inset * 2, 14, tint);
            c.FillRoundedRect(x + 14, y + 14, 6 * cell - 28, 6 * cell - 28, 12, tint.Darker(0.18f));
            c.FillRoundedRect(x + 0.85f * cell, y + 0.85f * cell, 4.3f * cell, 4.3f * cell, 16, Cream);
            foreach (var spot in LudoBoardLayout.YardSpots(colour))
            {
                // Spots are in cell units and need scaling: (2, 2) becomes (90, 90). Discs of
                // radius 27.9 stand 90 apart, so they do not overlap.
                var p = LudoBoardLayout.Point(spot);
                c.FillCircle(p.X, p.Y + 2, cell * 0.62f, new Color(0, 0, 0, 28));
                c.FillCircle(p.X, p.Y, cell * 0.62f, tint.Lighter(0.55f));
                c.Ring(p.X, p.Y, cell * 0.62f, 3, tint);
            }
        }

        for (int i = 0; i < LudoBoardLayout.Track.Count; i++)
        {
            // The colour whose start square this is, or null for other squares. It is tested
            // before IsSafeTrackSquare because start squares count as safe too and would otherwise
            // get the grey star.
            var owner = LocalColour.All.FirstOrDefault(col => LudoBoardLayout.StartIndex(col) == i);
            Square(c, LudoBoardLayout.Track[i], owner != null ? ColourOf(owner) : Color.White);
            var centre = LudoBoardLayout.CellCentre(LudoBoardLayout.Track[i]);
            if (owner != null) c.FillStar(centre.X, centre.Y + 1, cell * 0.34f, cell * 0.15f, new Color(255, 255, 255, 235));
            else if (LudoBoardLayout.IsSafeTrackSquare(i))
            {
                c.FillStar(centre.X, centre.Y + 2, cell * 0.36f, cell * 0.16f, new Color(0, 0, 0, 40));
                c.FillStar(centre.X, centre.Y, cell * 0.36f, cell * 0.16f, new Color(150, 156, 170));
            }
        }
        foreach (var colour in LocalColour.All)
            foreach (var square in LudoBoardLayout.HomeColumnOf(colour))
                Square(c, square, ColourOf(colour).Lighter(0.08f));

        // The house: one triangle per colour, pointing in from its home column.
        var mid = new Vector2(7.5f, 7.5f) * cell;
        // Red's triangle has its base from (6, 6) to (6, 9), and the others are quarter turns of
        // it. One turn for blue gives (9, 6) and (6, 6), the top side of the centre.
        foreach (var colour in LocalColour.All)
        {
            int turns = LudoBoardLayout.Order(colour);
            var a = LudoBoardLayout.Point(LudoBoardLayout.RotatePoint(new Vector2(6, 6), turns));
            var b = LudoBoardLayout.Point(LudoBoardLayout.RotatePoint(new Vector2(6, 9), turns));
            c.FillPolygon(new[] { a, b, mid }, ColourOf(colour));
            // Moving the base corners a fifth of the way to the middle, (6, 6) to (6.3, 6.3),
            // leaves a band of the plain colour along the base.
            c.FillPolygon(new[] { Vector2.Lerp(a, mid, 0.2f), Vector2.Lerp(b, mid, 0.2f), mid }, ColourOf(colour).Lighter(0.12f));
        }
        // Painted after the triangles to cover the point where their tips meet.
        c.FillCircle(mid.X, mid.Y, cell * 0.42f, Cream);
        c.FillStar(mid.X, mid.Y, cell * 0.36f, cell * 0.16f, Gold);
        c.Ring(mid.X, mid.Y, cell * 0.42f, 2, Line);
    }

    private static void Square(PixelCanvas c, (int Col, int Row) cell, Color fill)
    {
        float s = LudoBoardLayout.Cell;
        float x = cell.Col * s, y = cell.Row * s;
        c.FillRect(x, y, s, s, Line);
        c.FillRoundedRect(x + 1.5f, y + 1.5f, s - 3, s - 3, 4, fill);
    }

    /// <summary>The game's pawn in a colour of the local board, the same figure as on the online table.</summary>
    public static Sprite Pawn(LocalColour colour) => new($"{colour.Name} pawn", 44, 44, c => Parts.PawnFigure.Paint(c, 22, 21, 0.62f, ColourOf(colour)));

    /// <summary>
    /// The rings get narrower and more opaque (alpha 60, 150, 255), which makes a bright line with
    /// a soft glow around it.
    /// </summary>
    public static Sprite HighlightRing() => new("pawn highlight", 64, 64, c =>
    {
        c.Ring(32, 32, 27, 8, new Color(255, 236, 140, 60));
        c.Ring(32, 32, 25, 4, new Color(255, 220, 90, 150));
        c.Ring(32, 32, 24, 2.2f, new Color(255, 250, 220, 255));
    });

    public static Sprite DiceBody() => new("dice", 110, 110, c => PaintDice(c, 0));

    public static Sprite DiceFace(int value) => new($"dice {value}", 110, 110, c => PaintDice(c, value));

    /// <summary>
    /// Pip centres as fractions of the white face, not of the whole picture. There is no entry for
    /// 0, the blank die.
    /// </summary>
    private static readonly Dictionary<int, (float X, float Y)[]> Pips = new()
    {
        [1] = new[] { (0.5f, 0.5f) },
        [2] = new[] { (0.28f, 0.28f), (0.72f, 0.72f) },
        [3] = new[] { (0.28f, 0.28f), (0.5f, 0.5f), (0.72f, 0.72f) },
        [4] = new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f) },
        [5] = new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f) },
        [6] = new[] { (0.28f, 0.26f), (0.72f, 0.26f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.74f), (0.72f, 0.74f) },
    };

    /// <summary>
    /// Accepts 0 to 6. Zero stops after the body, which gives the blank die under the roll label; a
    /// value outside the range fails at the Pips lookup.
    /// </summary>
    private static void PaintDice(PixelCanvas c, int value)
    {
        c.FillRoundedRect(8, 11, 96, 96, 20, new Color(0, 0, 0, 90));
        c.FillRoundedRect(6, 6, 96, 96, 20, new Color(214, 218, 228));
        c.FillRoundedRect(6, 4, 96, 92, 20, Color.White);
        c.FillRoundedRect(14, 10, 80, 30, 14, new Color(255, 255, 255, 120));
        if (value == 0) return;
        foreach (var (x, y) in Pips[value])
        {
            // Maps fractions onto the white face, which starts at (6, 4) and measures 96 by 92:
            // (0.5, 0.5) lands on (54, 50).
            float px = 6 + x * 96, py = 4 + y * 92;
            var pip = value == 1 ? new Color(214, 48, 56) : Ink;
            c.FillCircle(px, py + 1, value == 1 ? 12 : 9, new Color(0, 0, 0, 40));
            c.FillCircle(px, py, value == 1 ? 12 : 9, pip);
            c.FillCircle(px - 2.5f, py - 2.5f, value == 1 ? 3.5f : 2.6f, new Color(255, 255, 255, 70));
        }
    }

    public static Sprite TurnFrame(LocalColour colour) => new($"{colour.Name} frame", 300, 300, c =>
    {
        var glow = ColourOf(colour).Lighter(0.35f);
        // Each pass moves in by 2 on all sides, hence 4 off the width, while alpha climbs 40, 70,
        // 100, 130, 160, so the glow strengthens inwards.
        for (int i = 0; i < 5; i++)
            c.StrokeRoundedRect(2 + i * 2, 2 + i * 2, 296 - i * 4, 296 - i * 4, 22, 3, glow.WithAlpha((byte)(40 + i * 30)));
        c.StrokeRoundedRect(12, 12, 276, 276, 18, 3, new Color(255, 255, 255, 235));
    });

    /// <summary>
    /// At 260 it fits inside a yard of 6 x 45 = 270. The badge sits above the middle so that the
    /// scene's "FINISHED" label has room below it.
    /// </summary>
    public static Sprite FinishedOverlay(LocalColour colour) => new($"{colour.Name} finished", 260, 260, c =>
    {
        c.FillRoundedRect(0, 0, 260, 260, 18, new Color(10, 14, 26, 170));
        c.FillCircle(130, 110, 62, ColourOf(colour).WithAlpha((byte)220));
        c.Ring(130, 110, 62, 4, Gold);
        c.FillStar(130, 114, 44, 19, new Color(0, 0, 0, 60));
        c.FillStar(130, 110, 44, 19, Gold);
    });

    /// <summary>
    /// Points down, since y grows downwards; the scene stands it above the dice.
    /// </summary>
    public static Sprite TurnMarker() => new("turn marker", 48, 34, c =>
    {
        c.FillPolygon(new[] { new Vector2(3, 3), new Vector2(45, 3), new Vector2(24, 31) }, Ink);
        c.FillPolygon(new[] { new Vector2(9, 6.5f), new Vector2(39, 6.5f), new Vector2(24, 26) }, Gold);
        c.FillPolygon(new[] { new Vector2(12, 8), new Vector2(30, 8), new Vector2(21, 15) }, new Color(255, 255, 255, 110));
    });

    public static Sprite ValueChip() => new("value chip", 60, 50, c =>
    {
        c.FillRoundedRect(2, 5, 56, 44, 12, new Color(0, 0, 0, 80));
        c.FillRoundedRect(2, 2, 56, 44, 12, Gold.Darker(0.2f));
        c.FillRoundedRect(2, 1, 56, 41, 12, Gold);
        c.FillRoundedRect(8, 4, 44, 14, 7, new Color(255, 255, 255, 90));
    });
}
