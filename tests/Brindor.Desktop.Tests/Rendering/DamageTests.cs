/*
 * Checks which parts of a 1280x720 canvas count as changed after a set of rectangles is added.
 * Each test builds its state through Of, which adds the rectangles in the order given, then reads
 * Rects, IsEmpty or Full. The last test covers the bounds of a rotated rectangle and uses no
 * damage state.
 */
using System.Numerics;
using Brindor.Desktop.Rendering;

namespace Brindor.Desktop.Tests.Rendering;

/// <summary>What a frame has to draw again: merged rectangles, or the whole canvas once that is cheaper.</summary>
public class DamageTests
{
    private static Damage Of(params RectF[] rects)
    {
        var damage = new Damage(new Vector2(1280, 720));
        foreach (var r in rects) damage.Add(r);
        return damage;
    }

    [Fact]
    public void Far_apart_changes_stay_apart_and_near_ones_merge_grown_to_whole_pixels()
    {
        // The first rectangle spans 10.5 to 30.5 and grows to 10 to 31. The third starts at x 40,
        // near enough to join it: x 10 to 45, y 10 to 31, so 35x21.
        var damage = Of(new RectF(10.5f, 10.5f, 20, 20), new RectF(600, 300, 10, 10), new RectF(40, 12, 5, 5));
        Assert.Equal([new RectF(10, 10, 35, 21), new RectF(600, 300, 10, 10)], damage.Rects.OrderBy(r => r.X));
    }

    [Fact]
    public void A_merge_that_reaches_a_third_rectangle_takes_it_in_too()
    {
        // a and c are far apart; b lies between them and near both.
        var damage = Of(new RectF(0, 0, 10, 10), new RectF(200, 0, 10, 10), new RectF(30, 0, 160, 10));
        // The bridging rectangle is added last, so one merge must be compared again with what
        // remains.
        Assert.Equal([new RectF(0, 0, 210, 10)], damage.Rects);
    }

    [Theory]
    [InlineData(-50, -50, 100, 100, 0, 0, 50, 50)]        // clipped to the canvas
    [InlineData(1270, 700, 100, 100, 1270, 700, 10, 20)]
    public void Changes_off_the_canvas_are_clipped(float x, float y, float w, float h, float cx, float cy, float cw, float ch)
    {
        Assert.Equal([new RectF(cx, cy, cw, ch)], Of(new RectF(x, y, w, h)).Rects);
        Assert.True(Of(new RectF(2000, 2000, 10, 10)).IsEmpty);
        Assert.True(Of(RectF.Empty).IsEmpty);
    }

    [Fact]
    public void Too_many_rectangles_become_their_bounds_and_most_of_the_canvas_becomes_all_of_it()
    {
        // The last index is MaxRects; the expected width of 805 is 8 * 100 + 5.
        var many = Of(Enumerable.Range(0, Damage.MaxRects + 1).Select(i => new RectF(i * 100, i * 50, 5, 5)).ToArray());
        Assert.Equal([new RectF(0, 0, 805, 405)], many.Rects);
        // 500 of 720 rows is about 69 percent of the canvas.
        var most = Of(new RectF(0, 0, 1280, 500));
        Assert.True(most.Full);
        Assert.Empty(most.Rects);
    }

    [Fact]
    public void A_turned_rectangle_is_bounded_by_its_turned_corners()
    {
        var square = new RectF(0, 0, 10, 10);
        var turned = square.Transformed(Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(5, 5)));
        float half = 5 * MathF.Sqrt(2);
        Assert.Equal(5 - half, turned.X, 3);
        Assert.Equal(2 * half, turned.Width, 3);
        Assert.Equal(2 * half, turned.Height, 3);
    }
}
