/*
 * Paints the backdrop and the round emblem of a house-ad card in code, with no image files.
 * Backdrop and Emblem each return a sprite named after the card's key, with a fixed size and a
 * callback that draws it; Emblem paints the badge and then hands the canvas to the painter for the
 * card's icon. Coordinates are fixed pixels with y growing downward, and later shapes cover
 * earlier ones, so the order of the calls matters. A change to a canvas size means moving the
 * shapes too.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>The pictures of the house ads, painted by our own code: a card background and one emblem per feature.</summary>
public static class HouseAdPictures
{
    /// <summary>The card's backdrop: a gradient in its colours with soft circles for depth.</summary>
    public static Sprite Backdrop(HouseAdCard card) => new("house-ad-" + card.Key, 640, 360, canvas =>
    {
        canvas.VerticalGradient(card.Background.Lighter(0.15f), card.Background.Darker(0.35f));
        // Reaches past the top and right edges of the 640 by 360 picture, so only part of the
        // circle shows.
        canvas.FillCircle(560, 40, 150, card.Accent.WithAlpha(0.12f));
        canvas.FillCircle(80, 330, 120, card.Accent.WithAlpha(0.10f));
        canvas.FillCircle(600, 320, 60, Color.White.WithAlpha(0.06f));
    });

    /// <summary>The feature's emblem on a round badge.</summary>
    public static Sprite Emblem(HouseAdCard card) => new("house-ad-emblem-" + card.Key, 256, 256, canvas =>
    {
        canvas.FillCircle(128, 128, 120, card.Accent);
        canvas.Ring(128, 128, 120, 8, Color.White.WithAlpha(0.7f));
        var ink = card.Background.Darker(0.2f);
        // An icon without a case here leaves the plain badge.
        switch (card.Icon)
        {
            case HouseAdIcon.PrivateRoom: Door(canvas, ink); break;
            case HouseAdIcon.FortuneWheel: Wheel(canvas, ink, card.Accent); break;
            case HouseAdIcon.FourSeats: Seats(canvas); break;
            case HouseAdIcon.Tournament: Trophy(canvas, ink); break;
            case HouseAdIcon.ChatPacks: Bubble(canvas, ink, card.Accent); break;
            case HouseAdIcon.PassAndPlay: Dice(canvas, ink); break;
        }
    });

    private static void Door(PixelCanvas c, Color ink)
    {
        c.FillRoundedRect(78, 50, 100, 160, 10, ink);
        c.FillRoundedRect(90, 62, 76, 136, 6, Color.White.WithAlpha(0.9f));
        c.FillCircle(150, 132, 8, ink);
        // A key in front of the door: the room's code.
        c.Ring(70, 180, 18, 8, Color.FromHex(0xF2B138));
        c.Line(86, 180, 140, 180, 8, Color.FromHex(0xF2B138));
        c.Line(126, 180, 126, 196, 6, Color.FromHex(0xF2B138));
    }

    private static void Wheel(PixelCanvas c, Color ink, Color accent)
    {
        Color[] slices = [Color.Red, Color.Yellow, Color.Green, Color.Blue];
        for (int i = 0; i < 8; i++)
        {
            // Each slice spans an eighth of a turn: slice 2 runs from 90 to 135 degrees.
            float a0 = i * MathF.Tau / 8, a1 = (i + 1) * MathF.Tau / 8;
            // The extra rim point at the half angle makes the outer edge follow the circle more
            // closely than one straight chord would. With four colours over eight slices, opposite
            // slices match.
            c.FillPolygon([new Vector2(128, 128), Point(a0, 88), Point((a0 + a1) / 2, 88), Point(a1, 88)], slices[i % 4]);
        }
        // Drawn after the slices to cover their straight outer edges.
        c.Ring(128, 128, 88, 8, ink);
        c.FillCircle(128, 128, 16, ink);
        // The pointer's tip at y 52 reaches 12 pixels into the wheel, whose top is at 128 - 88 =
        // 40.
        c.FillPolygon([new Vector2(116, 26), new Vector2(140, 26), new Vector2(128, 52)], Color.White);

        static Vector2 Point(float angle, float r) => new(128 + r * MathF.Cos(angle), 128 + r * MathF.Sin(angle));
    }

    private static void Seats(PixelCanvas c)
    {
        (float X, float Y, Color Colour)[] pawns = [(84, 84, Color.Red), (172, 84, Color.Green), (84, 172, Color.Blue), (172, 172, Color.Yellow)];
        foreach (var (x, y, colour) in pawns)
        {
            // Head and body are placed from the pawn's centre and overlap: for y 84 the head
            // reaches down to 86 and the body's point starts at 78.
            c.FillCircle(x, y - 14, 16, colour);
            c.FillPolygon([new Vector2(x - 22, y + 26), new Vector2(x + 22, y + 26), new Vector2(x, y - 6)], colour);
        }
    }

    private static void Trophy(PixelCanvas c, Color ink)
    {
        var gold = Color.FromHex(0xF2B138);
        c.FillRoundedRect(80, 56, 96, 80, 30, gold);
        // The handles sit 58 pixels either side of the centre line at 128.
        c.Ring(70, 92, 22, 10, gold);
        c.Ring(186, 92, 22, 10, gold);
        // Starts 2 pixels above the cup's lower edge at 136, so no gap shows, and ends where the
        // base begins.
        c.FillRect(116, 134, 24, 36, gold);
        c.FillRoundedRect(88, 170, 80, 26, 6, ink);
        c.FillStar(128, 94, 22, 10, Color.White);
    }

    private static void Bubble(PixelCanvas c, Color ink, Color accent)
    {
        c.FillRoundedRect(50, 60, 156, 104, 30, Color.White);
        // The tail starts at y 160, inside the bubble that ends at 164, so the two join without a
        // seam.
        c.FillPolygon([new Vector2(80, 160), new Vector2(120, 160), new Vector2(72, 200)], Color.White);
        c.FillCircle(96, 112, 10, ink);
        c.FillCircle(128, 112, 10, ink);
        c.FillCircle(160, 112, 10, ink);
        c.FillCircle(196, 70, 24, Color.Yellow);
        c.FillCircle(188, 64, 4, ink);
        c.FillCircle(204, 64, 4, ink);
        c.Line(186, 78, 206, 78, 4, ink);
    }

    private static void Dice(PixelCanvas c, Color ink)
    {
        c.FillRoundedRect(56, 70, 88, 88, 16, Color.White);
        c.FillCircle(78, 92, 8, ink);
        c.FillCircle(100, 114, 8, ink);
        c.FillCircle(122, 136, 8, ink);
        // The second die overlaps the lower right corner of the first, so it has to be drawn after
        // it.
        c.FillRoundedRect(120, 110, 84, 84, 16, Color.White.WithAlpha(0.95f));
        foreach (var (x, y) in new[] { (140f, 130f), (184f, 130f), (140f, 174f), (184f, 174f) })
            c.FillCircle(x, y, 8, Color.Red);
    }
}
