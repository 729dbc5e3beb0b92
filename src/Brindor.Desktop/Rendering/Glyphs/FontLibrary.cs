using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;

namespace Brindor.Desktop.Rendering.Glyphs;

/// <summary>
/// Every face text can be drawn from, each opened once for shaping (HarfBuzz) and for rasterizing
/// (FreeType). All faces share the main face's scale, so that scripts mixed on one line sit on one
/// baseline at one size: glyphs are made at <see cref="LoadSize"/> canvas units a line (ascender to
/// descender of the main face) and drawn scaled with filtering. Files are mapped, not read: a face for
/// a script is tens of megabytes, of which the characters shown touch a few pages.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Loaded large and drawn scaled down with filtering, so text stays sharp at every size.</summary>
    public const int LoadSize = 64;

    private sealed record OpenFace(string Name, MemoryMappedFile File, MemoryMappedViewAccessor View, Blob Blob, Face Face, Font Font, int Raster, bool Colour);

    private readonly List<OpenFace> _faces = new();
    private readonly Dictionary<FontFiles.FaceFile, int> _byFile = new();

    public GlyphRasterizer? Rasterizer { get; }
    /// <summary>Pixels an em at <see cref="LoadSize"/>.</summary>
    public float EmPixels { get; private set; } = LoadSize / 1.2f;
    /// <summary>From the top of a line to its baseline at <see cref="LoadSize"/>.</summary>
    public float Ascent { get; private set; } = LoadSize * 0.8f;

    public FontLibrary() => Rasterizer = GlyphRasterizer.TryCreate();

    public int Count => _faces.Count;

    public string NameOf(int face) => _faces[face].Name;

    public Font Shaping(int face) => _faces[face].Font;

    /// <summary>The face's id, opening it on first use; -1 when it cannot be read.</summary>
    public int Open(FontFiles.FaceFile file)
    {
        if (_byFile.TryGetValue(file, out int known)) return known;
        int id = -1;
        if (Rasterizer != null && Map(file.Path) is var (mapped, view, data, length)
            && Opened(Rasterizer.Open((byte*)data, length, file.Index), mapped, view) is int raster and >= 0)
        {
            var blob = new Blob(data, (int)length, MemoryMode.ReadOnly);
            var face = new Face(blob, file.Index);
            var font = new Font(face);
            if (_faces.Count == 0) SetScaleFrom(raster);
            int scale = (int)MathF.Round(EmPixels * 64);
            font.SetScale(scale, scale);
            _faces.Add(new OpenFace(Path.GetFileNameWithoutExtension(file.Path), mapped, view, blob, face, font, raster, Rasterizer.IsColour(raster)));
            id = _faces.Count - 1;
        }
        _byFile[file] = id;
        return id;
    }

    private static int Opened(int raster, MemoryMappedFile file, MemoryMappedViewAccessor view)
    {
        if (raster >= 0) return raster;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
        return -1;
    }

    private static (MemoryMappedFile, MemoryMappedViewAccessor, nint, long)? Map(string path)
    {
        try
        {
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            return (file, view, (nint)(data + view.PointerOffset), (long)view.SafeMemoryMappedViewHandle.ByteLength - view.PointerOffset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    private void SetScaleFrom(int raster)
    {
        var (unitsPerEm, ascender, descender) = Rasterizer!.Metrics(raster);
        if (unitsPerEm <= 0 || ascender - descender <= 0) return;
        EmPixels = LoadSize * (float)unitsPerEm / (ascender - descender);
        Ascent = ascender * EmPixels / unitsPerEm;
    }

    /// <summary>Whether the face's glyphs are colour pictures (emoji), kept in the colour atlas.</summary>
    public bool IsColour(int face) => face >= 0 && _faces[face].Colour;

    /// <summary>Whether the face has a glyph for the character.</summary>
    public bool Has(int face, int codepoint) => _faces[face].Font.TryGetGlyph((uint)codepoint, out uint glyph) && glyph != 0;

    public GlyphBitmap? Rasterize(int face, uint glyph) => Rasterizer?.Rasterize(_faces[face].Raster, glyph, EmPixels);

    public void Dispose()
    {
        Rasterizer?.Dispose();
        foreach (var f in _faces)
        {
            f.Font.Dispose();
            f.Face.Dispose();
            f.Blob.Dispose();
            f.View.SafeMemoryMappedViewHandle.ReleasePointer();
            f.View.Dispose();
            f.File.Dispose();
        }
        _faces.Clear();
    }
}
