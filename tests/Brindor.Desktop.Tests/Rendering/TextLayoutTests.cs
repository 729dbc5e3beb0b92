using System.Numerics;
using Brindor.Desktop.Rendering;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every character is half the font size wide, which keeps the expected numbers readable.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size / 2;
    }

    private static readonly HalfWidth Metrics = new();

    private static TextLayout Lay(string text, float size, Vector2 box, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false)
    {
        var layout = new TextLayout();
        layout.Update(text, size, box, align, wrap, bestFit, Metrics);
        return layout;
    }

    /// <summary>The text of each line, read back from where the characters were placed.</summary>
    private static string[] Lines(TextLayout layout) =>
        Enumerable.Range(0, layout.Count)
            .GroupBy(i => layout.Positions[i].Y)
            .Select(g => new string(g.Select(i => (char)layout.Codepoints[i]).ToArray()))
            .ToArray();

    [Theory]
    // 10-unit characters in a 100-unit box: ten to a line
    [InlineData("one two three four", new[] { "onetwo", "threefour" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", new[] { "abcdefghij", "klmnopqrst", "uvwxy" })]
    [InlineData("short\nnext line here", new[] { "short", "nextline", "here" })]
    [InlineData("exactly10c", new[] { "exactly10c" })]
    [InlineData("a                    b", new[] { "a", "b" })]
    public void Breaks_lines_at_spaces_and_inside_overlong_words(string text, string[] lines)
    {
        var layout = Lay(text, 20, new Vector2(100, 500));
        Assert.Equal(lines, Lines(layout));
        Assert.Equal(lines.Length, layout.LineCount);
        foreach (var p in layout.Positions.ToArray())
            Assert.True(p.X >= 0 && p.X + 10 <= 100.001f, $"a character at {p.X} leaves the box");
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_start_new_lines()
    {
        var layout = Lay("a long line that runs on\nand on", 20, new Vector2(50, 500), wrap: false);
        Assert.Equal(["alonglinethatrunson", "andon"], Lines(layout));
    }

    [Theory]
    // 4 characters of 10 = 40 wide in a 100x100 box; one line is 23 high
    [InlineData(TextAnchor.UpperLeft, 0, 1.5)]
    [InlineData(TextAnchor.UpperCenter, 30, 1.5)]
    [InlineData(TextAnchor.UpperRight, 60, 1.5)]
    [InlineData(TextAnchor.MiddleLeft, 0, 40)]
    [InlineData(TextAnchor.MiddleCenter, 30, 40)]
    [InlineData(TextAnchor.LowerRight, 60, 78.5)]
    public void Aligns_the_text_block_in_its_box(TextAnchor align, float x, float y)
    {
        var layout = Lay("abcd", 20, new Vector2(100, 100), align);
        Assert.Equal(x, layout.Positions[0].X, 3);
        Assert.Equal(y, layout.Positions[0].Y, 3);
    }

    [Fact]
    public void Centred_lines_ignore_the_spaces_they_end_with()
    {
        var layout = Lay("ab   ", 20, new Vector2(100, 100), TextAnchor.MiddleCenter);
        Assert.Equal(40, layout.Positions[0].X, 3);
    }

    [Theory]
    [InlineData("Rolls: 12", 60, 300, 40)]                       // one line, limited by the width
    [InlineData("a fairly long sentence to fit", 40, 120, 100)]  // several lines, limited by the height
    public void Best_fit_shrinks_to_the_largest_size_that_fits(string text, float asked, float w, float h)
    {
        var box = new Vector2(w, h);
        var layout = Lay(text, asked, box, bestFit: true);
        Assert.True(layout.Size < asked);
        Assert.True(layout.Extent.X <= w + 0.01f && layout.Extent.Y <= h + 0.01f, $"{layout.Extent} fits {box}");
        var bigger = Lay(text, layout.Size + 1, box);
        Assert.True(bigger.Extent.X > w + 0.01f || bigger.Extent.Y > h + 0.01f, "one size larger would not fit");
    }

    [Fact]
    public void Best_fit_leaves_a_text_that_fits_alone()
    {
        Assert.Equal(24, Lay("ok", 24, new Vector2(300, 100), bestFit: true).Size);
        Assert.Equal(TextLayout.MinBestFitSize, Lay(new string('x', 500), 40, new Vector2(50, 20), bestFit: true).Size);
    }

    [Fact]
    public void The_caret_stands_after_the_last_character_or_at_the_start_of_an_empty_line()
    {
        var layout = Lay("abc", 20, new Vector2(200, 40), TextAnchor.MiddleLeft, wrap: false);
        Assert.Equal(30, layout.End.X, 3);
        var empty = Lay("", 20, new Vector2(200, 40), TextAnchor.MiddleCenter);
        Assert.Equal(0, empty.Count);
        Assert.Equal(100, empty.End.X, 3);
    }

    [Fact]
    public void Rebuilds_only_when_the_text_or_its_box_changes()
    {
        var layout = new TextLayout();
        Assert.True(layout.Update("abc", 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.False(layout.Update(new string("abc".ToCharArray()), 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(120, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(120, 40), TextAnchor.MiddleRight, true, false, Metrics));
        Assert.Equal('d', (char)layout.Codepoints[2]);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_stay_whole()
    {
        var layout = Lay("a\U0001F3B2b", 20, new Vector2(200, 40));
        Assert.Equal([(int)'a', 0x1F3B2, (int)'b'], layout.Codepoints.ToArray());
    }
}
