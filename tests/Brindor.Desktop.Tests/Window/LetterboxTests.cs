/*
 * Tests how a fixed 1280 by 720 canvas is fitted into a window of another shape, and how points
 * are mapped between the two. Each test makes a box from a window size, then checks its scale and
 * offset, a round trip of points, or what counts as being on the canvas.
 */
using System.Numerics;
using Brindor.Desktop.Window;

namespace Brindor.Desktop.Tests.Window;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(1280, 720);

    /// <summary>
    /// The scale is the smaller of the two side ratios. For 800 by 800 these are 0.625 and 1.111,
    /// so the canvas becomes 800 by 450 and half of the 350 left over, 175, lies above it.
    /// </summary>
    [Theory]
    // window w, h -> scale, offset x, offset y
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(1920, 720, 1.0, 320, 0)]      // wide: bars left and right
    [InlineData(1280, 1024, 1.0, 0, 152)]     // tall: bars above and below
    [InlineData(800, 800, 0.625, 0, 175)]
    [InlineData(3000, 1000, 1.3888889, 611.1111, 0)]
    public void Fits_the_canvas_evenly_and_centres_it(int w, int h, double scale, double x, double y)
    {
        var box = Letterbox.Fit(new Vector2(w, h), Canvas);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.Offset.X, 3);
        Assert.Equal(y, box.Offset.Y, 3);
        var (min, size) = box.Destination;
        Assert.True(size.X <= w + 0.01 && size.Y <= h + 0.01);
        Assert.True(Math.Abs(size.X - w) < 0.01 || Math.Abs(size.Y - h) < 0.01, "one side fills the window");
        Assert.Equal(size.X / size.Y, Canvas.X / Canvas.Y, 3);
        Assert.Equal(min, box.Offset);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 720)]
    [InlineData(1000, 1000)]
    [InlineData(333, 777)]
    public void Maps_window_points_to_canvas_points_and_back(int w, int h)
    {
        var box = Letterbox.Fit(new Vector2(w, h), Canvas);
        // The corners, the centre and one uneven point; comparing to two decimals allows for float
        // rounding at scales such as 333 / 1280.
        foreach (var p in new[] { Vector2.Zero, new Vector2(640, 360), Canvas, new Vector2(17.5f, 700) })
        {
            var window = box.CanvasToWindow(p);
            var back = box.WindowToCanvas(window);
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        Assert.Equal(new Vector2(640, 360), box.WindowToCanvas(new Vector2(w / 2f, h / 2f)));
    }

    [Fact]
    public void Points_on_the_bars_fall_outside_the_canvas()
    {
        // At scale 1 the canvas covers x from 320 to 1600, so 100 maps to -220 and 1900 to 1580,
        // both outside 0 to 1280. The left edge itself, 320, still counts as canvas.
        var box = Letterbox.Fit(new Vector2(1920, 720), Canvas);
        Assert.False(box.OnCanvas(new Vector2(100, 360)));
        Assert.True(box.WindowToCanvas(new Vector2(100, 360)).X < 0);
        Assert.False(box.OnCanvas(new Vector2(1900, 360)));
        Assert.True(box.OnCanvas(new Vector2(320, 0)));
        Assert.Equal(new Vector2(0, 0), box.WindowToCanvas(new Vector2(320, 0)));
    }

    [Fact]
    public void A_window_with_no_area_maps_nothing_onto_the_canvas()
    {
        // An empty window is accepted and gives scale 0, while an empty canvas is refused with an
        // exception.
        var box = Letterbox.Fit(new Vector2(0, 0), Canvas);
        Assert.Equal(0, box.Scale);
        Assert.False(box.OnCanvas(new Vector2(0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Letterbox.Fit(new Vector2(100, 100), Vector2.Zero));
    }
}
