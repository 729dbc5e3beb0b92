using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Menu;

/// <summary>The pictures of the menu's extras, painted by our own code: the wheel, its pointer and hub, and the icons that open the extras.</summary>
internal static class ExtrasPictures
{
    public static readonly Color Gold = Color.FromHex(0xF2B138);
    private static readonly Color Rim = Color.FromHex(0x16213A);
    private static readonly Color[] SectorColours =
    [
        MenuPictures.Red, MenuPictures.Blue, MenuPictures.Green, MenuPictures.Yellow,
        Color.FromHex(0xB67BD8), Color.FromHex(0x3DBFB0), Color.FromHex(0xF28C38), Color.FromHex(0x7C8CF0),
    ];

    /// <summary>
    /// Where sector i sits on the unturned wheel, in degrees clockwise from the top. Turned by the angle at
    /// which the sector ends, (i + 1) × 360 / n, the sector comes to rest under the pointer at the top.
    /// </summary>
    public static float SectorCentre(int i, int n) => ((360f - (i + 1) * (360 / n)) % 360 + 360) % 360;

    /// <summary>The wheel's face: n coloured sectors with a rim and a peg between every two.</summary>
    public static Sprite WheelFace(int n, int size) => new("wheel face " + n + " " + size, size, size, c =>
    {
        float mid = size / 2f, outer = mid - 2, rim = outer * 0.07f, face = outer - rim;
        c.FillCircle(mid, mid, outer, Rim);
        float half = 360f / n / 2;
        for (int i = 0; i < n; i++)
        {
            float centre = SectorCentre(i, n);
            var colour = SectorColours[i % SectorColours.Length];
            c.FillPolygon(Wedge(mid, face, centre - half, centre + half), colour);
            c.FillPolygon(Wedge(mid, face * 0.55f, centre - half, centre + half), colour.Lighter(0.12f));
        }
        for (int i = 0; i < n; i++)
        {
            var (x, y) = Polar(mid, face, SectorCentre(i, n) + half);
            c.Line(mid, mid, x, y, 3, Rim.WithAlpha(0.55f));
            var (px, py) = Polar(mid, outer - rim / 2, SectorCentre(i, n) + half);
            c.FillCircle(px, py, rim * 0.42f, Gold);
        }
        c.Ring(mid, mid, face, 3, Gold.Darker(0.1f));
    });

    /// <summary>The pointer above the wheel, pointing down at the winning sector.</summary>
    public static Sprite Pointer() => new("wheel pointer", 64, 80, c =>
    {
        c.FillPolygon([new Vector2(4, 8), new Vector2(60, 8), new Vector2(32, 78)], Rim);
        c.FillPolygon([new Vector2(11, 13), new Vector2(53, 13), new Vector2(32, 68)], Gold);
        c.FillCircle(32, 20, 9, Color.White.WithAlpha(0.8f));
    });

    /// <summary>The hub at the wheel's centre.</summary>
    public static Sprite Hub() => new("wheel hub", 96, 96, c =>
    {
        c.FillCircle(48, 48, 46, Rim);
        c.FillCircle(48, 48, 40, Gold);
        c.FillCircle(48, 44, 30, Gold.Lighter(0.2f));
        c.FillStar(48, 48, 24, 10, Color.White);
    });

    /// <summary>A small wheel: the icon of the menu's fortune wheel button.</summary>
    public static Sprite WheelIcon() => new("menu wheel icon", 96, 96, c =>
    {
        c.FillCircle(48, 50, 42, Rim);
        for (int i = 0; i < 8; i++) c.FillPolygon(Wedge(48, 50, 38, i * 45, (i + 1) * 45), SectorColours[i]);
        c.FillCircle(48, 50, 10, Gold);
        c.FillPolygon([new Vector2(38, 2), new Vector2(58, 2), new Vector2(48, 20)], Color.White);
    });

    /// <summary>A shopping bag with a speech bubble: the icon of the shop.</summary>
    public static Sprite ShopIcon() => new("menu shop icon", 96, 96, c =>
    {
        c.Ring(48, 34, 16, 6, Color.FromHex(0xE9E4D8));
        c.FillRoundedRect(18, 34, 60, 54, 10, MenuPictures.Green);
        c.FillRoundedRect(30, 48, 36, 22, 8, Color.White);
        c.FillPolygon([new Vector2(38, 68), new Vector2(46, 68), new Vector2(36, 78)], Color.White);
        c.FillCircle(40, 59, 3, Rim);
        c.FillCircle(48, 59, 3, Rim);
        c.FillCircle(56, 59, 3, Rim);
    });

    /// <summary>A bank note with a coin: the icon of the cash-out form.</summary>
    public static Sprite CashOutIcon() => new("menu cash-out icon", 96, 96, c =>
    {
        var note = Color.FromHex(0x6CC070);
        c.FillRoundedRect(8, 22, 72, 44, 8, note.Darker(0.2f));
        c.FillRoundedRect(12, 26, 64, 36, 6, note);
        c.FillCircle(44, 44, 11, note.Lighter(0.35f));
        c.FillCircle(70, 68, 22, Color.FromHex(0xC7861A));
        c.FillCircle(70, 66, 19, Color.FromHex(0xFFC83D));
        c.FillStar(70, 66, 10, 4, Color.FromHex(0xC7861A));
    });

    /// <summary>A pencil on a round badge: the mark that the avatar opens the profile.</summary>
    public static Sprite Pencil() => new("menu pencil", 48, 48, c =>
    {
        c.FillCircle(24, 24, 23, Gold);
        c.Line(14, 34, 32, 16, 8, Rim);
        c.FillPolygon([new Vector2(10, 38), new Vector2(12, 30), new Vector2(18, 36)], Rim);
    });

    /// <summary>A speech bubble with three dots: a phrase pack's preview.</summary>
    public static Sprite Bubble() => new("shop bubble", 64, 40, c =>
    {
        c.FillRoundedRect(1, 1, 62, 32, 12, Color.White);
        c.FillPolygon([new Vector2(12, 30), new Vector2(24, 30), new Vector2(10, 39)], Color.White);
    });

    /// <summary>A golden pill with a light top: the spin buttons.</summary>
    public static Sprite SpinButton() => new("wheel spin button", 340, 78, c =>
    {
        c.FillRoundedRect(0, 4, 340, 74, 37, Gold.Darker(0.3f));
        c.FillRoundedRect(0, 0, 340, 72, 36, Gold);
        c.FillRoundedRect(14, 6, 312, 28, 14, Color.White.WithAlpha(0.22f));
    });

    private static (float X, float Y) Polar(float mid, float r, float degrees)
    {
        double a = degrees * Math.PI / 180;
        return (mid + r * (float)Math.Sin(a), mid - r * (float)Math.Cos(a));
    }

    private static List<Vector2> Wedge(float mid, float r, float from, float to) => Wedge(mid, mid, r, from, to);

    private static List<Vector2> Wedge(float cx, float cy, float r, float from, float to)
    {
        var points = new List<Vector2> { new(cx, cy) };
        int steps = Math.Max(4, (int)((to - from) / 3));
        for (int s = 0; s <= steps; s++)
        {
            double a = (from + (to - from) * s / steps) * Math.PI / 180;
            points.Add(new Vector2(cx + r * (float)Math.Sin(a), cy - r * (float)Math.Cos(a)));
        }
        return points;
    }
}
