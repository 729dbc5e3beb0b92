/*
 * Checks how glyph pictures are placed in a shared atlas, using real fonts. Get returns an entry
 * whose Source is the glyph's rectangle in the atlas, and asking for more glyphs can make the
 * atlas grow. Entries handed out earlier must stay valid after that.
 */
using Brindor.Desktop.Rendering;
using Brindor.Desktop.Rendering.Glyphs;

namespace Brindor.Desktop.Tests.Rendering;

/// <summary>Glyphs packed into the atlas as texts ask for them.</summary>
public sealed class GlyphAtlasTests : IDisposable
{
    /// <summary>
    /// A field initializer cannot await, so it blocks until the fonts are ready. xUnit creates an
    /// instance per test, so each test owns its set and Dispose releases it.
    /// </summary>
    private readonly FontSet _fonts = FontSet.PrepareAsync().GetAwaiter().GetResult();

    public void Dispose() => _fonts.Dispose();

    [Fact]
    public void Glyphs_never_overlap_and_keep_their_place_when_the_atlas_grows()
    {
        var atlas = new GlyphAtlas(_fonts.Library, 256, 256);
        int face = _fonts.Regular.Chain[0];
        var first = atlas.Get(face, 36);
        // Glyphs without a picture are left out, as they have no area to compare.
        var entries = Enumerable.Range(36, 120).Select(g => atlas.Get(face, (uint)g)).Where(e => !e.Empty).ToList();
        Assert.True(atlas.Size.Width * atlas.Size.Height > 256 * 256, "120 large glyphs do not fit 256x256: the atlas grew");
        // A glyph asked for before the growth must come back with the same entry.
        Assert.Equal(first, atlas.Get(face, 36));
        for (int i = 0; i < entries.Count; i++)
            for (int j = i + 1; j < entries.Count; j++)
                Assert.False(Overlap(entries[i].Source, entries[j].Source), $"glyph {i} and {j} overlap");
        // The white block the shapes draw from stays clear of glyphs, at the bottom left.
        Assert.All(entries, e => Assert.True(e.Source.Y + e.Source.Height <= atlas.Size.Height - GlyphAtlas.WhiteBlock || e.Source.X >= GlyphAtlas.WhiteBlock));
    }

    [Fact]
    public void A_missing_character_has_a_box_and_a_space_has_no_picture()
    {
        var atlas = new GlyphAtlas(_fonts.Library);
        var box = atlas.Get(ShapedGlyph.Missing, 0);
        Assert.False(box.Empty);
        var glyphs = new List<ShapedGlyph>();
        _fonts.Regular.Shape(" ", 0, 1, 20, glyphs);
        Assert.True(atlas.Get(glyphs[0].Face, glyphs[0].Glyph).Empty);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
