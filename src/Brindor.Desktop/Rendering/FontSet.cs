using Brindor.Desktop.Rendering.Glyphs;
using Raylib_cs;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// What texts are drawn with: the regular and bold chains of faces (main face, then faces for the other
/// scripts, then emoji and symbols), their shapers, and the glyph atlas they fill as texts need glyphs.
/// Where no bold cut of the main face exists, bold text is drawn twice, a little apart.
/// </summary>
public sealed class FontSet : IDisposable
{
    private bool _disposed;

    private FontSet(FontLibrary library, TextShaper regular, TextShaper bold, bool fakeBold)
    {
        Library = library;
        Regular = regular;
        Bold = bold;
        FakeBold = fakeBold;
        Atlas = new GlyphAtlas(library);
        ColourAtlas = new GlyphAtlas(library, 256, 256, colour: true);
    }

    public FontLibrary Library { get; }
    public TextShaper Regular { get; }
    public TextShaper Bold { get; }
    public bool FakeBold { get; }
    public GlyphAtlas Atlas { get; }
    /// <summary>Colour glyphs (emoji), in a texture of their own made when the first one is drawn.</summary>
    public GlyphAtlas ColourAtlas { get; }

    /// <summary>The atlas the face's glyphs are kept in.</summary>
    public GlyphAtlas AtlasOf(int face) => Library.IsColour(face) ? ColourAtlas : Atlas;

    /// <summary>Set when glyphs already drawn moved to another texture: the canvas is drawn again whole.</summary>
    public bool Changed { get; set; }

    /// <summary>Finds and opens the system's faces; safe to run before the window opens (no glyph is made yet).</summary>
    public static Task<FontSet> PrepareAsync() => Task.Run(() =>
    {
        var library = new FontLibrary();
        var (regularFiles, _) = FontFiles.Chain(bold: false);
        var (boldFiles, faked) = FontFiles.Chain(bold: true);
        var regular = new TextShaper(library, regularFiles);
        var bold = new TextShaper(library, boldFiles);
        return new FontSet(library, regular, bold, faked);
    });

    /// <summary>
    /// Makes the glyphs of these texts ahead of their first frame (on any thread, while nothing else uses
    /// the fonts): the window's thread then only uploads them.
    /// </summary>
    public void Warm(IEnumerable<(string Text, bool Bold)> texts)
    {
        var glyphs = new List<ShapedGlyph>();
        foreach (var (text, bold) in texts)
        {
            glyphs.Clear();
            var shaper = bold ? Bold : Regular;
            foreach (var line in text.Split('\n')) shaper.Shape(line, 0, line.Length, FontLibrary.LoadSize, glyphs);
            foreach (var g in glyphs) AtlasOf(g.Face).Get(g.Face, g.Glyph);
        }
    }

    /// <summary>Puts glyphs made since the last call on the GPU; call on the window's thread before drawing.</summary>
    public void Upload()
    {
        foreach (var atlas in new[] { Atlas, ColourAtlas })
        {
            atlas.Upload();
            if (!atlas.Replaced) continue;
            atlas.Replaced = false;
            Changed = true;
        }
    }

    public string Describe() =>
        Regular.Chain.Count == 0
            ? "no font (every character shows as a box)"
            : string.Join(", ", Regular.Files.Select(f => Path.GetFileNameWithoutExtension(f.Path))) + " (each opened when a text first needs it)"
              + (FakeBold ? ", bold drawn twice" : $"; bold: {Path.GetFileNameWithoutExtension(Bold.Files[0].Path)}");

    /// <summary>Which faces texts have drawn from so far, for the log.</summary>
    public string DescribeUse() => string.Join(", ", Atlas.GlyphsByFace().Concat(ColourAtlas.GlyphsByFace()).Where(f => f.Value > 0).OrderBy(f => f.Key)
        .Select(f => $"{(f.Key == ShapedGlyph.Missing ? "missing boxes" : Library.NameOf(f.Key))} {f.Value}"));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Atlas.Dispose();
        ColourAtlas.Dispose();
        Library.Dispose();
    }
}
