using System.Runtime.InteropServices;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// One glyph's picture, rows top to bottom, and where it sits against the pen: coverage (one byte a pixel)
/// or, for a colour glyph, premultiplied RGBA (four).
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage, bool Colour = false)
{
    public int BytesPerPixel => Colour ? 4 : 1;
}

/// <summary>
/// Rasterizes glyphs by their index in a face, as shaping returns them, through the system's FreeType
/// library. The layouts read below are FreeType 2's on 64-bit Unix (LP64), which is what the program runs on.
/// Colour faces (emoji as PNG strikes, CBDT or sbix) come in fixed sizes: their largest strike is loaded in
/// colour and scaled to the asked size here.
/// </summary>
public sealed unsafe partial class GlyphRasterizer : IDisposable
{
    private const string Library = "libfreetype.so.6";
    private const int LoadNoHinting = 1 << 1, LoadRender = 1 << 2, LoadColor = 1 << 20;
    private const int FaceFlags = 16, FaceFixedSizes = 56, FaceAvailableSizes = 64;
    private const int FaceGlyphSlot = 152, FaceUnitsPerEm = 136, FaceAscender = 138, FaceDescender = 140;
    private const long FlagScalable = 1 << 0, FlagColor = 1 << 14;
    private const int BitmapSizeBytes = 32, BitmapSizeYPpem = 24;
    private const int SlotBitmap = 152, SlotBitmapLeft = 192, SlotBitmapTop = 196;
    private const int BitmapRows = 0, BitmapWidth = 4, BitmapPitch = 8, BitmapBuffer = 16, BitmapPixelMode = 26;
    private const byte PixelModeGray = 2, PixelModeBgra = 7;

    private nint _library;
    private readonly List<nint> _faces = new();
    private readonly object _gate = new();

    private GlyphRasterizer(nint library) => _library = library;

    /// <summary>A rasterizer, or null when FreeType is not installed.</summary>
    public static GlyphRasterizer? TryCreate()
    {
        try
        {
            nint library;
            return FT_Init_FreeType(&library) == 0 ? new GlyphRasterizer(library) : null;
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Opens face <paramref name="index"/> of a font file held in memory (which must outlive it); -1 when FreeType cannot read it.</summary>
    public int Open(byte* data, long length, int index)
    {
        lock (_gate)
        {
            nint face;
            if (FT_New_Memory_Face(_library, data, (nint)length, index, &face) != 0) return -1;
            _faces.Add(face);
            return _faces.Count - 1;
        }
    }

    /// <summary>Whether the face draws in colour from fixed-size pictures (colour emoji).</summary>
    public bool IsColour(int face)
    {
        byte* f = (byte*)_faces[face];
        long flags = *(long*)(f + FaceFlags);
        return (flags & FlagColor) != 0 && (flags & FlagScalable) == 0 && *(int*)(f + FaceFixedSizes) > 0;
    }

    /// <summary>The face's design units per em and its line's ascender and descender (hhea), in those units.</summary>
    public (int UnitsPerEm, int Ascender, int Descender) Metrics(int face)
    {
        byte* f = (byte*)_faces[face];
        return (*(ushort*)(f + FaceUnitsPerEm), *(short*)(f + FaceAscender), *(short*)(f + FaceDescender));
    }

    /// <summary>The glyph drawn with an em of this many pixels; null when the face cannot draw it.</summary>
    public GlyphBitmap? Rasterize(int face, uint glyph, float emPixels)
    {
        lock (_gate)
        {
            nint handle = _faces[face];
            if (IsColour(face)) return RasterizeColour(handle, glyph, emPixels);
            int size = (int)MathF.Round(emPixels * 64);
            if (FT_Set_Char_Size(handle, size, size, 72, 72) != 0) return null;
            if (FT_Load_Glyph(handle, glyph, LoadRender | LoadNoHinting) != 0) return null;
            byte* slot = *(byte**)((byte*)handle + FaceGlyphSlot);
            byte* bitmap = slot + SlotBitmap;
            int rows = *(int*)(bitmap + BitmapRows), width = *(int*)(bitmap + BitmapWidth), pitch = *(int*)(bitmap + BitmapPitch);
            byte* buffer = *(byte**)(bitmap + BitmapBuffer);
            int left = *(int*)(slot + SlotBitmapLeft), top = *(int*)(slot + SlotBitmapTop);
            if (rows == 0 || width == 0 || buffer == null) return new GlyphBitmap(0, 0, left, top, []);
            if (bitmap[BitmapPixelMode] != PixelModeGray) return null;
            var coverage = new byte[rows * width];
            for (int y = 0; y < rows; y++)
                new ReadOnlySpan<byte>(buffer + y * pitch, width).CopyTo(coverage.AsSpan(y * width, width));
            return new GlyphBitmap(width, rows, left, top, coverage);
        }
    }

    /// <summary>The glyph from the face's largest strike, in colour, scaled to an em of this many pixels.</summary>
    private static GlyphBitmap? RasterizeColour(nint handle, uint glyph, float emPixels)
    {
        byte* f = (byte*)handle;
        int strikes = *(int*)(f + FaceFixedSizes), best = 0;
        byte* sizes = *(byte**)(f + FaceAvailableSizes);
        long Ppem(int i) => *(long*)(sizes + i * BitmapSizeBytes + BitmapSizeYPpem);
        for (int i = 1; i < strikes; i++)
            if (Ppem(i) > Ppem(best)) best = i;
        float ppem = Ppem(best) / 64f;
        if (ppem <= 0 || FT_Select_Size(handle, best) != 0) return null;
        if (FT_Load_Glyph(handle, glyph, LoadRender | LoadColor) != 0) return null;
        byte* slot = *(byte**)(f + FaceGlyphSlot);
        byte* bitmap = slot + SlotBitmap;
        int rows = *(int*)(bitmap + BitmapRows), width = *(int*)(bitmap + BitmapWidth), pitch = *(int*)(bitmap + BitmapPitch);
        byte* buffer = *(byte**)(bitmap + BitmapBuffer);
        int left = *(int*)(slot + SlotBitmapLeft), top = *(int*)(slot + SlotBitmapTop);
        float scale = emPixels / ppem;
        if (rows == 0 || width == 0 || buffer == null) return new GlyphBitmap(0, 0, (int)MathF.Round(left * scale), (int)MathF.Round(top * scale), [], Colour: true);
        if (bitmap[BitmapPixelMode] != PixelModeBgra) return null;
        var rgba = ColourScaler.Scale(buffer, width, rows, pitch, scale, out int w, out int h);
        return new GlyphBitmap(w, h, (int)MathF.Round(left * scale), (int)MathF.Round(top * scale), rgba, Colour: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_library == 0) return;
            foreach (var face in _faces) FT_Done_Face(face);
            _faces.Clear();
            FT_Done_FreeType(_library);
            _library = 0;
        }
    }

    [LibraryImport(Library)] private static partial int FT_Init_FreeType(nint* library);
    [LibraryImport(Library)] private static partial int FT_Done_FreeType(nint library);
    [LibraryImport(Library)] private static partial int FT_New_Memory_Face(nint library, byte* data, nint length, nint index, nint* face);
    [LibraryImport(Library)] private static partial int FT_Done_Face(nint face);
    [LibraryImport(Library)] private static partial int FT_Set_Char_Size(nint face, nint width, nint height, uint horizontalDpi, uint verticalDpi);
    [LibraryImport(Library)] private static partial int FT_Load_Glyph(nint face, uint glyph, int flags);
    [LibraryImport(Library)] private static partial int FT_Select_Size(nint face, int strikeIndex);
}
