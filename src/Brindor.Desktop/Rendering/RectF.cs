/*
 * Computes the canvas areas that drawn items cover: each operation returns a new rectangle, and
 * one without positive width and height counts as covering nothing.
 */
using System.Numerics;

namespace Brindor.Desktop.Rendering;

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float Right => X + Width;
    public float Bottom => Y + Height;
    /// <summary>
    /// Negating the test makes a NaN size empty too, as well as zero and negative ones.
    /// </summary>
    public bool IsEmpty => !(Width > 0 && Height > 0);

    public static RectF FromPoints(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Union(RectF o)
    {
        // Without these checks, Empty would stretch every union to the origin.
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        return FromPoints(new Vector2(MathF.Min(X, o.X), MathF.Min(Y, o.Y)), new Vector2(MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom)));
    }

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : Empty;
    }

    /// <summary>
    /// Empty grown by 2 becomes 4 by 4 at (-2, -2), no longer empty.
    /// </summary>
    public RectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>Grown outwards to whole units, as the GPU's scissor counts pixels.</summary>
    public RectF Snapped()
    {
        // Edges are rounded, not the width: X 1.5 with width 2 spans 1 to 4.
        float x0 = MathF.Floor(X), y0 = MathF.Floor(Y);
        return new RectF(x0, y0, MathF.Ceiling(Right) - x0, MathF.Ceiling(Bottom) - y0);
    }

    /// <summary>The bounds of this rectangle turned by a transform.</summary>
    public RectF Transformed(in Matrix3x2 m)
    {
        if (m.IsIdentity || IsEmpty) return this;
        // A turn can make any corner the outermost, so all four are needed.
        var a = Vector2.Transform(new Vector2(X, Y), m);
        var b = Vector2.Transform(new Vector2(Right, Y), m);
        var c = Vector2.Transform(new Vector2(X, Bottom), m);
        var d = Vector2.Transform(new Vector2(Right, Bottom), m);
        return FromPoints(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
