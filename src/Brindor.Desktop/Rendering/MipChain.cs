namespace Brindor.Desktop.Rendering;

/// <summary>
/// A picture with every smaller level down to one pixel, each half the size of the one before
/// (rounded down, at least 1), packed one after another as the GPU upload expects. Made on the CPU with
/// a 2x2 box filter over premultiplied colour, so it can be built on any thread and costs the window's
/// thread nothing; software GL drivers make mipmaps very slowly. The bytes live outside the managed heap
/// and go back to the system as soon as the chain is disposed after its upload.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private byte* _data;
    private readonly int _length;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Bytes a pixel: 4 for RGBA, 2 for grey with alpha (glyph atlases).</summary>
    public int Channels { get; }
    /// <summary>The bytes of all levels, largest first.</summary>
    public Span<byte> Data => _data == null ? throw new ObjectDisposedException(nameof(MipChain)) : new Span<byte>(_data, _length);

    private MipChain(int width, int height, int levels, int channels, int length)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Channels = channels;
        _length = length;
        _data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
    }

    public void Dispose()
    {
        if (_data == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_data);
        _data = null;
    }

    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    public static int TotalBytes(int width, int height, int channels = 4)
    {
        int total = 0;
        for (int level = 0, w = width, h = height; level < LevelCount(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * channels;
        return total;
    }

    /// <summary>Builds the chain from a premultiplied picture of the given size (RGBA, or grey and alpha).</summary>
    public static MipChain Build(ReadOnlySpan<byte> pixels, int width, int height, int channels = 4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (channels is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "Pictures are RGBA or grey with alpha.");
        int size = width * height * channels;
        if (pixels.Length < size) throw new ArgumentException("Fewer pixels than the size says.", nameof(pixels));
        int levels = LevelCount(width, height);
        var chain = new MipChain(width, height, levels, channels, TotalBytes(width, height, channels));
        var data = chain.Data;
        pixels[..size].CopyTo(data);
        int source = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int target = source + w * h * channels;
            Downsample(data, channels, source, w, h, target, nw, nh);
            source = target;
            w = nw;
            h = nh;
        }
        return chain;
    }

    private static void Downsample(Span<byte> data, int channels, int source, int w, int h, int target, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = source + (y0 * w + x0) * channels, b = source + (y0 * w + x1) * channels;
                int c = source + (y1 * w + x0) * channels, d = source + (y1 * w + x1) * channels;
                int o = target + (y * nw + x) * channels;
                for (int k = 0; k < channels; k++)
                    data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}
