namespace Brindor.Engine;

/// <summary>
/// A picture as data: either a painter that draws it into a pixel canvas, or encoded image bytes (PNG).
/// The engine only holds the description; the window rasterizes it once and caches the result.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;
    private readonly Action<PixelCanvas>? _painter;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Encoded image bytes, when the picture came from a file or the network.</summary>
    public byte[]? Encoded { get; }

    public Sprite(string name, int width, int height, Action<PixelCanvas> painter)
    {
        Name = name;
        Width = width;
        Height = height;
        _painter = painter;
    }

    private Sprite(string name, byte[] encoded, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>A picture from encoded bytes; the size is read from a PNG header when there is one.</summary>
    public static Sprite FromEncoded(string name, byte[] bytes)
    {
        int w = 0, h = 0;
        if (bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
        {
            w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
            h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        }
        return new Sprite(name, bytes, w, h);
    }

    public bool IsPainted => _painter != null;

    /// <summary>Runs the painter. Only the window calls this, once per sprite.</summary>
    public PixelCanvas Rasterize()
    {
        if (_painter == null) throw new InvalidOperationException($"Sprite '{Name}' holds encoded bytes, not a painter.");
        var canvas = new PixelCanvas(Width, Height);
        _painter(canvas);
        return canvas;
    }

    public override string ToString() => Name;
}
