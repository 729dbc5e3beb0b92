using Raylib_cs;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// The regular and bold faces the renderer draws with, in one atlas texture together with a white block
/// that plain shapes draw from, so texts, panels and buttons share one texture and the GPU sees few
/// texture changes (each one is costly in software GL). Raylib's own face stands in for a missing one.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The white block at the bottom of the atlas; shapes sample its middle.</summary>
    public const int WhiteBlock = 16;

    private readonly Texture2D? _atlas;
    private bool _disposed;

    /// <summary>Set when glyphs already drawn moved or changed in the atlas: the canvas is drawn again whole.</summary>
    public bool Changed { get; set; }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    private FontSet(FontFace regular, FontFace bold, Texture2D? atlas)
    {
        Regular = regular;
        Bold = bold;
        _atlas = atlas;
    }

    /// <summary>Finds the system's faces, rasterizes them and lays out the shared atlas; safe to run before the window opens.</summary>
    public static Task<PreparedFonts> PrepareAsync() => Task.Run(() =>
    {
        var (regularPath, boldPath) = FontLocator.Locate();
        int[] codepoints = FontFace.Codepoints();
        var regular = Task.Run(() => regularPath == null ? null : FontFace.Prepare(regularPath, codepoints));
        var bold = boldPath == null ? null : FontFace.Prepare(boldPath, codepoints);
        return PreparedFonts.Combine(regular.Result, bold);
    });

    /// <summary>Uploads the prepared atlas (on the window's thread) and points Raylib's shapes at its white block.</summary>
    public static FontSet Upload(PreparedFonts prepared)
    {
        Texture2D? uploaded = prepared.Atlas == null ? null : SpriteTextures.Upload(prepared.Atlas);
        prepared.Atlas?.Dispose();
        if (prepared.Regular == null || uploaded is not Texture2D atlas)
        {
            prepared.Release();
            var builtIn = FontFace.BuiltIn(fakeBold: false);
            return new FontSet(builtIn, FontFace.BuiltIn(fakeBold: true), null);
        }
        var regular = FontFace.InAtlas(prepared.Regular, atlas, 0);
        var bold = prepared.Bold != null ? FontFace.InAtlas(prepared.Bold, atlas, prepared.BoldTop) : FontFace.WithFakeBold(regular);
        int y = atlas.Height - WhiteBlock;
        Raylib.SetShapesTexture(atlas, new Rectangle(WhiteBlock / 2 - 2, y + WhiteBlock / 2 - 2, 4, 4));
        return new FontSet(regular, bold, atlas);
    }

    public (int Width, int Height) AtlasSize => _atlas is Texture2D t ? (t.Width, t.Height) : (0, 0);

    public string Describe() => Bold.FakeBold ? $"{Regular.Name} (bold drawn twice)" : $"{Regular.Name}, {Bold.Name}";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_atlas is not Texture2D atlas) return;
        var none = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(none, new Rectangle(0, 0, 1, 1));
        Regular.ReleaseGlyphData();
        if (!Bold.FakeBold) Bold.ReleaseGlyphData();
        Raylib.UnloadTexture(atlas);
    }
}

/// <summary>The faces found and their shared atlas (grey and alpha, premultiplied, with mipmaps), before upload.</summary>
public sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold, int BoldTop, MipChain? Atlas)
{
    /// <summary>Stacks the faces' coverage (regular on top, then bold) over a white block, as one picture.</summary>
    public static PreparedFonts Combine(PreparedFace? regular, PreparedFace? bold)
    {
        if (regular == null) (regular, bold) = (bold, null);
        if (regular == null) return new PreparedFonts(null, null, 0, null);
        int width = Math.Max(Math.Max(regular.Width, bold?.Width ?? 0), FontSet.WhiteBlock);
        int boldTop = regular.Height;
        int height = regular.Height + (bold?.Height ?? 0) + FontSet.WhiteBlock;
        using var buffer = new NativeBuffer(width * height * 2);
        var pixels = buffer.Span;
        void Put(PreparedFace face, int top, Span<byte> pixels)
        {
            for (int y = 0; y < face.Height; y++)
                for (int x = 0; x < face.Width; x++)
                {
                    byte a = face.Coverage[y * face.Width + x];
                    int o = ((top + y) * width + x) * 2;
                    pixels[o] = a; // premultiplied white: grey equals coverage
                    pixels[o + 1] = a;
                }
        }
        Put(regular, 0, pixels);
        if (bold != null) Put(bold, boldTop, pixels);
        pixels.Slice((height - FontSet.WhiteBlock) * width * 2, FontSet.WhiteBlock * width * 2).Fill(255);
        return new PreparedFonts(regular, bold, boldTop, MipChain.Build(pixels, width, height, channels: 2));
    }

    /// <summary>Frees the glyph data of faces that will not be used.</summary>
    public unsafe void Release()
    {
        foreach (var face in new[] { Regular, Bold })
        {
            if (face == null) continue;
            Raylib.UnloadFontData(face.Font.Glyphs, face.Font.GlyphCount);
            Raylib.MemFree(face.Font.Recs);
        }
    }
}
