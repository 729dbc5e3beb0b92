/*
 * Paints shapes into a byte buffer by asking, for each pixel centre, how far it lies from the
 * shape's edge. Circles, rings, rectangles, polygons and lines each supply a signed distance
 * function and a bounding box to FillShape, which turns distance into coverage and hands it to
 * Blend. Blend composites over what is already there, so the order of drawing matters. Clear and
 * VerticalGradient bypass this path and overwrite every pixel, so they belong before the shapes.
 */
using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// An RGBA pixel buffer with anti-aliased drawing, for pictures the game paints itself. Shapes are
/// covered by supersampling each edge pixel, so edges look smooth at any size.
/// </summary>
public sealed class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA, 4 bytes a pixel, not premultiplied.</summary>
    public byte[] Pixels { get; }

    public PixelCanvas(int width, int height)
    {
        // The upper limit also keeps the buffer size well inside an int: 4096 * 4096 * 4 is
        // 67,108,864 bytes.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture is 1 to 4096 pixels each way.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        // Callers must keep x within the row: x equal to Width would index the first pixel of the
        // next one.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Blends a colour over one pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison covers both ends and
        // shapes may hang over the canvas edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        float a = c.A / 255f * Math.Min(coverage, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        // Source-over compositing. Dividing by outA below undoes the alpha weighting, because the
        // buffer is not premultiplied: opaque white at half coverage over a transparent pixel
        // stores 255 in the colour channels and 128 in alpha.
        float outA = a + da * (1 - a);
        if (outA <= 0f) return;
        Pixels[i] = (byte)((c.R * a + Pixels[i] * da * (1 - a)) / outA);
        Pixels[i + 1] = (byte)((c.G * a + Pixels[i + 1] * da * (1 - a)) / outA);
        Pixels[i + 2] = (byte)((c.B * a + Pixels[i + 2] * da * (1 - a)) / outA);
        Pixels[i + 3] = (byte)(outA * 255f + 0.5f);
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// <summary>Fills every pixel for which the signed distance is inside (negative), anti-aliased over one pixel.</summary>
    public void FillShape(Func<float, float, float> signedDistance, Color c, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        // The box is widened by a pixel to keep the soft edge and clipped to the canvas. Pixels
        // beyond it are not tested, so it must enclose the shape. Capping maxX and maxY before the
        // cast keeps the float.MaxValue defaults out of the int conversion.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(maxX, Width)) + 1);
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(maxY, Height)) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = signedDistance(x + 0.5f, y + 0.5f);
                if (d >= 0.75f) continue;
                // Coverage falls from 1 at half a pixel inside, through 0.5 on the edge, to 0 at
                // half a pixel outside.
                Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    public void FillCircle(float cx, float cy, float r, Color c) =>
        FillShape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    /// <summary>
    /// The radius runs along the middle of the band: r 10 with thickness 4 paints from 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        FillShape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2, c,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    public void FillRect(float x, float y, float w, float h, Color c) => FillRoundedRect(x, y, w, h, 0, c);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        float hx = w / 2, hy = h / 2, cx = x + hx, cy = y + hy;
        // A radius above half the shorter side is cut to it, giving round ends. A negative w or h
        // makes Math.Clamp throw.
        radius = Math.Clamp(radius, 0, Math.Min(hx, hy));
        FillShape((px, py) =>
        {
            // Offsets are measured from the corner circle's centre, folded into one quadrant by
            // Abs. For a 10 by 10 box with radius 2, the middle of the right side gives qx 2 and
            // qy -3, so the distance is 2 + 0 - 2 = 0.
            float qx = MathF.Abs(px - cx) - hx + radius, qy = MathF.Abs(py - cy) - hy + radius;
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c, x, y, x + w, y + h);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        float hx = w / 2, hy = h / 2, cx = x + hx, cy = y + hy;
        radius = Math.Clamp(radius, 0, Math.Min(hx, hy));
        FillShape((px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + radius, qy = MathF.Abs(py - cy) - hy + radius;
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            // Re-centres the distance on a line half a thickness inside the outline, so the stroke
            // grows inwards only and stays within the given rectangle.
            return MathF.Abs(d + thickness / 2) - thickness / 2;
        }, c, x, y, x + w, y + h);
    }

    /// <summary>A filled polygon (even-odd), edges anti-aliased by distance to the outline.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color c)
    {
        if (points.Count < 3) return;
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y);
        float maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        FillShape((x, y) =>
        {
            bool inside = false;
            float best = float.MaxValue;
            // j trails i and starts at the last point, which closes the outline without repeating
            // the first point.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                Vector2 a = points[j], b = points[i];
                // Toggles for each edge crossed by a ray towards larger x. The first test is true
                // only when the ends differ in Y, so the division cannot be by zero.
                if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
                best = MathF.Min(best, DistanceToSegment(new Vector2(x, y), a, b));
            }
            return inside ? -best : best;
        }, c, minX, minY, maxX, maxY);
    }

    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        float pad = thickness;
        // Distance to a segment, not an endless line, gives the stroke round ends that reach half
        // a thickness past each endpoint.
        FillShape((x, y) => DistanceToSegment(new Vector2(x, y), a, b) - thickness / 2, c,
            MathF.Min(x0, x1) - pad, MathF.Min(y0, y1) - pad, MathF.Max(x0, x1) + pad, MathF.Max(y0, y1) + pad);
    }

    /// <summary>A five-pointed star centred on (cx, cy).</summary>
    public void FillStar(float cx, float cy, float outer, float inner, Color c, int points = 5)
    {
        var list = new List<Vector2>(points * 2);
        for (int i = 0; i < points * 2; i++)
        {
            // Starts straight up, as y grows downwards, and alternates outer and inner corners;
            // five points make ten corners 36 degrees apart.
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            list.Add(new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle)));
        }
        FillPolygon(list, c);
    }

    /// <summary>A vertical gradient over the whole canvas, under whatever is drawn next.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // A single row would divide zero by zero, so it takes the top colour. With three rows
            // t is 0, 0.5 and 1.
            var c = Color.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
            }
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        // Projects p onto the segment and clamps to its ends; a zero-length segment counts as the
        // point a. From (0,0) to (10,0), p (13,4) clamps to t 1 and gives distance 5.
        float t = len == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
