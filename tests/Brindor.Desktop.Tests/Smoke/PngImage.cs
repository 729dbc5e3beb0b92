/*
 * Decodes a PNG held in memory so that tests can read single pixels and count colours. Decode
 * walks the chunks, takes the picture's size and layout from IHDR, gathers the IDAT bytes and, on
 * reaching IEND, passes them through Inflate to Unfilter. Unfilter undoes the row filters, with
 * Paeth as the predictor for type 4, and widens RGB to RGBA. The constructor is private, so an
 * instance comes only from a finished decode; input outside the supported subset ends in an
 * exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>Just enough of PNG to check a saved canvas: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    private PngImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>
    /// Four bytes a pixel, rows one after another: in a picture 1280 wide, pixel (2, 1) starts at
    /// (1280 + 2) * 4 = 5128. Keep x below Width, since x = Width lands on the next row's first
    /// pixel instead of failing.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>How many pixels of the box lie within 24 of the colour in every channel.</summary>
    public int CountNear((int R, int G, int B) colour, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = this[x, y];
                // The comparison is strict: a channel off by 23 still counts, one off by 24 does
                // not. Alpha plays no part.
                if (Math.Abs(p.R - colour.R) < 24 && Math.Abs(p.G - colour.G) < 24 && Math.Abs(p.B - colour.B) < 24) n++;
            }
        return n;
    }

    /// <summary>
    /// Each pixel's four bytes are packed into one int to be compared at once, so two pixels that
    /// differ only in alpha count as two colours.
    /// </summary>
    public int DistinctColours() =>
        Enumerable.Range(0, Width * Height).Select(i => BinaryPrimitives.ReadInt32LittleEndian(Pixels.AsSpan(i * 4))).Distinct().Count();

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colourType = -1, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk takes at least 12 bytes: length, type and checksum, 4 each, around its data. A
        // length that runs past the end of the file makes the AsSpan below throw.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    // In IHDR, byte 8 is the bit depth, byte 9 the colour type and byte 12 the
                    // interlace method.
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced pictures are read.");
                    colourType = data[9];
                    channels = colourType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"Colour type {colourType} is not read.") };
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // the pieces are joined here and inflated only once all are in.
                    idat.Write(data);
                    break;
                case "IEND":
                    return Unfilter(width, height, channels, Inflate(idat.ToArray()));
            }
            // Steps over the data and the checksum, which is not compared: an IHDR with 13 data
            // bytes moves from 8 to 33.
            at += 12 + length;
        }
        throw new InvalidDataException("The PNG file ends before IEND.");
    }

    private static byte[] Inflate(byte[] zlib)
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }

    private static PngImage Unfilter(int width, int height, int channels, byte[] raw)
    {
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: an RGB row of 1280 pixels is 3840
        // + 1 bytes.
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("The picture data is short.");
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rows.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours one pixel to the left (a), above (b) and above left (c) come from
                // rows already restored, so rows and bytes must be worked through in this order.
                // Left of the first pixel they are 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                };
                // The sum wraps at 256, as the filter requires: 200 + 100 is stored as 44.
                cur[i] = (byte)(line[i] + p);
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, the distances are 10, 0 and 10, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
