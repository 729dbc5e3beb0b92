/*
 * Immutable colour arithmetic for drawing and tinting, with alpha kept apart from the colour
 * channels rather than multiplied in. Darker and Lighter both go through Lerp.
 */
namespace Brindor.Engine;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 46, 46);
    public static readonly Color Green = new(46, 170, 80);
    public static readonly Color Blue = new(40, 110, 220);
    public static readonly Color Yellow = new(245, 200, 30);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>
    /// 0xDC2E2E becomes (220, 46, 46); bits above the low 24 are dropped, so alpha comes only from
    /// the parameter.
    /// </summary>
    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5f gives 128. A plain 1 picks the byte overload and means
    /// 1 of 255.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255) };

    /// <summary>Channel-wise product, as a tint multiplies a picture.</summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// The target takes this colour's alpha, so transparency stays as it was.
    /// </summary>
    public Color Darker(float amount = 0.25f) => Lerp(this, Black.WithAlpha(A), amount);
    public Color Lighter(float amount = 0.25f) => Lerp(this, White.WithAlpha(A), amount);
}
