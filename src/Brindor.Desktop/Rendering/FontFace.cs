using System.Numerics;
using Raylib_cs;

namespace Brindor.Desktop.Rendering;

/// <summary>A face rasterized in memory: its glyph metrics and one coverage byte per atlas pixel.</summary>
public sealed record PreparedFace(string Name, Font Font, byte[] Coverage, int Width, int Height);

/// <summary>
/// One loaded face: where its glyphs sit in the shared atlas and their metrics, kept in managed arrays so
/// layout and drawing never cross into native code to ask about a character.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics
{
    /// <summary>Loaded large and drawn scaled down with filtering, so text stays sharp at every size.</summary>
    public const int LoadSize = 64;
    // Wide enough that the smaller mipmap levels do not blend a glyph with its neighbours in the atlas.
    private const int Padding = 8;

    private readonly int[] _direct = new int[0x180];
    private readonly Dictionary<int, int> _other = new();
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private readonly float[] _advance;
    private readonly int _fallback;

    /// <summary>The glyph data Raylib allocated (released with the face); the texture is the shared atlas.</summary>
    public Font Font { get; }
    public Texture2D Texture { get; }
    public string Name { get; }
    public float BaseSize { get; }
    /// <summary>Raylib's built-in face is a small bitmap with a pixel of space between letters.</summary>
    public bool IsBuiltIn { get; }
    /// <summary>A face without a real bold cut draws twice, a little apart.</summary>
    public bool FakeBold { get; init; }

    private FontFace(Font font, Texture2D texture, float atlasTop, string name, bool builtIn)
    {
        Font = font;
        Texture = texture;
        Name = name;
        IsBuiltIn = builtIn;
        BaseSize = font.BaseSize;
        int count = font.GlyphCount;
        _source = new Rectangle[count];
        _offset = new Vector2[count];
        _advance = new float[count];
        float pad = font.GlyphPadding;
        Array.Fill(_direct, -1);
        for (int i = 0; i < count; i++)
        {
            var rec = font.Recs[i];
            var glyph = font.Glyphs[i];
            _source[i] = new Rectangle(rec.X - pad, atlasTop + rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _offset[i] = new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad);
            _advance[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
            int cp = glyph.Value;
            if (cp >= 0 && cp < _direct.Length) { if (_direct[cp] < 0) _direct[cp] = i; }
            else _other.TryAdd(cp, i);
        }
        _fallback = Lookup('?') is int q and >= 0 ? q : 0;
    }

    /// <summary>The characters the game writes: Latin script, typographic punctuation, a few symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2715, 0x266A, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    /// <summary>
    /// Rasterizes a TrueType file into glyph coverage in memory. Pure CPU work, so it may run on any
    /// thread while the window opens. Returns null when the file cannot be read as a face.
    /// </summary>
    public static PreparedFace? Prepare(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        byte[] coverage;
        try
        {
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
            coverage = new byte[atlas.Width * atlas.Height];
            for (int i = 0; i < coverage.Length; i++) coverage[i] = pixels[2 * i + 1];
        }
        finally { Raylib.UnloadImage(atlas); }
        var font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
        return new PreparedFace(Path.GetFileNameWithoutExtension(path), font, coverage, atlas.Width, atlas.Height);
    }

    /// <summary>A face whose glyphs start at this row of the shared atlas texture.</summary>
    public static FontFace InAtlas(PreparedFace prepared, Texture2D atlas, int top) =>
        new(prepared.Font, atlas, top, prepared.Name, builtIn: false);

    /// <summary>The same face, drawn twice a little apart where a bold cut is missing.</summary>
    public static FontFace WithFakeBold(FontFace face) => new(face.Font, face.Texture, 0, face.Name, face.IsBuiltIn) { FakeBold = true };

    public static FontFace BuiltIn(bool fakeBold)
    {
        var font = Raylib.GetFontDefault();
        return new(font, font.Texture, 0, "raylib default", builtIn: true) { FakeBold = fakeBold };
    }

    private int? Lookup(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _direct.Length) return _direct[codepoint] >= 0 ? _direct[codepoint] : null;
        return _other.TryGetValue(codepoint, out int i) ? i : null;
    }

    public int GlyphIndex(int codepoint) => Lookup(codepoint) ?? _fallback;

    public float Advance(int codepoint, float size)
    {
        float scale = size / BaseSize;
        float advance = _advance[GlyphIndex(codepoint)] * scale;
        return IsBuiltIn ? advance + size / 10f : advance;
    }

    public Rectangle Source(int glyph) => _source[glyph];
    public Vector2 Offset(int glyph) => _offset[glyph];

    /// <summary>Frees the glyph data Raylib allocated for this face (the atlas goes with the font set).</summary>
    public void ReleaseGlyphData()
    {
        if (IsBuiltIn) return;
        Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
        Raylib.MemFree(Font.Recs);
    }
}
