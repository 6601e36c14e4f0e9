/*
 * Compares the whole-texture operations ResizedBilinear and StampNearest with slow versions that
 * work pixel by pixel. Sources are filled with seeded random bytes, so the inputs repeat from run
 * to run. Results are compared as raw bytes without tolerance, so a faster path must round just as
 * the slow one does.
 */
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.Tests;

public class TextureScalingTests : EngineTest
{
    /// <summary>
    /// Equal sizes, formats and seeds give equal bytes; the stamping test relies on this to get two
    /// identical targets. The buffer holds 3 bytes per pixel for Rgb24 and 4 otherwise.
    /// </summary>
    private static Texture2D Random(int width, int height, TextureFormat format, int seed)
    {
        var texture = new Texture2D(width, height, format);
        var random = new Random(seed);
        var bytes = new byte[width * height * (format == TextureFormat.Rgb24 ? 3 : 4)];
        random.NextBytes(bytes);
        texture.LoadRawData(bytes);
        return texture;
    }

    // Sampling as written: one bilinear sample per target pixel.
    private static Texture2D ReferenceResize(Texture2D source, int width, int height)
    {
        var result = new Texture2D(width, height, source.Format);
        // Dividing x by width, with no half-pixel added, samples at the pixel's lower left edge:
        // going from 7 to 3 columns, x = 1 samples at u = 1/3.
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                result.SetPixel(x, y, source.GetPixelBilinear((float)x / width, (float)y / height));
        return result;
    }

    [Theory]
    [InlineData(780, 780, 1024, 1024, TextureFormat.Rgb24)]   // the share capture
    [InlineData(300, 200, 1024, 1024, TextureFormat.Rgb24)]   // aspect not kept
    [InlineData(1, 1, 5, 3, TextureFormat.Rgba32)]
    [InlineData(7, 9, 3, 2, TextureFormat.Rgba32)]            // shrinking
    [InlineData(2048, 16, 61, 67, TextureFormat.Rgb24)]
    public void Resizing_gives_exactly_the_bilinear_sample_at_each_pixels_lower_left_edge(int w, int h, int tw, int th, TextureFormat format)
    {
        var source = Random(w, h, format, seed: w * h);
        var before = source.GetRawData();

        var fast = source.ResizedBilinear(tw, th);

        Assert.Equal((tw, th, format), (fast.Width, fast.Height, fast.Format));
        Assert.Equal(ReferenceResize(source, tw, th).GetRawData(), fast.GetRawData());
        Assert.Equal(before, source.GetRawData());
    }

    [Theory]
    [InlineData(1024, 512, 512, 341, 341, 341)]   // the share image's logo
    [InlineData(1024, 100, 37, 341, 341, 341)]
    [InlineData(60, 7, 5, 20, 50, 20)]            // reaches past the right edge and the top
    [InlineData(9, 4, 4, 3, 3, 3)]
    public void Stamping_matches_the_nearest_sample_rule_with_its_alpha_threshold(int size, int lw, int lh, int offsetX, int offsetY, int side)
    {
        var logo = Random(lw, lh, TextureFormat.Rgba32, seed: lw);
        // Alphas on both sides of 0.1: 25/255 < 0.1 < 26/255, plus the extremes.
        var pixels = logo.GetPixels();
        byte[] alphas = [0, 25, 26, 255];
        // The four alphas repeat along the pixels, so those with 26 and 255 pass the threshold and
        // those with 0 and 25 leave the target as it was.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = pixels[i].WithAlpha(alphas[i % alphas.Length] / 255f);
        logo.SetPixels(pixels);
        var target = Random(size, size, TextureFormat.Rgb24, seed: size);
        var expected = Random(size, size, TextureFormat.Rgb24, seed: size);

        target.StampNearest(logo, offsetX, offsetY, side, 0.1f);

        var p = logo.GetPixels();
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Nearest source index, row by row from the bottom. With a 4 by 4 logo and side 3,
                // x = 2 and y = 1 give column 2 and row 1, so s = 6. Keep the division before the
                // multiplication: another order can round to a neighbouring pixel.
                int s = (int)MathF.Floor((float)x / side * lw) + lw * (int)MathF.Floor((float)y / side * lh);
                int tx = offsetX + x, ty = offsetY + y;
                // The limit is on the linear index. With size 60, offsetY 50 and side 20, ty runs
                // up to 69, and the rows from 60 on are skipped.
                if (s < p.Length && tx + size * ty < size * size && p[s].A > 0.1f)
                    expected.SetPixel(tx, ty, p[s]);
            }
        }
        Assert.Equal(expected.GetRawData(), target.GetRawData());
        // Guards against a stamp that changes nothing, which would also match if the expected
        // image had stayed unchanged.
        Assert.NotEqual(Random(size, size, TextureFormat.Rgb24, seed: size).GetRawData(), target.GetRawData());
    }
}
