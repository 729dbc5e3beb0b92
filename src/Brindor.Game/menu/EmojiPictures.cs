/*
 * Paints each emoji on a 96 by 96 canvas from plain circles, lines and polygons. All walks the
 * sets in order and gives each sprite a painter that calls Paint, which picks Face, Symbol or
 * Token by the set's number. Face adds Eyes and Mouth to a head, while Symbol and Token share
 * Heart and Die. Later shapes cover earlier ones, so the order of the fills is part of each
 * drawing, and y grows downwards. No state is kept between pictures: the set and the number decide
 * everything.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>
/// The emoji sets, painted by our own code. Sets 0 to 3 are faces (sunny, kitten, froggy, teddy), each
/// with 12 expressions from four kinds of eyes and three kinds of mouth; sets 4 and 5 are symbols.
/// </summary>
internal static class EmojiPictures
{
    /// <summary>
    /// Many coordinates below are written out for 96 pixels, and only those built on Mid follow
    /// this value, so changing it alone would pull the drawings apart.
    /// </summary>
    private const int Size = 96;
    private const float Mid = Size / 2f;

    private static readonly Color Ink = Color.FromHex(0x2B2B33);
    /// <summary>
    /// Indexed by face set, 0 to 3; a further face set needs its colour here as well as a route in
    /// Paint.
    /// </summary>
    private static readonly Color[] FaceColours =
    [
        Color.FromHex(0xFFD54A), Color.FromHex(0xF5A25D), Color.FromHex(0x8FD16A), Color.FromHex(0xC49A6C),
    ];

    /// <summary>
    /// The list is flat, set after set: with 12 per pack, picture 5 of set 2 is at 2 * 12 + 5 = 29.
    /// </summary>
    public static List<Sprite> All(int packs, int perPack)
    {
        var list = new List<Sprite>(packs * perPack);
        for (int pack = 0; pack < packs; pack++)
            for (int i = 0; i < perPack; i++)
            {
                // A for loop's variables are shared by all the lambdas made in it. These copies
                // give each painter its own numbers, even if it runs after the loop has moved on.
                int p = pack, n = i;
                list.Add(new Sprite("emoji_" + p + "_" + n, Size, Size, c => Paint(c, p, n)));
            }
        return list;
    }

    private static void Paint(PixelCanvas c, int pack, int n)
    {
        // Sets past the sixth repeat the drawings under new names: set 7 is painted like set 1.
        switch (pack % 6)
        {
            case 4: Symbol(c, n); break;
            case 5: Token(c, n); break;
            default: Face(c, pack % 6, n); break;
        }
    }

    // ---- faces ----

    private static void Face(PixelCanvas c, int pack, int n)
    {
        var skin = FaceColours[pack];
        var edge = skin.Darker(0.25f);
        // Ears and bumps go down before the head, whose discs then cover their inner parts. Set 0
        // has none and falls through.
        switch (pack)
        {
            case 1: // kitten: pointed ears
                c.FillPolygon([new Vector2(14, 40), new Vector2(20, 6), new Vector2(42, 22)], edge);
                c.FillPolygon([new Vector2(82, 40), new Vector2(76, 6), new Vector2(54, 22)], edge);
                break;
            case 2: // froggy: eyes on top
                c.FillCircle(28, 24, 16, edge);
                c.FillCircle(68, 24, 16, edge);
                break;
            case 3: // teddy: round ears
                c.FillCircle(18, 18, 14, edge);
                c.FillCircle(78, 18, 14, edge);
                c.FillCircle(18, 18, 7, skin.Lighter(0.3f));
                c.FillCircle(78, 18, 7, skin.Lighter(0.3f));
                break;
        }
        // The skin disc is 3 smaller and 2 higher than the edge disc, so the rim is uneven: 1
        // pixel at the top (12 to 13) and 5 at the bottom (87 to 92), which reads as shading.
        c.FillCircle(Mid, Mid + 4, 40, edge);
        c.FillCircle(Mid, Mid + 2, 37, skin);
        c.FillCircle(Mid - 10, Mid - 12, 10, skin.Lighter(0.35f));

        // The remainder picks the eyes and the quotient the mouth, so 0 to 11 give each pairing
        // once: 6 is a wink (6 % 4 = 2) with the open mouth (6 / 4 = 1). From 12 on the mouth
        // stays at its default, so 12 looks like 8. Set 2 has its eyes 16 pixels higher, towards
        // the bumps.
        Eyes(c, n % 4, pack == 2 ? 24f : 40f);
        Mouth(c, n / 4);
        if (pack == 1) Whiskers(c);
        if (pack == 3) c.FillCircle(Mid, Mid + 10, 6, Ink);
    }

    /// <summary>
    /// Both eyes lie 14 pixels either side of the middle, at x 34 and 62; y is the height of their
    /// centres.
    /// </summary>
    private static void Eyes(PixelCanvas c, int kind, float y)
    {
        const float dx = 14;
        switch (kind)
        {
            case 0: // round and bright
                c.FillCircle(Mid - dx, y, 6, Ink);
                c.FillCircle(Mid + dx, y, 6, Ink);
                c.FillCircle(Mid - dx + 2, y - 2, 2, Color.White);
                c.FillCircle(Mid + dx + 2, y - 2, 2, Color.White);
                break;
            case 1: // laughing arcs
                c.Line(Mid - dx - 7, y + 3, Mid - dx, y - 4, 3.5f, Ink);
                c.Line(Mid - dx, y - 4, Mid - dx + 7, y + 3, 3.5f, Ink);
                c.Line(Mid + dx - 7, y + 3, Mid + dx, y - 4, 3.5f, Ink);
                c.Line(Mid + dx, y - 4, Mid + dx + 7, y + 3, 3.5f, Ink);
                break;
            case 2: // a wink
                c.FillCircle(Mid - dx, y, 6, Ink);
                c.Line(Mid + dx - 7, y, Mid + dx + 7, y, 3.5f, Ink);
                break;
            // Each eye is drawn as a four-pointed red star, 9 pixels to the tips and 5 to the
            // notches.
            default: // hearts
                c.FillStar(Mid - dx, y, 9, 5, Color.FromHex(0xE8425A), points: 4);
                c.FillStar(Mid + dx, y, 9, 5, Color.FromHex(0xE8425A), points: 4);
                break;
        }
    }

    private static void Mouth(PixelCanvas c, int kind)
    {
        float y = Mid + 20;
        switch (kind)
        {
            case 0: // smile
                c.Line(Mid - 14, y - 4, Mid, y + 4, 4, Ink);
                c.Line(Mid, y + 4, Mid + 14, y - 4, 4, Ink);
                break;
            case 1: // open and cheering
                c.FillCircle(Mid, y, 10, Ink);
                // Radius 5 and 5 pixels lower puts the pink disc's bottom at y + 10, just touching
                // the mouth's own lower edge.
                c.FillCircle(Mid, y + 5, 5, Color.FromHex(0xE8697D));
                break;
            default: // tongue out
                c.Line(Mid - 14, y - 2, Mid + 14, y - 2, 4, Ink);
                // Starts on the centre of the mouth line and comes after it, so the tongue hangs
                // over the line's lower half.
                c.FillRoundedRect(Mid - 6, y - 2, 12, 14, 6, Color.FromHex(0xE8697D));
                break;
        }
    }

    /// <summary>
    /// The right pair mirrors the left about x = 48, as 96 - 26 = 70; move both together. Face
    /// calls this after the head, which would otherwise cover the inner ends.
    /// </summary>
    private static void Whiskers(PixelCanvas c)
    {
        var ink = Ink.WithAlpha(0.7f);
        c.Line(8, 52, 26, 56, 2, ink);
        c.Line(8, 62, 26, 60, 2, ink);
        c.Line(88, 52, 70, 56, 2, ink);
        c.Line(88, 62, 70, 60, 2, ink);
    }

    // ---- symbols ----

    private static void Symbol(PixelCanvas c, int n)
    {
        // Numbers past 11 start over, so 13 paints the star again.
        switch (n % 12)
        {
            case 0: Heart(c, Color.FromHex(0xE8425A)); break;
            case 1: c.FillStar(Mid, Mid + 2, 42, 18, Color.FromHex(0xFFC83D)); break;
            case 2: // crown
                c.FillPolygon([new Vector2(12, 70), new Vector2(14, 26), new Vector2(32, 48), new Vector2(48, 18),
                    new Vector2(64, 48), new Vector2(82, 26), new Vector2(84, 70)], Color.FromHex(0xF2B138));
                c.FillRoundedRect(12, 70, 72, 12, 4, Color.FromHex(0xD9951E));
                c.FillCircle(48, 56, 6, Color.FromHex(0xE8425A));
                break;
            case 3: // trophy
                // The handles are whole rings; the cup, drawn next from x = 24, hides their inner
                // parts.
                c.Ring(22, 34, 12, 5, Color.FromHex(0xD9951E));
                c.Ring(74, 34, 12, 5, Color.FromHex(0xD9951E));
                c.FillRoundedRect(24, 14, 48, 40, 18, Color.FromHex(0xF2B138));
                c.FillRect(42, 52, 12, 16, Color.FromHex(0xD9951E));
                c.FillRoundedRect(28, 68, 40, 14, 4, Color.FromHex(0x8D5A3B));
                break;
            case 4: Die(c, 6); break;
            case 5: // coin
                c.FillCircle(Mid, Mid, 40, Color.FromHex(0xD9951E));
                c.FillCircle(Mid, Mid, 32, Color.FromHex(0xFFC83D));
                c.FillStar(Mid, Mid, 18, 8, Color.FromHex(0xD9951E));
                break;
            case 6: // flame
                c.FillCircle(Mid, 60, 28, Color.FromHex(0xF26B38));
                // The triangle's base runs from 20 to 76 at y = 60, the full width of the disc of
                // radius 28 beneath it, so the two join without a step.
                c.FillPolygon([new Vector2(20, 60), new Vector2(48, 4), new Vector2(76, 60)], Color.FromHex(0xF26B38));
                c.FillCircle(Mid, 66, 16, Color.FromHex(0xFFD54A));
                break;
            case 7: // lightning
                c.FillPolygon([new Vector2(56, 4), new Vector2(18, 54), new Vector2(44, 54), new Vector2(36, 92),
                    new Vector2(78, 38), new Vector2(52, 38)], Color.FromHex(0xFFD54A));
                break;
            case 8: // clover
                var leaf = Color.FromHex(0x49B86B);
                c.FillCircle(34, 34, 16, leaf);
                c.FillCircle(62, 34, 16, leaf);
                c.FillCircle(34, 60, 16, leaf);
                c.FillCircle(62, 60, 16, leaf);
                c.Line(48, 48, 70, 90, 5, leaf.Darker(0.2f));
                break;
            case 9: // gift
                c.FillRoundedRect(14, 38, 68, 48, 6, Color.FromHex(0x4FA3E0));
                c.FillRoundedRect(10, 28, 76, 16, 4, Color.FromHex(0x3B88C4));
                // Drawn after box and lid to cross both: 58 tall from y = 28 reaches the box's
                // bottom at 86.
                c.FillRect(42, 28, 12, 58, Color.FromHex(0xE8425A));
                c.Ring(38, 20, 9, 4, Color.FromHex(0xE8425A));
                c.Ring(58, 20, 9, 4, Color.FromHex(0xE8425A));
                break;
            case 10: // pawn
                c.FillCircle(Mid, 26, 14, Color.FromHex(0xE8425A));
                c.FillPolygon([new Vector2(32, 78), new Vector2(42, 36), new Vector2(54, 36), new Vector2(64, 78)], Color.FromHex(0xE8425A));
                c.FillRoundedRect(22, 74, 52, 14, 6, Color.FromHex(0xB8283E));
                break;
            default: // thumbs up: a fist and a raised thumb
                var hand = Color.FromHex(0xFFC83D);
                c.FillRoundedRect(30, 42, 44, 44, 10, hand);
                c.FillRoundedRect(36, 8, 16, 42, 8, hand);
                c.FillRect(16, 44, 14, 42, Color.FromHex(0x4FA3E0));
                for (int i = 0; i < 3; i++) c.Line(48, 54 + i * 10, 72, 54 + i * 10, 2, hand.Darker(0.25f));
                break;
        }
    }

    // Round tokens carrying a sign: greetings and reactions a table uses a lot.
    private static void Token(PixelCanvas c, int n)
    {
        var colours = new[] { 0x4FA3E0, 0x49B86B, 0xE8425A, 0xB67BD8, 0xF26B38, 0x3DBFB0 };
        // The cast is needed because array elements are plain ints, not constants that convert by
        // themselves. Six colours against twelve signs means n and n + 6 share a colour, such as 1
        // and 7.
        var back = Color.FromHex((uint)colours[n % colours.Length]);
        c.FillCircle(Mid, Mid, 42, back.Darker(0.2f));
        c.FillCircle(Mid, Mid, 38, back);
        var white = Color.White;
        switch (n % 12)
        {
            case 0: // exclamation
                c.FillRoundedRect(42, 16, 12, 44, 6, white);
                c.FillCircle(Mid, 74, 7, white);
                break;
            case 1: // question mark
                c.Ring(Mid, 36, 14, 7, white);
                // Wipes out the ring's lower left quarter with the token's own colour, leaving the
                // hook of the question mark. The stem must come after this patch, which would
                // otherwise cut into it.
                c.FillRect(26, 36, 22, 20, back);
                c.FillRoundedRect(42, 44, 12, 18, 5, white);
                c.FillCircle(Mid, 74, 7, white);
                break;
            case 2: // check
                c.Line(26, 50, 42, 66, 9, white);
                c.Line(42, 66, 72, 30, 9, white);
                break;
            case 3: // cross
                c.Line(30, 30, 66, 66, 9, white);
                c.Line(66, 30, 30, 66, 9, white);
                break;
            case 4: Heart(c, white, 0.7f); break;
            case 5: c.FillStar(Mid, Mid, 30, 13, white); break;
            case 6: Die(c, 1, 0.55f); break;
            case 7: Die(c, 5, 0.55f); break;
            case 8: // plus one
                c.FillRect(18, 44, 30, 9, white);
                c.FillRect(29, 33, 9, 30, white);
                c.FillRect(58, 26, 10, 44, white);
                c.Line(50, 36, 60, 28, 7, white);
                break;
            case 9: // music notes
                c.FillCircle(34, 64, 9, white);
                c.FillCircle(64, 58, 9, white);
                c.FillRect(39, 24, 6, 40, white);
                c.FillRect(69, 18, 6, 40, white);
                c.Line(42, 26, 72, 20, 7, white);
                break;
            case 10: // clock
                c.Ring(Mid, Mid, 24, 5, white);
                c.Line(Mid, Mid, Mid, 32, 5, white);
                c.Line(Mid, Mid, 62, Mid + 6, 5, white);
                break;
            default: // sun
                c.FillCircle(Mid, Mid, 14, white);
                for (int i = 0; i < 8; i++)
                {
                    // Eight rays 45 degrees apart, each from 20 to 30 pixels out, clear of the
                    // disc of radius 14. With y downwards, i = 2 points straight down, from (48,
                    // 68) to (48, 78).
                    double a = i * Math.PI / 4;
                    c.Line(Mid + (float)Math.Cos(a) * 20, Mid + (float)Math.Sin(a) * 20,
                        Mid + (float)Math.Cos(a) * 30, Mid + (float)Math.Sin(a) * 30, 4, white);
                }
                break;
        }
    }

    private static void Heart(PixelCanvas c, Color colour, float scale = 1f)
    {
        // Everything scales with the lobe radius around the canvas middle. The lobe centres are
        // 1.9 r apart, less than two radii, so the lobes overlap and leave no gap; the triangle
        // below them ends in the tip. At full scale r is 18 and the tip is at 48 + 37.8 = 85.8.
        float r = 18 * scale;
        c.FillCircle(Mid - r * 0.95f, Mid - r * 0.5f, r, colour);
        c.FillCircle(Mid + r * 0.95f, Mid - r * 0.5f, r, colour);
        c.FillPolygon([new Vector2(Mid - r * 1.9f, Mid - r * 0.2f), new Vector2(Mid + r * 1.9f, Mid - r * 0.2f),
            new Vector2(Mid, Mid + r * 2.1f)], colour);
    }

    private static void Die(PixelCanvas c, int face, float scale = 1f)
    {
        float s = 70 * scale, x = Mid - s / 2, y = Mid - s / 2;
        c.FillRoundedRect(x, y, s, s, s * 0.2f, Color.White);
        c.StrokeRoundedRect(x, y, s, s, s * 0.2f, 2, Ink.WithAlpha(0.4f));
        // Spots sit on a grid of quarters, counted 1 to 3 each way. At full scale s is 70 and x is
        // 13, so the columns fall at 30.5, 48 and 65.5.
        float q = s / 4, dot = s * 0.09f;
        // Only 1 and 5 have layouts of their own; any other face is drawn as a six, so a new
        // caller wanting a 2, 3 or 4 must add its spots here.
        var spots = face switch
        {
            1 => new[] { (2, 2) },
            5 => new[] { (1, 1), (3, 1), (2, 2), (1, 3), (3, 3) },
            _ => new[] { (1, 1), (3, 1), (1, 2), (3, 2), (1, 3), (3, 3) },
        };
        foreach (var (i, j) in spots) c.FillCircle(x + i * q, y + j * q, dot, Ink);
    }
}
