using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// The glyphs drawn so far, rasterized when first asked for and packed in rows into one grey-and-alpha
/// texture (premultiplied white, with mipmaps) that also holds a white block: Raylib's shapes draw from
/// it, so texts, panels and buttons share one texture (each change of texture is costly in software GL).
/// Colour glyphs (emoji) go into an atlas of their own, in premultiplied RGBA, with no white block.
/// New glyphs go into free space and the texture's levels are rewritten in place, so what is already drawn
/// keeps its place; only when the atlas is full does it grow into a new, larger texture.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>The white block at the bottom left; shapes sample its middle.</summary>
    public const int WhiteBlock = 16;
    // Wide enough that the smaller mipmap levels do not blend a glyph with its neighbours.
    private const int Padding = 8;
    private const int MaxSize = 4096;

    /// <summary>Where a glyph's picture sits in the atlas and how it stands against the pen, at the load size.</summary>
    public readonly record struct Entry(Rectangle Source, Vector2 Offset)
    {
        public bool Empty => Source.Width <= 0;
    }

    private readonly FontLibrary _library;
    private readonly Dictionary<(int Face, uint Glyph), Entry> _entries = new();
    private readonly int _bytesPerPixel;
    private byte[] _coverage;
    private int _width, _height;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _dirty = true, _grown;
    private Texture2D _texture;

    public GlyphAtlas(FontLibrary library, int width = 1024, int height = 1024, bool colour = false)
    {
        _library = library;
        Colour = colour;
        _bytesPerPixel = colour ? 4 : 1;
        _width = width;
        _height = height;
        _coverage = new byte[width * height * _bytesPerPixel];
        PaintWhiteBlock();
        // A colour atlas nobody drew from has no texture.
        _dirty = !colour;
    }

    /// <summary>Holds colour glyphs in RGBA (drawn untinted) rather than coverage.</summary>
    public bool Colour { get; }

    public Texture2D Texture => _texture;
    public (int Width, int Height) Size => (_width, _height);
    public int Count => _entries.Count;

    /// <summary>The texture's bytes, every level included (grey and alpha).</summary>
    public long TextureBytes => _texture.Id == 0 ? 0 : MipChain.TotalBytes(_width, _height, Channels);

    private int Channels => Colour ? 4 : 2;
    private int Reserved => Colour ? 0 : WhiteBlock;

    /// <summary>Set when the atlas grew into a new texture: what was drawn from the old one must be drawn again.</summary>
    public bool Replaced { get; set; }

    /// <summary>How many glyphs each face has in the atlas (pictures made so far, spaces included).</summary>
    public IReadOnlyDictionary<int, int> GlyphsByFace() =>
        _entries.Keys.GroupBy(k => k.Face).ToDictionary(g => g.Key, g => g.Count());

    public Entry Get(int face, uint glyph)
    {
        if (_entries.TryGetValue((face, glyph), out var entry)) return entry;
        var bitmap = face == ShapedGlyph.Missing ? MissingBox() : _library.Rasterize(face, glyph);
        entry = bitmap == null || bitmap.Width == 0 || bitmap.Colour != Colour ? default : Place(bitmap);
        _entries[(face, glyph)] = entry;
        return entry;
    }

    /// <summary>A hollow box a little narrower than the missing character's advance, standing on the baseline.</summary>
    private GlyphBitmap MissingBox()
    {
        float em = _library.EmPixels;
        int w = (int)(TextShaper.MissingAdvance * FontLibrary.LoadSize * 0.8f), h = (int)(em * 0.72f), stroke = Math.Max(2, (int)(em / 16));
        var pixels = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) pixels[y * w + x] = 255;
        return new GlyphBitmap(w, h, (int)(FontLibrary.LoadSize * 0.06f), h, pixels);
    }

    private Entry Place(GlyphBitmap bitmap)
    {
        int w = bitmap.Width + 2 * Padding, h = bitmap.Height + 2 * Padding;
        while (!Fits(w, h))
        {
            if (!Grow()) return default;
        }
        if (_shelfX + w > _width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        int x = _shelfX + Padding, y = _shelfY + Padding, b = _bytesPerPixel, rowBytes = bitmap.Width * b;
        for (int row = 0; row < bitmap.Height; row++)
            bitmap.Coverage.AsSpan(row * rowBytes, rowBytes).CopyTo(_coverage.AsSpan(((y + row) * _width + x) * b, rowBytes));
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        _dirty = true;
        // Source and offset include the padding, as the filtering reaches into it.
        return new Entry(new Rectangle(x - Padding, y - Padding, w, h),
            new Vector2(bitmap.Left - Padding, _library.Ascent - bitmap.Top - Padding));
    }

    private bool Fits(int w, int h)
    {
        int top = _shelfX + w <= _width ? _shelfY : _shelfY + _shelfHeight;
        return w <= _width && top + h <= _height - Reserved;
    }

    /// <summary>Twice as tall (then as wide), the glyphs where they were; the white block moves to the new bottom.</summary>
    private bool Grow()
    {
        int width = _width, height = _height;
        if (height <= width && height < MaxSize) height *= 2;
        else if (width < MaxSize) width *= 2;
        else return false;
        int b = _bytesPerPixel;
        var coverage = new byte[width * height * b];
        for (int row = 0; row < _height - Reserved; row++)
            _coverage.AsSpan(row * _width * b, _width * b).CopyTo(coverage.AsSpan(row * width * b, _width * b));
        _coverage = coverage;
        _width = width;
        _height = height;
        PaintWhiteBlock();
        _grown = true;
        _dirty = true;
        return true;
    }

    private void PaintWhiteBlock()
    {
        if (Colour) return;
        for (int row = _height - WhiteBlock; row < _height; row++) _coverage.AsSpan(row * _width, WhiteBlock).Fill(255);
    }

    /// <summary>Puts new glyphs on the GPU (on the window's thread); returns whether anything was uploaded.</summary>
    public bool Upload()
    {
        if (!_dirty) return false;
        _dirty = false;
        using var chain = Colour ? MipChain.Build(_coverage, _width, _height, channels: 4) : GreyChain();
        if (_texture.Id == 0 || _grown)
        {
            var old = _texture;
            _texture = SpriteTextures.Upload(chain) ?? default;
            if (old.Id != 0) Raylib.UnloadTexture(old);
            if (!Colour) Raylib.SetShapesTexture(_texture, new Rectangle(WhiteBlock / 2 - 2, _height - WhiteBlock / 2 - 2, 4, 4));
            Replaced = _grown;
            _grown = false;
            return true;
        }
        Rewrite(chain);
        return true;
    }

    /// <summary>Coverage as premultiplied white: grey and alpha alike.</summary>
    private MipChain GreyChain()
    {
        using var buffer = new NativeBuffer(_width * _height * 2);
        var pixels = buffer.Span;
        for (int i = 0; i < _coverage.Length; i++)
        {
            byte c = _coverage[i];
            pixels[2 * i] = c;
            pixels[2 * i + 1] = c;
        }
        return MipChain.Build(pixels, _width, _height, channels: 2);
    }

    /// <summary>Every level of the texture rewritten in place (the texture keeps its id, so nothing else changes).</summary>
    private void Rewrite(MipChain chain)
    {
        Gl.Load();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(_texture.Id);
        Gl.PixelStorei(Gl.UnpackAlignment, 1);
        fixed (byte* data = &chain.Data.GetPinnableReference())
        {
            int offset = 0;
            for (int level = 0, w = _width, h = _height; level < chain.Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            {
                Gl.TexSubImage2D(Gl.Texture2D, level, 0, 0, w, h, Colour ? Gl.Rgba : Gl.Rg, Gl.UnsignedByte, data + offset);
                offset += w * h * Channels;
            }
        }
        Rlgl.DisableTexture();
    }

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        if (!Colour)
        {
            var none = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(none, new Rectangle(0, 0, 1, 1));
        }
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    /// <summary>The two GL calls Raylib does not offer for a mipmapped texture's levels.</summary>
    private static class Gl
    {
        public const int Texture2D = 0x0DE1, Rg = 0x8227, Rgba = 0x1908, UnsignedByte = 0x1401, UnpackAlignment = 0x0CF5;
        private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
        private static delegate* unmanaged<int, int, void> _pixelStorei;

        public static void Load()
        {
            if (_texSubImage2D != null) return;
            var gl = NativeLibrary.Load("libGL.so.1");
            _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(gl, "glTexSubImage2D");
            _pixelStorei = (delegate* unmanaged<int, int, void>)NativeLibrary.GetExport(gl, "glPixelStorei");
        }

        public static void TexSubImage2D(int target, int level, int x, int y, int w, int h, int format, int type, void* data) =>
            _texSubImage2D(target, level, x, y, w, h, format, type, data);

        public static void PixelStorei(int name, int value) => _pixelStorei(name, value);
    }
}
