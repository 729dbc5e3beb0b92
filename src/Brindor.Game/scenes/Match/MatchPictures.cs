/*
 * Builds the pictures of the match table as sprites, each from a name, a pixel size and a callback
 * that draws shapes on a canvas. The board painter takes its geometry from BoardLayout in cells
 * and multiplies it by the cell size, so the drawn squares stay on the coordinates that class
 * gives. Static fields are set in the order they are written, so the colours and the corner
 * palette must stay above the sprites that use them. Inside a painter later shapes cover earlier
 * ones, which makes the order of calls part of the picture. Coordinates grow to the right and
 * downwards.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// The pictures of the match table, painted by our own code. Pieces that take a corner's colour are
/// painted in light greys and tinted by the table; the board is painted for the first colour turn.
/// </summary>
public static class MatchPictures
{
    private static readonly Color Ink = Color.FromHex(0x2B2F3A);
    private static readonly Color Paper = Color.FromHex(0xFBF8F1);
    /// <summary>
    /// Seen only as the thin rim that Cell leaves round a square.
    /// </summary>
    private static readonly Color Line = Color.FromHex(0xB9B4A8);

    /// <summary>Corner colours as the board is painted (no turn): yellow, green, red, blue.</summary>
    public static readonly Color[] PaintedCorners =
        [GameGUIController.colorYellow, GameGUIController.colorGreen, GameGUIController.colorRed, GameGUIController.colorBlue];

    /// <summary>
    /// The cast would drop a fraction of Size, while PaintBoard draws with the uncut value, so Size
    /// should stay a whole number.
    /// </summary>
    public static readonly Sprite Board = new("match_board", (int)BoardLayout.Size, (int)BoardLayout.Size, PaintBoard);
    // The same room the local board stands in, so both tables look like one game.
    public static readonly Sprite Table = Local.LudoPictures.Background(640, 360);

    public static readonly Sprite Pawn = new("match_pawn", 64, 64, c => PaintPawn(c, 32, 34, 1f));
    /// <summary>
    /// The second pawn stands 12 pixels to the right of the first and 8 higher, and covers it where
    /// they overlap because it is painted last.
    /// </summary>
    public static readonly Sprite PawnStack = new("match_pawn_stack", 64, 64, c =>
    {
        PaintPawn(c, 26, 38, 0.8f);
        PaintPawn(c, 38, 30, 0.8f);
    });
    /// <summary>The badge that counts a seat's pawns stacked on one square.</summary>
    public static readonly Sprite StackBadge = new("match_stack_badge", 32, 32, c =>
    {
        c.FillCircle(16, 16, 15, Color.FromHex(0x1C1F26));
        c.Ring(16, 16, 14, 2, Color.White);
    });
    public static readonly Sprite Highlight = new("match_pawn_highlight", 80, 80, c =>
    {
        c.Ring(40, 40, 34, 6, Color.White.WithAlpha(0.95f));
        c.Ring(40, 40, 27, 2, Color.FromHex(0xFFE066));
    });

    // One set of dice for the whole game: the faces of the local board.
    public static readonly Sprite[] DiceFaces = Enumerable.Range(1, 6).Select(Local.LudoPictures.DiceFace).ToArray();
    public static readonly Sprite DiceBlur = new("dice_rolling", 96, 96, c =>
    {
        c.FillRoundedRect(10, 10, 76, 76, 16, Color.White.WithAlpha(0.9f));
        // Multiplying by 5 modulo 7 scatters the spots without a random source, so the picture is
        // the same on each run: i = 0 to 5 gives 0, 5, 3, 1, 6, 4, hence y = 30, 60, 48, 36, 66,
        // 54, while x climbs evenly from 30 to 65.
        for (int i = 0; i < 6; i++) c.FillCircle(30 + 7 * i, 30 + 6 * ((i * 5) % 7), 5, Ink.WithAlpha(0.7f));
        c.Ring(48, 48, 42, 3, Color.White.WithAlpha(0.5f));
    });
    public static readonly Sprite DiceBackground = new("dice_background", 120, 120, c =>
    {
        c.FillRoundedRect(4, 4, 112, 112, 26, Color.FromHex(0xF2F2F2));
        c.StrokeRoundedRect(4, 4, 112, 112, 26, 5, Color.White);
    });
    /// <summary>
    /// Repeats the rectangle and corner radius of DiceBackground so that the shadow has the same
    /// outline; change the two together.
    /// </summary>
    public static readonly Sprite Shadow = new("dice_shadow", 120, 120, c => c.FillRoundedRect(4, 4, 112, 112, 26, Color.Black.WithAlpha(0.3f)));
    public static readonly Sprite Arrow = new("dice_arrow", 48, 48, c =>
        c.FillPolygon([new(24, 44), new(6, 18), new(16, 18), new(16, 4), new(32, 4), new(32, 18), new(42, 18)], Color.FromHex(0xFFE066)));

    public static readonly Sprite ClockRing = new("clock_ring", 128, 128, c => c.Ring(64, 64, 58, 9, Color.White));
    public static readonly Sprite CardBody = new("card_body", 220, 150, c =>
    {
        c.FillRoundedRect(2, 2, 216, 146, 22, Color.FromHex(0x13201C).WithAlpha(0.8f));
        c.StrokeRoundedRect(2, 2, 216, 146, 22, 3, Color.White.WithAlpha(0.35f));
    });
    public static readonly Sprite AvatarFrame = new("avatar_frame", 110, 110, c =>
    {
        c.FillCircle(55, 55, 50, Color.FromHex(0x2A3A35));
        c.Ring(55, 55, 50, 4, Color.White);
    });
    public static readonly Sprite Crown = new("crown", 64, 48, c =>
    {
        c.FillPolygon([new(4, 44), new(8, 12), new(20, 28), new(32, 4), new(44, 28), new(56, 12), new(60, 44)], Color.FromHex(0xF7C531));
        c.FillCircle(32, 6, 4, Color.FromHex(0xFFF0A0));
        // Painted after the points and the ball, so the darker band covers the foot of the crown
        // from y 38 to 44.
        c.FillRect(4, 38, 56, 6, Color.FromHex(0xC8961A));
    });
    public static readonly Sprite LeftMark = new("left_room", 64, 64, c =>
    {
        c.FillCircle(32, 32, 28, Color.FromHex(0x8A1C1C));
        c.Line(20, 20, 44, 44, 7, Color.White);
        c.Line(44, 20, 20, 44, 7, Color.White);
    });
    /// <summary>
    /// The range starts at 1 and the array at 0, so the medal for place n is Places[n - 1].
    /// </summary>
    public static readonly Sprite[] Places = Enumerable.Range(1, 4).Select(n => new Sprite("place_" + n, 64, 64, c => PaintPlace(c, n))).ToArray();
    public static readonly Sprite Gem = new("gem", 48, 48, c =>
    {
        c.FillPolygon([new(24, 44), new(4, 18), new(12, 6), new(36, 6), new(44, 18)], Color.FromHex(0x38C9E8));
        // The light facet shares the lower tip (24, 44) with the stone, and its top edge lies on y
        // 18, where the pale stroke painted next hides the seam.
        c.FillPolygon([new(24, 44), new(16, 18), new(32, 18)], Color.FromHex(0x8CE8FA));
        c.Line(4, 18, 44, 18, 2, Color.White.WithAlpha(0.7f));
    });
    public static readonly Sprite Lock = new("home_lock", 40, 40, c =>
    {
        c.Ring(20, 15, 9, 4, Color.FromHex(0x5A5A5A));
        // The body starts at y 17 and hides the lower part of the ring, which reaches down to
        // about 24, so what is left above looks like a shackle.
        c.FillRoundedRect(8, 17, 24, 19, 4, Color.FromHex(0x6E6E6E));
        c.FillCircle(20, 25, 3, Color.FromHex(0x303030));
    });
    public static readonly Sprite Panel = new("panel", 200, 120, c =>
    {
        c.FillRoundedRect(2, 2, 196, 116, 20, Color.FromHex(0xFFFDF6));
        c.StrokeRoundedRect(2, 2, 196, 116, 20, 3, Color.FromHex(0xD9C9A0));
    });
    public static readonly Sprite Bubble = new("chat_bubble", 200, 100, c =>
    {
        c.FillRoundedRect(2, 2, 196, 80, 24, Color.White);
        // The tail begins at y 78, inside the body that ends at 82, so the two white shapes join
        // without a gap.
        c.FillPolygon([new(30, 78), new(60, 78), new(26, 98)], Color.White);
    });
    public static readonly Sprite Banner = new("prize_banner", 240, 80, c =>
    {
        c.FillRoundedRect(2, 2, 236, 76, 18, Color.FromHex(0x5B2C83));
        c.StrokeRoundedRect(2, 2, 236, 76, 18, 3, Color.FromHex(0xF7C531));
        c.FillCircle(40, 40, 22, Color.FromHex(0xF7C531));
        c.FillCircle(40, 40, 15, Color.FromHex(0xE0A81C));
    });
    public static readonly Sprite Button = new("button", 200, 64, c =>
    {
        c.FillRoundedRect(2, 2, 196, 60, 30, Color.FromHex(0xF28C28));
        c.FillRoundedRect(8, 6, 184, 24, 14, Color.White.WithAlpha(0.18f));
    });
    public static readonly Sprite Switch = new("switch", 96, 48, c => c.FillRoundedRect(2, 2, 92, 44, 22, Color.FromHex(0x44524D)));
    /// <summary>
    /// Holds the whole "on" state, track and knob together, on the same rectangle as Switch, so it
    /// covers that picture exactly when laid over it.
    /// </summary>
    public static readonly Sprite SwitchKnob = new("switch_on", 96, 48, c =>
    {
        c.FillRoundedRect(2, 2, 92, 44, 22, Color.FromHex(0x2FBF71));
        c.FillCircle(70, 24, 17, Color.White);
    });
    public static readonly Sprite FourSeats = new("table_four", 120, 40, c => PaintSeatsBadge(c, 4));
    public static readonly Sprite TwoSeats = new("table_two", 120, 40, c => PaintSeatsBadge(c, 2));

    /// <summary>
    /// Paints from back to front: paper, corner bases, track, home columns, centre, outline.
    /// BoardLayout answers in cells, so each point is multiplied by s exactly once, either here or
    /// inside Cell; passing Cell a point that is already scaled would throw the square off the
    /// board.
    /// </summary>
    private static void PaintBoard(PixelCanvas c)
    {
        float s = BoardLayout.Cell;
        c.FillRoundedRect(0, 0, BoardLayout.Size, BoardLayout.Size, 18, Paper);
        for (int corner = 0; corner < 4; corner++)
        {
            var colour = PaintedCorners[corner];
            var (min, size) = BoardLayout.BaseArea(corner);
            c.FillRoundedRect(min.X * s + 2, min.Y * s + 2, size.X * s - 4, size.Y * s - 4, 14, colour);
            // The inset is 0.8 of a cell on each side, hence 1.6 cells off the size: a base 6
            // cells wide keeps an inner field of 4.4.
            c.FillRoundedRect(min.X * s + s * 0.8f, min.Y * s + s * 0.8f, size.X * s - 1.6f * s, size.Y * s - 1.6f * s, 18, Paper);
            for (int i = 0; i < 4; i++)
            {
                var spot = BoardLayout.BaseSpot(corner, i) * s;
                c.FillCircle(spot.X, spot.Y, s * 0.62f, colour.Lighter(0.35f));
                c.Ring(spot.X, spot.Y, s * 0.62f, 3, colour.Darker(0.2f));
            }
        }
        for (int i = 0; i < BoardLayout.TrackLength; i++)
        {
            // Quadrants are numbered like the corners. With a quadrant length of 13, square 26
            // gives owner 2 and remainder 0, so it is a start square in PaintedCorners[2]. The
            // track may not be longer than four quadrants, or a start square would index past the
            // palette.
            int owner = i / BoardLayout.QuadrantLength;
            bool start = i % BoardLayout.QuadrantLength == 0;
            Cell(c, BoardLayout.TrackPoint(i), start ? PaintedCorners[owner] : Color.White);
            var p = BoardLayout.TrackPoint(i) * s;
            if (BoardLayout.IsStarSquare(i)) c.FillStar(p.X, p.Y, s * 0.36f, s * 0.16f, Color.FromHex(0x9A968C));
            // Comes after the star squares, so on a square that is both, the white star covers the
            // grey one.
            if (start) c.FillStar(p.X, p.Y, s * 0.36f, s * 0.16f, Color.White.WithAlpha(0.9f));
        }
        for (int corner = 0; corner < 4; corner++)
            for (int j = 0; j < 5; j++)
                Cell(c, BoardLayout.HomeColumnPoint(corner, j), PaintedCorners[corner]);
        // The centre: one triangle per corner, pointing at the middle.
        var mid = new Vector2(7.5f) * s;
        for (int corner = 0; corner < 4; corner++)
        {
            // The edge from (6, 9) to (9, 9) is the lower side of the 3 by 3 centre; Turn carries
            // it round to each corner's side, and mid closes the triangle.
            var a = BoardLayout.Turn(new Vector2(6f, 9f), corner) * s;
            var b = BoardLayout.Turn(new Vector2(9f, 9f), corner) * s;
            c.FillPolygon([a, b, mid], PaintedCorners[corner]);
        }
        // Covers the point where the four triangle tips meet.
        c.FillCircle(mid.X, mid.Y, s * 0.45f, Color.White.WithAlpha(0.85f));
        c.StrokeRoundedRect(1, 1, BoardLayout.Size - 2, BoardLayout.Size - 2, 18, 3, Ink.WithAlpha(0.6f));
    }

    /// <summary>
    /// Takes the centre in cells and scales it itself. It fills the full cell with the rim colour,
    /// then a square 1.5 pixels smaller on each side, so two neighbours show a rule 3 pixels wide
    /// between them.
    /// </summary>
    private static void Cell(PixelCanvas c, Vector2 centre, Color fill)
    {
        float s = BoardLayout.Cell;
        var p = centre * s;
        c.FillRect(p.X - s / 2, p.Y - s / 2, s, s, Line);
        c.FillRect(p.X - s / 2 + 1.5f, p.Y - s / 2 + 1.5f, s - 3, s - 3, fill);
    }

    // Painted white: the table tints each seat's pawns with its colour.
    private static void PaintPawn(PixelCanvas c, float x, float y, float k) => Parts.PawnFigure.Paint(c, x, y, k, Color.White);

    /// <summary>
    /// Draws n pips 8 pixels apart, centred on x 32: n = 3 puts them at 24, 32 and 40, n = 4 at 20,
    /// 28, 36 and 44. An n outside 1 to 3 falls to the last, grey-blue colour.
    /// </summary>
    private static void PaintPlace(PixelCanvas c, int n)
    {
        var colour = n switch { 1 => Color.FromHex(0xF7C531), 2 => Color.FromHex(0xC9CED6), 3 => Color.FromHex(0xD08A4E), _ => Color.FromHex(0x7D8794) };
        c.FillPolygon([new(18, 2), new(28, 2), new(34, 26), new(24, 26)], Color.FromHex(0x3B6FD8));
        c.FillPolygon([new(46, 2), new(36, 2), new(30, 26), new(40, 26)], Color.FromHex(0xD83B3B));
        // The disc reaches up to y 19 and so hides the ribbon ends at 26; it must follow the
        // ribbons.
        c.FillCircle(32, 40, 21, colour);
        c.Ring(32, 40, 17, 2, Color.White.WithAlpha(0.7f));
        // The place as pips, so the medal reads without a font.
        for (int i = 0; i < n; i++) c.FillCircle(32 + (i - (n - 1) / 2f) * 8, 40, 3.2f, Ink);
    }

    // Pawns only, on no pill: it shows how many sit at the table and must not look like a button.
    private static void PaintSeatsBadge(PixelCanvas c, int seats)
    {
        for (int i = 0; i < seats; i++)
        {
            // Spreads the figures 22 pixels apart round x 60: four seats give 27, 49, 71 and 93,
            // two seats give 49 and 71.
            float x = 60 + (i - (seats - 1) / 2f) * 22;
            c.FillCircle(x, 14, 6, PaintedCorners[i % 4]);
            c.FillRoundedRect(x - 8, 20, 16, 12, 6, PaintedCorners[i % 4]);
        }
    }
}
