using Brindor.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// GPU textures for sprites: each sprite is rasterized (or decoded) once, on first use, and kept by its
/// id. A texture is released once its sprite is gone from the game, since nothing can draw it again.
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Failed;
        public required WeakReference<Sprite> Owner;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _sweepScratch = new();
    private readonly DeviceLog? _log;

    public SpriteTextures(DeviceLog? log = null) => _log = log;

    public int Count => _entries.Count;

    /// <summary>The sprite's texture, or null when its picture could not be made.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite.Id, out var entry))
        {
            entry = new Entry { Owner = new WeakReference<Sprite>(sprite) };
            try
            {
                var image = sprite.IsPainted ? Rasterized(sprite) : Decoded(sprite);
                if (image is Texture2D t) entry.Texture = t;
                else entry.Failed = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log?.Error($"Picture '{sprite.Name}' could not be drawn: {e.Message}");
                entry.Failed = true;
            }
            _entries[sprite.Id] = entry;
        }
        return entry.Failed ? null : entry.Texture;
    }

    private static Texture2D? Rasterized(Sprite sprite)
    {
        var canvas = sprite.Rasterize();
        Premultiply(canvas.Pixels);
        fixed (byte* pixels = canvas.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = canvas.Width,
                Height = canvas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Upload(image);
        }
    }

    private Texture2D? Decoded(Sprite sprite)
    {
        byte[] bytes = sprite.Encoded ?? [];
        string kind = bytes is [0xFF, 0xD8, ..] ? ".jpg" : bytes is [(byte)'B', (byte)'M', ..] ? ".bmp" : ".png";
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            _log?.Warning($"Picture '{sprite.Name}' could not be decoded ({bytes.Length} bytes).");
            return null;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        try { return Upload(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static Texture2D? Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return null;
        // Mipmaps keep pictures smooth when they are drawn much smaller than they were painted.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// Textures hold premultiplied colour: filtering then never bleeds the black of transparent pixels
    /// into an edge, and the canvas keeps an opaque alpha however pictures are stacked on it.
    /// </summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>Releases the textures of sprites the game no longer holds.</summary>
    public int Sweep()
    {
        _sweepScratch.Clear();
        foreach (var (id, entry) in _entries)
            if (!entry.Owner.TryGetTarget(out _)) _sweepScratch.Add(id);
        foreach (int id in _sweepScratch)
        {
            var entry = _entries[id];
            if (!entry.Failed) Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(id);
        }
        return _sweepScratch.Count;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (!entry.Failed) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }
}
