using Quorvi.App.Platform.Qr;
using ZXing.Common;

namespace Quorvi.App.Tests.Qr;

[Collection("QR decoding")]
public class BinarizerTests
{
    /// <summary>Flat areas, soft gradients, noise and a code: every branch of the block threshold.</summary>
    private static RgbaImage Scene(int width, int height, int seed)
    {
        var random = new Random(seed);
        var image = RgbaImage.Filled(width, height, 0, 0, 0);
        var p = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int v = x < width / 3 ? 200 // flat: no dynamic range
                    : y < height / 2 ? (x * 255 / width + random.Next(-20, 20)) // gradient with noise
                    : random.Next(256); // full noise
                int o = (y * width + x) * 4;
                p[o] = p[o + 1] = p[o + 2] = (byte)Math.Clamp(v, 0, 255);
                p[o + 3] = 255;
            }
        }
        var code = QrImage.Create("LJA3K7", moduleSize: 2, quietZone: 1);
        code.DrawOnto(image, width / 2 - code.Width / 2, height / 2 - code.Height / 2);
        // A dark flat patch right of the bright one: the carried-over black point matters here.
        RgbaImage.Filled(Math.Max(1, width / 6), Math.Max(1, height / 4), 30, 30, 30).DrawOnto(image, width / 3, 0);
        return image;
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(41, 57)]
    [InlineData(65, 47)] // last block starts at bit 25 of a word: exactly one bit spills over
    [InlineData(39, 120)] // too narrow for blocks: falls back as the decoder does
    [InlineData(320, 240)]
    [InlineData(1283, 721)] // last blocks overlap their neighbours and straddle bit words
    [InlineData(1280, 720)]
    public void Gives_the_same_picture_as_the_decoders_own_binarizer(int width, int height)
    {
        var image = Scene(width, height, width * 31 + height);
        var buffers = new BinarizerBuffers();
        var source = RgbaLuminanceSource.FromRgba(image.Pixels, width, height, new byte[width * height], new byte[width * height]);
        foreach (var picture in new ZXing.LuminanceSource[] { source, source.rotateCounterClockwise() })
        {
            var expected = new HybridBinarizer(picture).BlackMatrix;
            var actual = new BlockBinarizer(picture, buffers).BlackMatrix;
            Assert.Equal(expected.ToString(), actual.ToString());
        }
        // Reused buffers hold nothing over from the frame before.
        var second = Scene(width, height, 5);
        var next = RgbaLuminanceSource.FromRgba(second.Pixels, width, height, new byte[width * height]);
        Assert.Equal(new HybridBinarizer(next).BlackMatrix.ToString(), new BlockBinarizer(next, buffers).BlackMatrix.ToString());
    }
}
