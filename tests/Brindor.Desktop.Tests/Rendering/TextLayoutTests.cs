/*
 * Checks how text is broken into lines, aligned, shrunk to fit and given a caret. Lay runs one
 * Update on a new TextLayout with the HalfWidth shaper, whose fixed advances let the expected
 * positions be worked out by hand. Lines then rebuilds the visible text by grouping the placed
 * glyphs by their y position. Only the rebuild test calls Update repeatedly on one layout, because
 * it checks what is kept between calls.
 */
using System.Numerics;
using Brindor.Desktop.Rendering;
using Brindor.Desktop.Rendering.Glyphs;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>
    /// Every character is one glyph half the font size wide, which keeps the expected numbers readable;
    /// Hebrew letters run right to left, as a shaper puts them.
    /// </summary>
    private sealed class HalfWidth : ITextShaper
    {
        /// <summary>
        /// Appends the glyphs of text[start..end) in the order they appear from left to right. Each
        /// keeps the index of its character in the whole text as its cluster, which lets a caret
        /// index be matched to a glyph after reordering.
        /// </summary>
        public void Shape(string text, int start, int end, float size, List<ShapedGlyph> glyphs)
        {
            // Glyphs already in the list belong to earlier calls, and the walk back below must not
            // move into them.
            int from = glyphs.Count;
            for (int i = start; i < end; i++)
            {
                // Reads a surrogate pair as one character. It throws on an unpaired surrogate, so
                // a range must not begin or end inside a pair.
                int c = char.ConvertToUtf32(text, i);
                bool rtl = c is >= 0x05D0 and <= 0x05EA;
                // Walks back to the start of the current right-to-left run and inserts there, so
                // each new letter lands left of the ones before it. Letters typed as 1, 2, 3 end
                // up as 3, 2, 1.
                int run = glyphs.Count;
                while (run > from && glyphs[run - 1].RightToLeft && rtl) run--;
                glyphs.Insert(rtl ? run : glyphs.Count, new ShapedGlyph(0, (uint)c, i, size / 2, Vector2.Zero, rtl));
                // The low half of the pair was consumed with the high half.
                if (char.IsHighSurrogate(text[i])) i++;
            }
        }
    }

    /// <summary>
    /// Shared by the tests, which is possible because the shaper holds no state.
    /// </summary>
    private static readonly HalfWidth Metrics = new();

    private static TextLayout Lay(string text, float size, Vector2 box, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false)
    {
        var layout = new TextLayout();
        layout.Update(text, size, box, align, wrap, bestFit, Metrics);
        return layout;
    }

    /// <summary>The text of each line, read back from where the characters were placed.</summary>
    private static string[] Lines(TextLayout layout) =>
        layout.Glyphs.ToArray()
            .GroupBy(g => g.Position.Y)
            .Select(g => new string(g.Select(p => (char)p.Glyph).ToArray()))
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
        // Spaces get no placed glyph, so the expected lines have none, yet they still take up
        // width. "three four" is exactly ten characters with its space and stays on one line,
        // while "one two three" would be thirteen.
        var layout = Lay(text, 20, new Vector2(100, 500));
        Assert.Equal(lines, Lines(layout));
        Assert.Equal(lines.Length, layout.LineCount);
        foreach (var g in layout.Glyphs.ToArray())
            Assert.True(g.Position.X >= 0 && g.Position.X + 10 <= 100.001f, $"a character at {g.Position.X} leaves the box");
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_start_new_lines()
    {
        // The first line is 240 units wide in a box of 50, so it would break if wrapping were on.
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
        // The vertical numbers follow from the line height of 23 and a glyph offset of 1.5 within
        // the line: middle is (100 - 23) / 2 + 1.5 = 40, lower is 77 + 1.5 = 78.5.
        var layout = Lay("abcd", 20, new Vector2(100, 100), align);
        Assert.Equal(x, layout.Glyphs[0].Position.X, 3);
        Assert.Equal(y, layout.Glyphs[0].Position.Y, 3);
    }

    [Fact]
    public void Centred_lines_ignore_the_spaces_they_end_with()
    {
        var layout = Lay("ab   ", 20, new Vector2(100, 100), TextAnchor.MiddleCenter);
        // Only "ab" counts, 20 units wide: (100 - 20) / 2 = 40. With the three spaces it would
        // start at 25.
        Assert.Equal(40, layout.Glyphs[0].Position.X, 3);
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
        // Laid out one unit larger without best fit, the text must overflow; this proves the
        // chosen size is the largest and not merely one that fits.
        var bigger = Lay(text, layout.Size + 1, box);
        Assert.True(bigger.Extent.X > w + 0.01f || bigger.Extent.Y > h + 0.01f, "one size larger would not fit");
    }

    [Fact]
    public void Best_fit_leaves_a_text_that_fits_alone()
    {
        Assert.Equal(24, Lay("ok", 24, new Vector2(300, 100), bestFit: true).Size);
        // 500 letters do not fit at any allowed size, so the shrinking stops at the minimum and
        // the text may overflow.
        Assert.Equal(TextLayout.MinBestFitSize, Lay(new string('x', 500), 40, new Vector2(50, 20), bestFit: true).Size);
    }

    [Fact]
    public void The_caret_stands_after_the_last_character_or_at_the_start_of_an_empty_line()
    {
        var layout = Lay("abc", 20, new Vector2(200, 40), TextAnchor.MiddleLeft, wrap: false);
        Assert.Equal(30, layout.End.X, 3);
        var empty = Lay("", 20, new Vector2(200, 40), TextAnchor.MiddleCenter);
        Assert.Equal(0, empty.Count);
        // With no glyphs the caret position comes from the alignment alone, which is the middle of
        // the 200-unit box.
        Assert.Equal(100, empty.End.X, 3);
    }

    [Fact]
    public void Rebuilds_only_when_the_text_or_its_box_changes()
    {
        var layout = new TextLayout();
        Assert.True(layout.Update("abc", 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        // A different string object with the same characters must not cause a rebuild, so the text
        // is compared by value.
        Assert.False(layout.Update(new string("abc".ToCharArray()), 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(100, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(120, 40), TextAnchor.MiddleLeft, true, false, Metrics));
        Assert.True(layout.Update("abd", 20, new Vector2(120, 40), TextAnchor.MiddleRight, true, false, Metrics));
        // The third glyph is the new letter, so a rebuild replaces the old glyphs and does not add
        // to them.
        Assert.Equal('d', (char)layout.Glyphs[2].Glyph);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_stay_whole()
    {
        var layout = Lay("a\U0001F3B2b", 20, new Vector2(200, 40));
        // The glyph numbers are read directly, since the cast to char in Lines would cut 0x1F3B2
        // short. The die takes two chars, at 1 and 2, so "b" has cluster 3.
        Assert.Equal([(uint)'a', 0x1F3B2u, (uint)'b'], layout.Glyphs.ToArray().Select(g => g.Glyph));
        Assert.Equal([0, 1, 3], layout.Glyphs.ToArray().Select(g => g.Cluster));
    }

    [Theory]
    // "ab" then Hebrew "אבג" shown right to left after it; 10 units a character, box 200 wide, left aligned.
    [InlineData(0, 0)]    // before a
    [InlineData(2, 50)]   // before א: the right edge of its glyph, the run's right end
    [InlineData(3, 40)]   // before ב
    [InlineData(5, 20)]   // after the last letter typed, ג: its left edge
    public void The_caret_follows_the_shaped_text_into_a_right_to_left_run(int index, float x)
    {
        // From the left the glyphs are a, b and then the three Hebrew letters in reverse, with the
        // first typed one at 40 to 50. A caret before a right-to-left letter stands at its right
        // edge, so index 2 gives 50.
        var layout = Lay("abאבג", 20, new Vector2(200, 40), TextAnchor.MiddleLeft, wrap: false);
        Assert.Equal("abגבא", Lines(layout)[0]);
        Assert.Equal(x, layout.CaretAt(index).X, 3);
    }

    [Fact]
    public void The_caret_moves_past_spaces_typed_at_the_end()
    {
        var layout = Lay("ab  ", 20, new Vector2(200, 40), TextAnchor.MiddleLeft, wrap: false);
        // Trailing spaces are ignored when centring but still move the caret: four characters of
        // 10 units.
        Assert.Equal(40, layout.End.X, 3);
    }
}
