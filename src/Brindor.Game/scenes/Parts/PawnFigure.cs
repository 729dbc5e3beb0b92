using Brindor.Engine;

namespace Brindor.Game.Scenes.Parts;

/// <summary>
/// The game's one pawn, on every board and menu: a head on a cone on a base, shaded, with a dark rim round the
/// whole piece so it stands out on any square, its own colour included.
/// </summary>
internal static class PawnFigure
{
    private static readonly Color Rim = Color.FromHex(0x1C1F26);

    /// <summary>Paints a pawn centred on (x, y) at scale k (1: 36 wide, 48 tall) in the given colour; white for a picture tinted when drawn.</summary>
    public static void Paint(PixelCanvas c, float x, float y, float k, Color colour)
    {
        Color Shade(uint grey) => Color.FromHex(grey).Multiply(colour);
        c.FillCircle(x, y + 22 * k, 16 * k, Color.Black.WithAlpha(0.25f));
        float o = 2.5f * Math.Min(1f, k + 0.2f);
        c.FillPolygon([new(x - 16 * k - o, y + 20 * k + o), new(x + 16 * k + o, y + 20 * k + o), new(x + 8 * k + o, y - 4 * k - o), new(x - 8 * k - o, y - 4 * k - o)], Rim);
        c.FillRoundedRect(x - 18 * k - o, y + 14 * k - o, 36 * k + 2 * o, 10 * k + 2 * o, 5 * k + o, Rim);
        c.FillCircle(x, y - 10 * k, 13 * k + o, Rim);
        c.FillPolygon([new(x - 16 * k, y + 20 * k), new(x + 16 * k, y + 20 * k), new(x + 8 * k, y - 4 * k), new(x - 8 * k, y - 4 * k)], Shade(0xD8D8D8));
        c.FillRoundedRect(x - 18 * k, y + 14 * k, 36 * k, 10 * k, 5 * k, Shade(0xC4C4C4));
        c.FillCircle(x, y - 10 * k, 13 * k, Shade(0xF0F0F0));
        c.FillCircle(x - 4 * k, y - 14 * k, 4 * k, Color.White.WithAlpha(0.85f));
        c.Ring(x, y - 10 * k, 13 * k, 2 * k, Shade(0x8C8C8C));
    }
}
