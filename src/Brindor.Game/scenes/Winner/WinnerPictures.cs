using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Winner;

/// <summary>The result scene's pictures, painted by our own code: the backdrop, the pedestal, the laurel, the bubble and the rematch entries.</summary>
internal static class WinnerPictures
{
    private static readonly Color Gold = Color.FromHex(0xF2C84B);

    /// <summary>Deep violet with rays from the top centre, where the prize hangs.</summary>
    public static readonly Sprite Backdrop = new("winner backdrop", 640, 360, c =>
    {
        c.VerticalGradient(Color.FromHex(0x35205A), Color.FromHex(0x140C26));
        var ray = Color.White.WithAlpha(0.04f);
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.PI * (i + 0.5f) / 12;
            var tip = new Vector2(320 + 700 * MathF.Cos(a), 700 * MathF.Sin(a));
            var side = new Vector2(320 + 700 * MathF.Cos(a + 0.09f), 700 * MathF.Sin(a + 0.09f));
            c.FillPolygon([new Vector2(320, 0), tip, side], ray);
        }
    });

    /// <summary>The stand a player's figure rises from.</summary>
    public static readonly Sprite Pedestal = new("winner pedestal", 260, 90, c =>
    {
        c.FillRoundedRect(10, 30, 240, 56, 18, Color.FromHex(0x2A1A46));
        c.FillRoundedRect(22, 14, 216, 40, 16, Color.FromHex(0x5B3C8E));
        c.FillRoundedRect(40, 20, 180, 8, 4, Color.White.WithAlpha(0.25f));
    });

    /// <summary>A ring of gold leaves round the winner's picture.</summary>
    public static readonly Sprite Laurel = new("winner laurel", 220, 220, c =>
    {
        for (int i = 0; i < 18; i++)
        {
            if (i is 0 or 17) continue;
            float a = MathF.PI * 2 * i / 18 + MathF.PI / 2;
            c.FillCircle(110 + 96 * MathF.Cos(a), 110 + 96 * MathF.Sin(a), 11, i % 2 == 0 ? Gold : Gold.Darker(0.2f));
        }
        c.FillStar(110, 14, 14, 6, Gold);
    });

    public static readonly Sprite Bubble = new("winner bubble", 240, 110, c =>
    {
        c.FillRoundedRect(4, 4, 232, 80, 26, Color.White);
        c.FillPolygon([new Vector2(100, 82), new Vector2(140, 82), new Vector2(120, 106)], Color.White);
    });

    public static readonly Sprite Coin = new("winner coin", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.FromHex(0xC7861A));
        c.FillCircle(32, 30, 27, Color.FromHex(0xFFC83D));
        c.Ring(32, 30, 19, 3, Color.FromHex(0xC7861A));
    });

    /// <summary>The finish window's rematch entry, and the same entry once the opponent has asked.</summary>
    public static readonly Sprite RematchEntry = Entry("rematch entry", false);
    public static readonly Sprite RematchAsked = Entry("rematch asked", true);

    private static Sprite Entry(string name, bool asked) => new(name, 160, 56, c =>
    {
        c.FillRoundedRect(0, 0, 160, 56, 28, asked ? Color.FromHex(0x49B86B) : Color.FromHex(0x4FA3E0));
        c.FillRoundedRect(8, 6, 144, 14, 7, Color.White.WithAlpha(0.25f));
        if (asked) c.FillCircle(146, 12, 10, Color.FromHex(0xE8425A));
    });
}
