/*
 * Checks the polygons that show a partly filled picture, in unit coordinates where y grows
 * downwards. Polygon calls FillGeometry.Build with a buffer of MaxPoints and keeps the points it
 * reports, and Area measures the result. The radial tests check area, start, direction and bounds,
 * and the straight ones check the extent of the strip.
 */
using System.Numerics;
using Brindor.Desktop.Rendering;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Rendering;

public class FillGeometryTests
{
    /// <summary>
    /// Build writes into the caller's buffer and returns how many points it used, so the rest of
    /// the array is cut off before anything is measured.
    /// </summary>
    private static Vector2[] Polygon(FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        var points = new Vector2[FillGeometry.MaxPoints];
        int n = FillGeometry.Build(method, origin, clockwise, amount, points);
        return points[..n];
    }

    /// <summary>
    /// Shoelace formula: the cross products of neighbouring points add up to twice the signed area.
    /// The sign depends on the winding, so the absolute value lets both turning directions share
    /// one check. No points give 0.
    /// </summary>
    private static float Area(Vector2[] p)
    {
        float twice = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            // The modulo joins the last point to the first, which closes the outline.
            var b = p[(i + 1) % p.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }

    [Theory]
    // At every eighth of a turn the swept part of the square is exactly that share of its area.
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_the_picture(float amount)
    {
        foreach (var origin in Enum.GetValues<FillOrigin>())
            foreach (bool clockwise in new[] { true, false })
                Assert.Equal(amount, Area(Polygon(FillMethod.Radial360, origin, clockwise, amount)), 4);
    }

    [Theory]
    // origin, clockwise -> where a quarter turn ends on the square's edge
    [InlineData(FillOrigin.Top, true, 1f, 0.5f)]       // twelve to three o'clock
    [InlineData(FillOrigin.Top, false, 0f, 0.5f)]      // twelve to nine
    [InlineData(FillOrigin.Right, true, 0.5f, 1f)]     // three to six
    [InlineData(FillOrigin.Bottom, true, 0f, 0.5f)]    // six to nine
    [InlineData(FillOrigin.Left, false, 0.5f, 1f)]     // nine back to six
    public void A_radial_fill_starts_at_its_origin_and_turns_its_way(FillOrigin origin, bool clockwise, float endX, float endY)
    {
        // The order of points matters here: the centre comes first, then the point where the sweep
        // starts, and the last point is where it ends.
        var p = Polygon(FillMethod.Radial360, origin, clockwise, 0.25f);
        Assert.Equal(new Vector2(0.5f), p[0]);
        var start = origin switch
        {
            FillOrigin.Top => new Vector2(0.5f, 0), FillOrigin.Right => new Vector2(1, 0.5f),
            FillOrigin.Bottom => new Vector2(0.5f, 1), _ => new Vector2(0, 0.5f),
        };
        Assert.Equal(start.X, p[1].X, 4);
        Assert.Equal(start.Y, p[1].Y, 4);
        Assert.Equal(endX, p[^1].X, 4);
        Assert.Equal(endY, p[^1].Y, 4);
    }

    [Fact]
    public void A_small_radial_fill_is_a_thin_wedge_from_the_top()
    {
        var p = Polygon(FillMethod.Radial360, FillOrigin.Top, true, 0.05f);
        Assert.Equal(3, p.Length);
        Assert.True(p[2].X > 0.5f && p[2].Y == 0, "the wedge leans clockwise along the top edge");
        // The wedge is a triangle of height 0.5 and base 0.5 * tan(18°), because 0.05 of a turn is
        // 18 degrees. Its area is 0.5 * 0.5 * 0.5 * tan(18°), about 0.041.
        Assert.Equal(0.125f * MathF.Tan(0.05f * 2 * MathF.PI), Area(p), 4);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, 0f, 0f, 1f, 1f)]
    public void Straight_fills_are_the_shown_strip(FillMethod method, FillOrigin origin, float amount, float x0, float y0, float x1, float y1)
    {
        // Amounts above 1 count as full: 7 gives the whole square. A right or bottom origin keeps
        // the far end, so 0.3 from the right spans x 0.7 to 1.
        var p = Polygon(method, origin, true, amount);
        Assert.Equal(4, p.Length);
        Assert.Equal(x0, p.Min(v => v.X), 4);
        Assert.Equal(y0, p.Min(v => v.Y), 4);
        Assert.Equal(x1, p.Max(v => v.X), 4);
        Assert.Equal(y1, p.Max(v => v.Y), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Nothing_is_filled_at_zero_or_below(float amount)
    {
        // NaN compares false with every number, so a plain "amount <= 0" test would let it
        // through; it has to give no points as well.
        foreach (var method in Enum.GetValues<FillMethod>())
            Assert.Empty(Polygon(method, FillOrigin.Top, true, amount));
    }

    [Fact]
    public void Every_point_stays_inside_the_picture()
    {
        // Amounts up to a half turn one way and larger ones the other. The bounds have no
        // tolerance, so even a rounding error just past 0 or 1 fails.
        for (float amount = 0.01f; amount <= 1f; amount += 0.013f)
            foreach (var origin in Enum.GetValues<FillOrigin>())
                foreach (var p in Polygon(FillMethod.Radial360, origin, amount > 0.5f, amount))
                    Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"{p} at {amount}");
    }
}
