using System.Numerics;
using Raylib_cs;

namespace Brindor.Desktop.Rendering;

/// <summary>A face rasterized in memory, waiting for the window to upload its atlas.</summary>
public sealed record PreparedFace(string Name, Font Font, MipChain Atlas);

/// <summary>
/// One loaded face: the glyph atlas on the GPU and the metrics of each glyph kept in managed arrays, so
/// layout and drawing never cross into native code to ask about a character.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics
{
    /// <summary>Loaded large and drawn scaled down with filtering, so text stays sharp at every size.</summary>
    public const int LoadSize = 64;

    private readonly int[] _direct = new int[0x180];
    private readonly Dictionary<int, int> _other = new();
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private readonly float[] _advance;
    private readonly int _fallback;

    public Font Font { get; }
    public string Name { get; }
    public float BaseSize { get; }
    /// <summary>Raylib's built-in face is a small bitmap with a pixel of space between letters.</summary>
    public bool IsBuiltIn { get; }
    /// <summary>A face without a real bold cut draws twice, a little apart.</summary>
    public bool FakeBold { get; init; }

    private FontFace(Font font, string name, bool builtIn)
    {
        Font = font;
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
            _source[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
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
    /// Rasterizes a TrueType file into a glyph atlas in memory. Pure CPU work, so it may run on any thread
    /// while the window opens; <see cref="Upload"/> then makes the texture on the window's thread.
    /// Returns null when the file cannot be read as a face.
    /// </summary>
    public static PreparedFace? Prepare(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // The atlas is white with coverage in alpha; premultiplied it matches every other texture.
        MipChain chain;
        try
        {
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 4);
            SpriteTextures.Premultiply(pixels);
            chain = MipChain.Build(pixels, atlas.Width, atlas.Height);
        }
        finally { Raylib.UnloadImage(atlas); }
        return new PreparedFace(Path.GetFileNameWithoutExtension(path), new Font
        {
            BaseSize = LoadSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
        }, chain);
    }

    /// <summary>Puts a prepared atlas on the GPU; call on the window's thread after it opened.</summary>
    public static FontFace? Upload(PreparedFace prepared)
    {
        var font = prepared.Font;
        if (SpriteTextures.Upload(prepared.Atlas) is not Texture2D texture)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            return null;
        }
        font.Texture = texture;
        return new FontFace(font, prepared.Name, builtIn: false);
    }

    /// <summary>The same face, drawn twice a little apart where a bold cut is missing.</summary>
    public static FontFace WithFakeBold(FontFace face) => new(face.Font, face.Name, face.IsBuiltIn) { FakeBold = true };

    public static FontFace BuiltIn(bool fakeBold) =>
        new(Raylib.GetFontDefault(), "raylib default", builtIn: true) { FakeBold = fakeBold };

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

    public void Unload()
    {
        if (!IsBuiltIn) Raylib.UnloadFont(Font);
    }
}
