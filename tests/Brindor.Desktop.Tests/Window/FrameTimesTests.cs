/*
 * Tests three window helpers: frame-time percentiles, the canvas shake and the check for a usable
 * X display. Times, environment variables and the opening of a display are passed in as arguments,
 * so these tests need neither a window nor a real clock.
 */
using Brindor.Desktop.Window;

namespace Brindor.Desktop.Tests.Window;

public class FrameTimesTests
{
    /// <summary>
    /// The values 1 to 100 make rank and value the same number, so p50 must be exactly 50, not an
    /// interpolated 50.5.
    /// </summary>
    [Fact]
    public void Percentiles_are_nearest_rank_over_every_frame()
    {
        var times = new FrameTimes();
        for (int i = 100; i >= 1; i--) times.Add(i); // out of order on purpose
        Assert.Equal(50, times.Percentile(50));
        Assert.Equal(99, times.Percentile(99));
        Assert.Equal(100, times.Percentile(100));
        Assert.Equal("frames=100 cpu_ms_per_frame_p50=50.000 p99=99.000", times.Summary());
    }

    [Fact]
    public void One_slow_frame_in_thirty_shows_at_p99_and_not_at_p50()
    {
        // With 30 frames, p99 has rank 29.7 rounded up to 30, the slowest frame; p50 has rank 15,
        // well inside the fast ones.
        var times = new FrameTimes();
        times.Add(40);
        for (int i = 0; i < 29; i++) times.Add(0.5);
        Assert.Equal(0.5, times.Percentile(50));
        Assert.Equal(40, times.Percentile(99));
    }

    [Fact]
    public void No_frames_reads_as_zero_and_many_frames_are_kept()
    {
        var times = new FrameTimes();
        Assert.Equal(0, times.Percentile(50));
        // Each value from 0 to 9 comes 500 times, so rank 4950 falls among the nines, which fill
        // ranks 4501 to 5000.
        for (int i = 0; i < 5000; i++) times.Add(i % 10);
        Assert.Equal(5000, times.Count);
        Assert.Equal(9, times.Percentile(99));
    }

    [Fact]
    public void A_vibration_shakes_the_canvas_briefly_and_then_it_settles()
    {
        var shake = new ScreenShake();
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset(10));
        shake.Start(10);
        var during = Enumerable.Range(1, 20).Select(i => shake.Offset(10 + i * 0.01)).ToList();
        Assert.Contains(during, o => o.Length() > 1);
        // The bound is on the length of the whole offset, which may pass Amplitude by up to a
        // fifth.
        Assert.All(during, o => Assert.True(o.Length() <= ScreenShake.Amplitude * 1.2f));
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Offset(10 + ScreenShake.Duration));
        Assert.False(shake.Active(11));
    }

    [Theory]
    [InlineData(":0", null, null)]
    [InlineData(":1", "wayland-1", null)]                  // XWayland
    [InlineData(null, "wayland-0", "needs XWayland")]     // the window library speaks X11 only
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", " ", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":9", null, "The display ':9' cannot be opened: nothing there")]
    public void A_window_needs_an_X_display_that_opens(string? x, string? wayland, string? problem)
    {
        string? Env(string name) => name == "DISPLAY" ? x : name == "WAYLAND_DISPLAY" ? wayland : null;
        var opened = new List<string>();
        string? Open(string display)
        {
            opened.Add(display);
            return display == ":9" ? "nothing there" : null;
        }
        string? found = DisplayCheck.Problem(Env, Open);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // A null or blank DISPLAY must be reported without trying to open anything; otherwise the
        // display is tried exactly once.
        Assert.Equal(string.IsNullOrWhiteSpace(x) ? [] : [x], opened);
    }
}
