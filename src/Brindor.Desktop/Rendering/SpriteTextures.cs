using System.Collections.Concurrent;
using Brindor.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// GPU textures for sprites: each sprite is rasterized (or decoded) once, on first use, and kept by its
/// id. The CPU half (painting, premultiplying, mipmaps) can run ahead on other threads for a whole scene;
/// the upload happens on the window's thread. A texture is released once its sprite is gone from the
/// game, since nothing can draw it again.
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
    private readonly ConcurrentDictionary<int, MipChain?> _prepared = new();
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
            using var chain = _prepared.TryRemove(sprite.Id, out var ready) ? ready : Prepare(sprite);
            if (chain != null && Upload(chain) is Texture2D t) entry.Texture = t;
            else entry.Failed = true;
            _entries[sprite.Id] = entry;
        }
        return entry.Failed ? null : entry.Texture;
    }

    /// <summary>Every sprite the device's scene objects hold, shown or not.</summary>
    public static List<Sprite> SpritesOf(Device device) =>
        device.Scenes.AllObjects(includeInactive: true)
            .SelectMany(o => o.Components)
            .Select(c => (c as Brindor.Engine.Image)?.Sprite)
            .OfType<Sprite>()
            .ToList();

    /// <summary>Does the CPU half for these sprites on the thread pool, so the next Get only uploads.</summary>
    public void PrepareAhead(IEnumerable<Sprite> sprites)
    {
        var todo = sprites.Where(s => !_entries.ContainsKey(s.Id) && !_prepared.ContainsKey(s.Id)).DistinctBy(s => s.Id).ToList();
        Parallel.ForEach(todo, sprite => _prepared[sprite.Id] = Prepare(sprite));
    }

    /// <summary>Paints or decodes the picture into premultiplied pixels with mipmaps; null (logged) when it cannot.</summary>
    public MipChain? Prepare(Sprite sprite)
    {
        try
        {
            if (sprite.IsPainted)
            {
                var canvas = sprite.Rasterize();
                Premultiply(canvas.Pixels);
                return MipChain.Build(canvas.Pixels, canvas.Width, canvas.Height);
            }
            return Decode(sprite);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log?.Error($"Picture '{sprite.Name}' could not be drawn: {e.Message}");
            return null;
        }
    }

    private MipChain? Decode(Sprite sprite)
    {
        byte[] bytes = sprite.Encoded ?? [];
        string kind = bytes is [0xFF, 0xD8, ..] ? ".jpg" : bytes is [(byte)'B', (byte)'M', ..] ? ".bmp" : ".png";
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            _log?.Warning($"Picture '{sprite.Name}' could not be decoded ({bytes.Length} bytes).");
            return null;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            Premultiply(pixels);
            return MipChain.Build(pixels, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Puts a mip chain on the GPU, filtered between its levels.</summary>
    public static Texture2D? Upload(MipChain chain)
    {
        fixed (byte* data = &chain.Data.GetPinnableReference())
        {
            var image = new Image
            {
                Data = data,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = chain.Channels == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return null;
            Raylib.SetTextureFilter(texture, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return texture;
        }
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
        foreach (var chain in _prepared.Values) chain?.Dispose();
        _prepared.Clear();
        foreach (var entry in _entries.Values)
            if (!entry.Failed) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }
}
