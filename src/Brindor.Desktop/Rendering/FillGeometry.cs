using System.Numerics;
using Brindor.Engine;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// The part of a picture a filled image shows, as a polygon in the picture's unit square (0..1, y down).
/// The polygon is star-shaped around its first point, so it draws as a triangle fan from there.
/// </summary>
public static class FillGeometry
{
    /// <summary>The most points a fill polygon has: the centre, the start, four corners and the end.</summary>
    public const int MaxPoints = 7;

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Writes the polygon into <paramref name="points"/> and returns how many points it has (0 when empty).</summary>
    public static int Build(FillMethod method, FillOrigin origin, bool clockwise, float amount, Span<Vector2> points)
    {
        if (points.Length < MaxPoints) throw new ArgumentException($"Needs room for {MaxPoints} points.", nameof(points));
        if (!(amount > 0f)) return 0;
        amount = MathF.Min(amount, 1f);
        return method switch
        {
            FillMethod.Horizontal => Rect(origin == FillOrigin.Right ? 1 - amount : 0, 0, amount, 1, points),
            FillMethod.Vertical => Rect(0, origin == FillOrigin.Top ? 0 : 1 - amount, 1, amount, points),
            _ => Radial(origin, clockwise, amount, points),
        };
    }

    private static int Rect(float x, float y, float w, float h, Span<Vector2> points)
    {
        points[0] = new Vector2(x, y);
        points[1] = new Vector2(x + w, y);
        points[2] = new Vector2(x + w, y + h);
        points[3] = new Vector2(x, y + h);
        return 4;
    }

    private static int Radial(FillOrigin origin, bool clockwise, float amount, Span<Vector2> points)
    {
        if (amount >= 1f) return Rect(0, 0, 1, 1, points);
        // Angles in degrees, clockwise on screen from twelve o'clock.
        float start = origin switch { FillOrigin.Right => 90, FillOrigin.Bottom => 180, FillOrigin.Left => 270, _ => 0 };
        float sweep = amount * 360f;
        float dir = clockwise ? 1 : -1;
        int n = 0;
        points[n++] = Center;
        points[n++] = OnSquare(start);
        // The start is always on an edge's middle, so corners lie 45, 135, 225 and 315 degrees on.
        for (float corner = 45; corner < sweep; corner += 90)
            points[n++] = OnSquare(start + dir * corner);
        points[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at this angle meets the unit square's edge.</summary>
    public static Vector2 OnSquare(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        float reach = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = Center + d * reach;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}
