/*
 * Checks the pixel arithmetic behind drawing pictures: mip chains, premultiplied colours and
 * aspect fitting. Pixels are four bytes each, in the order red, green, blue, alpha. A chain keeps
 * its levels one after another in Data, largest first, so a test finds level 1 right after the
 * bytes of level 0.
 */
using System.Numerics;
using Brindor.Desktop.Rendering;
using EngineColor = Brindor.Engine.Color;

namespace Brindor.Desktop.Tests.Rendering;

public class PictureDataTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(360, 360, 9)]    // 360 180 90 45 22 11 5 2 1
    [InlineData(2048, 1024, 12)]
    [InlineData(4, 256, 9)]
    [InlineData(3, 1, 2)]
    public void A_mip_chain_goes_down_to_one_pixel(int w, int h, int levels)
    {
        // Each side halves, rounding down but never below 1, so the longer side decides the count:
        // 4x256 needs nine levels to bring 256 down to 1.
        using var chain = MipChain.Build(new byte[w * h * 4], w, h);
        Assert.Equal(levels, chain.Levels);
        Assert.Equal(MipChain.TotalBytes(w, h), chain.Data.Length);
    }

    [Fact]
    public void Each_level_averages_the_four_pixels_under_it()
    {
        // 2x2: red, green / blue, clear -> one pixel of their average
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0];
        using var chain = MipChain.Build(pixels, 2, 2);
        Assert.Equal(pixels, chain.Data[..16].ToArray());
        // Level 0 takes 2 * 2 * 4 = 16 bytes. Each colour averages 255 / 4 = 63.75, rounded to 64,
        // and alpha averages 765 / 4 = 191.25, rounded to 191.
        Assert.Equal([64, 64, 64, 191], chain.Data[16..20].ToArray());
    }

    [Fact]
    public void An_odd_edge_repeats_its_last_pixel_rather_than_reading_past_it()
    {
        // 3x1 white, white, black: level 1 is 1x1 from the first two
        byte[] pixels = [255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255];
        using var chain = MipChain.Build(pixels, 3, 1);
        // Level 0 takes 12 bytes. There is no second row, so the only one stands in for it; the
        // black third pixel would darken the result if it were read.
        Assert.Equal([255, 255, 255, 255], chain.Data[12..16].ToArray());
    }

    [Fact]
    public void Too_few_pixels_for_the_size_is_refused()
    {
        // One byte short of the 16 needed. Assert.Throws wants the exact type, so the two kinds of
        // bad input stay distinct.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Build([], 0, 4));
    }

    [Theory]
    [InlineData(200, 100, 50, 255, 200, 100, 50)]
    [InlineData(200, 100, 50, 128, 100, 50, 25)]
    [InlineData(255, 255, 255, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 1, 1, 1, 1)]
    public void Colours_are_premultiplied_alike_for_pictures_and_tints(byte r, byte g, byte b, byte a, byte pr, byte pg, byte pb)
    {
        byte[] pixel = [r, g, b, a];
        // Works in place and leaves alpha alone: 200 * 128 / 255 is 100.4, stored as 100.
        SpriteTextures.Premultiply(pixel);
        Assert.Equal([pr, pg, pb, a], pixel);
        var tint = Premultiplied.From(new EngineColor(r, g, b, a));
        Assert.Equal((pr, pg, pb, a), (tint.R, tint.G, tint.B, tint.A));
    }

    [Theory]
    // box 200x100 at (10,20); picture w x h -> fitted min and size
    [InlineData(50, 50, 60, 20, 100, 100)]
    [InlineData(400, 100, 10, 45, 200, 50)]
    [InlineData(0, 0, 10, 20, 200, 100)]
    public void Preserved_aspect_fits_the_picture_inside_its_box_centred(float w, float h, float x, float y, float sw, float sh)
    {
        // The smaller of the two scales wins: 400x100 is halved to 200x50, then centred at y = 20
        // + (100 - 50) / 2 = 45. A picture without a size has no ratio and takes the whole box.
        var (min, size) = SceneRenderer.FitAspect(new Vector2(10, 20), new Vector2(200, 100), w, h);
        Assert.Equal(new Vector2(x, y), min);
        Assert.Equal(new Vector2(sw, sh), size);
    }
}
