/*
 * Holds the luminance conversion, the quarter turn and the halving of scanner frames to plain
 * scalar arithmetic. Random input is seeded from the size under test, so a failure repeats with
 * the same bytes. The sizes mix short inputs, whole vector steps and leftovers, since a fast path
 * can go wrong at its tail while the rest is right.
 */
using Quorvi.App.Platform.Qr;

namespace Quorvi.App.Tests.Qr;

public class LuminanceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(33)]
    [InlineData(1280 * 3 + 5)]
    public void Vector_paths_match_the_per_pixel_formula(int pixels)
    {
        var rgba = new byte[pixels * 4];
        new Random(pixels).NextBytes(rgba);
        // Extremes of each channel, where a signed multiply or a missed saturation shows.
        if (pixels >= 4)
        {
            rgba.AsSpan(0, 4).Fill(255);
            rgba.AsSpan(4, 4).Clear();
            // Red alone gives 38 * 255 >> 7 = 75, and green with blue on the next line gives 90 *
            // 255 >> 7 = 179. Alpha stays random because it must not affect the result.
            rgba[8] = 255; rgba[9] = 0; rgba[10] = 0;
            rgba[12] = 0; rgba[13] = 255; rgba[14] = 255;
        }
        var luminance = new byte[pixels];
        RgbaLuminanceSource.ConvertToLuminance(rgba, luminance);
        for (int i = 0; i < pixels; i++)
        {
            // The weights add up to 128, so the shift by 7 maps white back to exactly 255 and a
            // grey pixel to its own level. The largest sum, 32640, still fits a signed 16-bit
            // lane.
            int expected = (38 * rgba[i * 4] + 75 * rgba[i * 4 + 1] + 15 * rgba[i * 4 + 2]) >> 7;
            Assert.True(expected == luminance[i], $"pixel {i}: expected {expected}, got {luminance[i]}");
        }
        if (pixels >= 4)
            Assert.Equal(new byte[] { 255, 0 }, luminance[..2]);
    }

    [Fact]
    public void Turning_keeps_every_grey_level_in_its_place()
    {
        // 3 × 2 picture: 1 2 3 / 4 5 6 (grey levels via equal channels).
        byte[] levels = [10, 20, 30, 40, 50, 60];
        var rgba = levels.SelectMany(v => new byte[] { v, v, v, 255 }).ToArray();
        var source = RgbaLuminanceSource.FromRgba(rgba, 3, 2, new byte[6], new byte[6]);
        var turned = source.rotateCounterClockwise();
        Assert.Equal((2, 3), (turned.Width, turned.Height));
        // Counter-clockwise: 3 6 / 2 5 / 1 4.
        Assert.Equal(new byte[] { 30, 60, 20, 50, 10, 40 }, turned.Matrix);
        // Row 1 of the turned picture is the middle column of the upright one, read top to bottom.
        Assert.Equal(new byte[] { 20, 50 }, turned.getRow(1, null!)[..2]);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(33, 3)]   // odd sizes: the last column and row are dropped
    [InlineData(64, 4)]   // whole vector steps only
    [InlineData(1281, 9)] // vector steps and a scalar tail
    public void Halving_averages_each_two_by_two_block(int width, int height)
    {
        var luminance = new byte[width * height];
        new Random(width).NextBytes(luminance);
        // Four full-bright pixels sum to 1020, which overflows a byte unless the sum is widened.
        luminance[0] = luminance[1] = luminance[width] = luminance[width + 1] = 255;
        // Integer division drops an odd last column or row: 33 × 3 becomes 16 × 1. Source rows are
        // still 33 bytes apart, so the indexes below step by the full width.
        int w = width / 2, h = height / 2;
        var half = new byte[w * h];
        RgbaLuminanceSource.Halve(luminance, width, height, half);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sum = luminance[2 * y * width + 2 * x] + luminance[2 * y * width + 2 * x + 1]
                        + luminance[(2 * y + 1) * width + 2 * x] + luminance[(2 * y + 1) * width + 2 * x + 1];
                // Rounds once, on the sum of four. Averaging pairs first with rounding up would
                // differ: 0, 1, 0, 0 would give 1, where (1 + 2) / 4 gives 0.
                Assert.Equal((sum + 2) / 4, half[y * w + x]);
            }
    }
}
