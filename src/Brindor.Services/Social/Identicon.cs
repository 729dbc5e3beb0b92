using System.Security.Cryptography;
using System.Text;

namespace Brindor.Services.Social;

/// <summary>
/// A profile picture drawn from the user id: a 5 × 5 left-right mirrored pattern in one colour on a light
/// ground, so every user keeps the same recognisable picture.
/// </summary>
public static class Identicon
{
    private const int Cells = 5;

    public static byte[] Png(string userId, int width, int height)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var (r, g, b) = (hash[0], hash[1], hash[2]);
        // Darken the ink a little so it always stands out from the ground.
        (r, g, b) = ((byte)(r * 0.7), (byte)(g * 0.7), (byte)(b * 0.7));
        bool[,] on = new bool[Cells, Cells];
        for (int y = 0; y < Cells; y++)
            for (int x = 0; x < (Cells + 1) / 2; x++)
                on[x, y] = on[Cells - 1 - x, y] = (hash[3 + y * 3 + x] & 1) == 1;

        byte[] rgb = new byte[width * height * 3];
        for (int py = 0; py < height; py++)
        {
            int cy = Math.Min(Cells - 1, py * Cells / height);
            for (int px = 0; px < width; px++)
            {
                int cx = Math.Min(Cells - 1, px * Cells / width);
                int i = (py * width + px) * 3;
                if (on[cx, cy]) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
                else { rgb[i] = 240; rgb[i + 1] = 240; rgb[i + 2] = 240; }
            }
        }
        return PngImage.Encode(width, height, rgb);
    }
}
