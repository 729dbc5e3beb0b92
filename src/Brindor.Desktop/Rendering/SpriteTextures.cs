using System.Collections.Concurrent;
using Brindor.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// GPU textures for sprites: each sprite is rasterized (or decoded) once, on first use, and kept by its
/// id. The CPU half (painting, premultiplying, mipmaps) can run ahead on other threads for a whole scene;
/// the upload happens on the window's thread. Sprites with the same pixels share one texture: scenes make
/// a new sprite for every place a picture shows (the backdrop behind each window), and a full-canvas
/// picture is 5 MB. A texture is released once the last sprite drawn from it is gone from the game,
/// since nothing can draw it again.
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>One texture on the GPU, and how many live sprites draw from it.</summary>
    private sealed class Shared
    {
        public required Texture2D Texture;
        public required long Bytes;
        public required UInt128 Pixels;
        public int Users;
    }

    private sealed class Entry
    {
        public Shared? Texture;
        public required WeakReference<Sprite> Owner;
    }

    /// <summary>A picture made ahead, with the fingerprint of its pixels.</summary>
    private sealed record Prepared(MipChain Chain, UInt128 Pixels);

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly Dictionary<UInt128, Shared> _byPixels = new();
    private readonly ConcurrentDictionary<int, Lazy<Prepared?>> _prepared = new();
    private readonly ConcurrentDictionary<int, WeakReference<Sprite>> _preparedOwners = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _background = Task.CompletedTask;
    private bool _disposed;
    private readonly List<int> _sweepScratch = new();
    private readonly DeviceLog? _log;

    public SpriteTextures(DeviceLog? log = null) => _log = log;

    /// <summary>Sprites drawn so far whose owners are still known.</summary>
    public int Count => _entries.Count;

    /// <summary>Pictures made ahead that no frame has drawn yet.</summary>
    public int Waiting => _prepared.Count;

    /// <summary>Textures on the GPU (sprites with the same pixels share one).</summary>
    public int TextureCount => _byPixels.Count;

    /// <summary>What the textures held now take on the GPU side, every level included.</summary>
    public long Bytes => _byPixels.Values.Sum(t => t.Bytes);

    /// <summary>The sprite's texture, or null when its picture could not be made.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (!_entries.TryGetValue(sprite.Id, out var entry))
        {
            entry = new Entry { Owner = new WeakReference<Sprite>(sprite) };
            // A picture still being made in the background is waited for, one not yet begun is made here.
            _preparedOwners.TryRemove(sprite.Id, out _);
            var prepared = _prepared.TryRemove(sprite.Id, out var ready) ? ready.Value : Prepare(sprite);
            if (prepared != null)
            {
                using var chain = prepared.Chain;
                entry.Texture = Share(prepared);
            }
            _entries[sprite.Id] = entry;
        }
        return entry.Texture?.Texture;
    }

    /// <summary>The texture with these pixels, uploaded now unless another sprite already has it.</summary>
    private Shared? Share(Prepared prepared)
    {
        if (!_byPixels.TryGetValue(prepared.Pixels, out var shared))
        {
            if (Upload(prepared.Chain) is not Texture2D texture) return null;
            shared = new Shared { Texture = texture, Bytes = prepared.Chain.Data.Length, Pixels = prepared.Pixels };
            _byPixels[prepared.Pixels] = shared;
        }
        shared.Users++;
        return shared;
    }

    /// <summary>The sprites the device's scene objects hold: on objects shown now, and on the rest.</summary>
    public static (List<Sprite> Shown, List<Sprite> Hidden) SpritesOf(Device device)
    {
        var shown = new List<Sprite>();
        var hidden = new List<Sprite>();
        foreach (var obj in device.Scenes.AllObjects(includeInactive: true))
            foreach (var component in obj.Components)
                if (component is Brindor.Engine.Image { Sprite: { } sprite })
                    (obj.ActiveInHierarchy ? shown : hidden).Add(sprite);
        return (shown, hidden);
    }

    /// <summary>
    /// Does the CPU half for the scene's pictures on the thread pool, so that Get only uploads: those shown
    /// now before returning, the others (windows not open yet, a wheel's face) in the background, where
    /// they cost the next frames nothing. Returns the pictures shown now.
    /// </summary>
    public List<Sprite> PrepareAhead(Device device)
    {
        var (shown, hidden) = SpritesOf(device);
        Parallel.ForEach(Queue(shown), picture => _ = picture.Value);
        var later = Queue(hidden);
        if (later.Count > 0)
        {
            var token = _stop.Token;
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2), CancellationToken = token };
            _background = _background.ContinueWith(previous =>
            {
                try { Parallel.ForEach(later, options, picture => _ = picture.Value); }
                catch (OperationCanceledException) { }
            }, TaskScheduler.Default);
        }
        return shown;
    }

    /// <summary>
    /// Uploads up to <paramref name="max"/> pictures the background has made (on the window's thread, a few
    /// a frame): on the GPU, pictures with the same pixels share one texture, where made ahead each would
    /// keep its own copy. True when this uploaded the last of them (what making them freed can go back then).
    /// </summary>
    public bool UploadAhead(int max)
    {
        if (_prepared.IsEmpty) return false;
        int uploaded = 0;
        foreach (var (id, picture) in _prepared)
        {
            if (uploaded == max) return false;
            if (picture.IsValueCreated && _preparedOwners.TryGetValue(id, out var owner) && owner.TryGetTarget(out var sprite))
            {
                Get(sprite);
                uploaded++;
            }
        }
        return uploaded > 0 && _background.IsCompleted;
    }

    private List<Lazy<Prepared?>> Queue(List<Sprite> sprites)
    {
        var queued = new List<Lazy<Prepared?>>();
        foreach (var sprite in sprites.DistinctBy(s => s.Id))
        {
            if (_entries.ContainsKey(sprite.Id)) continue;
            // Weakly held, so a picture never shown does not keep its sprite alive: Sweep then drops it.
            var owner = new WeakReference<Sprite>(sprite);
            var picture = new Lazy<Prepared?>(() => owner.TryGetTarget(out var s) ? Prepare(s) : null, LazyThreadSafetyMode.ExecutionAndPublication);
            if (!_prepared.TryAdd(sprite.Id, picture)) continue;
            _preparedOwners[sprite.Id] = owner;
            queued.Add(picture);
        }
        return queued;
    }

    /// <summary>Paints or decodes the picture into premultiplied pixels with mipmaps; null (logged) when it cannot.</summary>
    private Prepared? Prepare(Sprite sprite)
    {
        try
        {
            MipChain? chain;
            if (sprite.IsPainted)
            {
                var canvas = sprite.Rasterize();
                Premultiply(canvas.Pixels);
                chain = MipChain.Build(canvas.Pixels, canvas.Width, canvas.Height);
            }
            else chain = Decode(sprite);
            return chain == null ? null : new Prepared(chain, Fingerprint(chain));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log?.Error($"Picture '{sprite.Name}' could not be drawn: {e.Message}");
            return null;
        }
    }

    /// <summary>Size, channels and a SHA-256 of the pixels: equal only for the same picture.</summary>
    public static UInt128 Fingerprint(MipChain chain)
    {
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(chain.Data, hash);
        var digest = System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(hash);
        return digest ^ ((UInt128)(uint)chain.Width << 96 | (UInt128)(uint)chain.Height << 64 | (uint)chain.Channels);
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

    /// <summary>Forgets the sprites the game no longer holds and releases the textures none of the rest draws from.</summary>
    public int Sweep()
    {
        _sweepScratch.Clear();
        foreach (var (id, entry) in _entries)
            if (!entry.Owner.TryGetTarget(out _)) _sweepScratch.Add(id);
        foreach (int id in _sweepScratch)
        {
            if (_entries[id].Texture is { } shared && --shared.Users == 0)
            {
                Raylib.UnloadTexture(shared.Texture);
                _byPixels.Remove(shared.Pixels);
            }
            _entries.Remove(id);
        }
        // Pictures made ahead for sprites that went before they were ever shown; only once the background
        // is through, so that nothing it still makes is left behind.
        if (_background.IsCompleted)
            foreach (var (id, owner) in _preparedOwners)
                if (!owner.TryGetTarget(out _) && _prepared.TryRemove(id, out var picture))
                {
                    _preparedOwners.TryRemove(id, out _);
                    if (picture.IsValueCreated) picture.Value?.Chain.Dispose();
                }
        return _sweepScratch.Count;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try { _background.Wait(); }
        catch (AggregateException) { }
        foreach (var picture in _prepared.Values)
            if (picture.IsValueCreated) picture.Value?.Chain.Dispose();
        _prepared.Clear();
        _stop.Dispose();
        foreach (var shared in _byPixels.Values) Raylib.UnloadTexture(shared.Texture);
        _byPixels.Clear();
        _entries.Clear();
    }
}
