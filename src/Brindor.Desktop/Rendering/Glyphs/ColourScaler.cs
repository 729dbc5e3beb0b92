/*
 * Maps each target pixel back to a rectangle of the source, sums the channels weighted by overlap,
 * and divides by the area summed. It keeps no state, and the caller must keep the source buffer
 * valid until it returns.
 */
namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// Scales a colour glyph's picture (premultiplied BGRA, as FreeType gives it) to the size texts load glyphs
/// at, averaging the source pixels each target pixel covers, and turns it into premultiplied RGBA.
/// </summary>
public static unsafe class ColourScaler
{
    public static byte[] Scale(byte* bgra, int width, int height, int pitch, float scale, out int targetWidth, out int targetHeight)
    {
        targetWidth = Math.Max(1, (int)MathF.Round(width * scale));
        targetHeight = Math.Max(1, (int)MathF.Round(height * scale));
        var rgba = new byte[targetWidth * targetHeight * 4];
        // Steps come from the rounded target size, not from the scale, so the grid spans the whole
        // source: width 5 at scale 0.5 rounds to 2, giving a step of 2.5.
        float stepX = (float)width / targetWidth, stepY = (float)height / targetHeight;
        Span<double> sum = stackalloc double[4];
        for (int y = 0; y < targetHeight; y++)
        {
            float y0 = y * stepY, y1 = y0 + stepY;
            for (int x = 0; x < targetWidth; x++)
            {
                float x0 = x * stepX, x1 = x0 + stepX;
                sum.Clear();
                double area = 0;
                // The clamp to height stops float error in y1 from reading past the last row.
                for (int sy = (int)y0; sy < Math.Min(height, (int)MathF.Ceiling(y1)); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(width, (int)MathF.Ceiling(x1)); sx++)
                    {
                        // With a step of 2.5, target pixel 0 weighs source columns 0, 1 and 2 by
                        // 1, 1 and 0.5.
                        double weight = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        byte* p = bgra + sy * pitch + sx * 4;
                        // Indexes 2 and 0 trade places to turn BGRA into RGBA.
                        sum[0] += p[2] * weight;
                        sum[1] += p[1] * weight;
                        sum[2] += p[0] * weight;
                        sum[3] += p[3] * weight;
                        area += weight;
                    }
                }
                int o = (y * targetWidth + x) * 4;
                for (int k = 0; k < 4; k++) rgba[o + k] = area > 0 ? (byte)Math.Min(255, Math.Round(sum[k] / area)) : (byte)0;
            }
        }
        return rgba;
    }
}
