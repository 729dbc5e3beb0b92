/*
 * Paints the menu's pictures from plain shapes, so no image files are needed for them. Each method
 * returns a Sprite made of a name, a pixel size and a painting callback. Shapes drawn later cover
 * earlier ones, so the order of calls inside a callback is part of the picture. The four seat
 * colours are shared with other menu pictures.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Menu;

/// <summary>The menu's own pictures, painted by our own code: the backdrop, the card icons, the coin, the gear and the sparkle.</summary>
internal static class MenuPictures
{
    public static readonly Color Red = Color.FromHex(0xE8425A);
    public static readonly Color Green = Color.FromHex(0x49B86B);
    public static readonly Color Yellow = Color.FromHex(0xF2C84B);
    public static readonly Color Blue = Color.FromHex(0x4FA3E0);
    /// <summary>
    /// Must stay below the four colours: static fields are initialised in text order, and placed
    /// above them this array would hold default values.
    /// </summary>
    private static readonly Color[] Seats = [Red, Green, Yellow, Blue];

    /// <summary>A night-blue gradient with faint board squares and four coloured corners.</summary>
    public static Sprite Backdrop() => new("menu backdrop", 1280, 720, c =>
    {
        // Fills the whole canvas, so it has to come before the squares and corners. Odd rows of
        // squares start 48 pixels further right, which with the step of 96 gives a chequered
        // pattern.
        c.VerticalGradient(Color.FromHex(0x1E3358), Color.FromHex(0x121C30));
        var square = Color.White.WithAlpha(0.035f);
        for (int y = 0; y < 720; y += 48)
            for (int x = (y / 48) % 2 * 48; x < 1280; x += 96)
                c.FillRoundedRect(x + 4, y + 4, 40, 40, 8, square);
        // Centred on the corners themselves, so only a quarter of each circle falls on the canvas.
        c.FillCircle(0, 0, 150, Red.WithAlpha(0.25f));
        c.FillCircle(1280, 0, 150, Green.WithAlpha(0.25f));
        c.FillCircle(0, 720, 150, Blue.WithAlpha(0.25f));
        c.FillCircle(1280, 720, 150, Yellow.WithAlpha(0.25f));
    });

    /// <summary>A row of pawns in seat colours: the icon of a table for that many players.</summary>
    public static Sprite Pawns(int count) => new("menu pawns " + count, 200, 110, c =>
    {
        // Equal gaps, margins included: four pawns stand at 40, 80, 120 and 160. More than two are
        // drawn smaller so that they fit. The count is part of the sprite's name, which keeps the
        // variants apart.
        float gap = 200f / (count + 1);
        for (int i = 0; i < count; i++) Pawn(c, gap * (i + 1), 100, count > 2 ? 0.62f : 0.9f, Seats[i % Seats.Length]);
    });

    /// <summary>A padlock with a pawn beside it: a room only friends with its code can join.</summary>
    public static Sprite PrivateRoom() => new("menu private", 200, 110, c =>
    {
        var steel = Color.FromHex(0xC9D2E3);
        // Drawn first, so that the lock's body covers its lower part and leaves a shackle.
        c.Ring(80, 48, 22, 8, steel);
        c.FillRoundedRect(50, 50, 60, 50, 10, Yellow);
        c.FillCircle(80, 70, 7, Color.FromHex(0x7A5A10));
        c.FillRect(77, 70, 6, 16, Color.FromHex(0x7A5A10));
        Pawn(c, 145, 100, 0.8f, Red);
    });

    // The game's one pawn, standing on baseY.
    private static void Pawn(PixelCanvas c, float x, float baseY, float scale, Color colour)
    {
        // The figure is painted around a point 26 scaled units above its foot. At scale 0.9, k is
        // 1.53 and the point lies about 40 pixels above baseY.
        float k = 1.7f * scale;
        Parts.PawnFigure.Paint(c, x, baseY - 26 * k, k, colour);
    }

    public static Sprite Coin() => new("menu coin", 64, 64, c =>
    {
        // The lighter disc is smaller and sits 2 pixels higher, so the dark edge is 1 pixel wide
        // at the top and 5 at the bottom.
        c.FillCircle(32, 32, 30, Color.FromHex(0xC7861A));
        c.FillCircle(32, 30, 27, Color.FromHex(0xFFC83D));
        c.FillStar(32, 30, 14, 6, Color.FromHex(0xC7861A));
    });

    public static Sprite Gear() => new("menu gear", 64, 64, c =>
    {
        var steel = Color.FromHex(0xE9E4D8);
        c.FillStar(32, 32, 30, 22, steel, points: 8);
        // Has the star's inner radius of 22, so it fills the notches and only the tips stand out
        // as teeth.
        c.FillCircle(32, 32, 22, steel);
        c.FillCircle(32, 32, 9, Color.FromHex(0x24324A));
    });

    public static Sprite Camera() => new("menu camera", 64, 64, c =>
    {
        var body = Color.FromHex(0xE9E4D8);
        c.FillRoundedRect(6, 18, 52, 36, 8, body);
        c.FillRoundedRect(22, 10, 20, 12, 4, body);
        c.FillCircle(32, 36, 12, Color.FromHex(0x24324A));
        c.FillCircle(32, 36, 7, Blue);
    });

    public static Sprite Trophy() => new("menu trophy", 120, 120, c =>
    {
        var gold = Color.FromHex(0xF2B138);
        // The handles come before the cup, which hides their inner halves.
        c.Ring(28, 42, 15, 6, gold.Darker(0.2f));
        c.Ring(92, 42, 15, 6, gold.Darker(0.2f));
        c.FillRoundedRect(30, 16, 60, 52, 22, gold);
        c.FillRect(54, 66, 12, 20, gold.Darker(0.2f));
        c.FillRoundedRect(34, 84, 52, 18, 5, Color.FromHex(0x8D5A3B));
        c.FillStar(60, 40, 13, 6, Color.White.WithAlpha(0.8f));
    });

    public static Sprite Sparkle() => new("menu sparkle", 48, 48, c =>
    {
        // Mostly white, so that a caller can tint it through the image colour, as the rating stars
        // do.
        c.FillStar(24, 24, 22, 5, Color.White, points: 4);
        c.FillCircle(24, 24, 5, Color.FromHex(0xFFF3C4));
    });

    public static Sprite Play() => new("menu video", 64, 64, c =>
    {
        c.FillCircle(32, 32, 30, Color.FromHex(0x24324A));
        c.FillPolygon([new Vector2(24, 18), new Vector2(48, 32), new Vector2(24, 46)], Color.White);
    });
}
