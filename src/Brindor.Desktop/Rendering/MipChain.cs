namespace Brindor.Desktop.Rendering;

/// <summary>
/// A picture with every smaller level down to one pixel, each half the size of the one before
/// (rounded down, at least 1), packed one after another as the GPU upload expects. Made on the CPU with
/// a 2x2 box filter over premultiplied colour, so it can be built on any thread and costs the window's
/// thread nothing; software GL drivers make mipmaps very slowly.
/// </summary>
public sealed class MipChain
{
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>RGBA bytes of all levels, largest first.</summary>
    public byte[] Data { get; }

    private MipChain(int width, int height, int levels, byte[] data)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Data = data;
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

    public static int TotalBytes(int width, int height)
    {
        int total = 0;
        for (int level = 0, w = width, h = height; level < LevelCount(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        return total;
    }

    /// <summary>Builds the chain from a premultiplied RGBA picture of the given size.</summary>
    public static MipChain Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size says.", nameof(rgba));
        int levels = LevelCount(width, height);
        var data = new byte[TotalBytes(width, height)];
        rgba[..(width * height * 4)].CopyTo(data);
        int source = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int target = source + w * h * 4;
            Downsample(data, source, w, h, target, nw, nh);
            source = target;
            w = nw;
            h = nh;
        }
        return new MipChain(width, height, levels, data);
    }

    private static void Downsample(byte[] data, int source, int w, int h, int target, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = source + (y0 * w + x0) * 4, b = source + (y0 * w + x1) * 4;
                int c = source + (y1 * w + x0) * 4, d = source + (y1 * w + x1) * 4;
                int o = target + (y * nw + x) * 4;
                for (int k = 0; k < 4; k++)
                    data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}
