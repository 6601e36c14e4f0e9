using Quorvi.App.Platform.Qr;
using Quorvi.Codes;
using ZXing.Common;

namespace Quorvi.App.Tests.Qr;

/// <summary>Codes the stock search cannot place: modules smaller than two pixels, a finder cut off or covered.</summary>
[Collection("QR decoding")]
public class HardCodeTests
{
    private const string Text = "LJQ9W2";

    /// <summary>
    /// A grey picture of <paramref name="code"/> as a camera sees it: each pixel the mean over 4 × 4 points
    /// of the modules under it, <paramref name="module"/> pixels a module, its corner at (left, top), turned
    /// by <paramref name="turn"/> (radians, clockwise) about that corner.
    /// </summary>
    private static byte[] Photograph(QrCode code, int width, int height, float module, float left, float top, byte ink, byte paper, float turn = 0)
    {
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        return Photograph(code, width, height, ink, paper, (px, py) =>
        {
            float dx = px - left, dy = py - top;
            return ((dx * cos + dy * sin) / module, (dy * cos - dx * sin) / module);
        });
    }

    /// <summary>The same with any mapping from a point of the picture to the code's modules (NaN: not on the label).</summary>
    private static byte[] Photograph(QrCode code, int width, int height, byte ink, byte paper, Func<float, float, (float U, float V)> modules)
    {
        var pixels = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int dark = 0;
                for (int s = 0; s < 16; s++)
                {
                    var (u, v) = modules(x + (s % 4 + 0.5f) / 4, y + (s / 4 + 0.5f) / 4);
                    if (u >= 0 && v >= 0 && u < code.Modules && v < code.Modules && code[(int)u, (int)v]) dark++;
                }
                pixels[y * width + x] = (byte)(paper + (ink - paper) * dark / 16);
            }
        return pixels;
    }

    private static byte[] Rgba(byte[] grey)
    {
        var rgba = new byte[grey.Length * 4];
        for (int i = 0; i < grey.Length; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = grey[i];
            rgba[4 * i + 3] = 255;
        }
        return rgba;
    }

    [Theory]
    [InlineData(1.4f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.6f, false)]
    [InlineData(1.7f, true)]
    public void Grey_sampling_recovers_every_module_of_a_code_of_one_to_three_pixels_a_module(float module, bool lightOnDark)
    {
        var code = QrCode.Encode(Text);
        int n = code.Modules;
        // Modules that straddle pixel boundaries, as they do in a camera frame.
        float left = 10.37f, top = 8.71f;
        var grey = Photograph(code, 80, 80, module, left, top, lightOnDark ? (byte)200 : (byte)60, lightOnDark ? (byte)50 : (byte)190);
        var view = RgbaLuminanceSource.FromLuminance(grey, 80, 80);
        var transform = PerspectiveTransform.quadrilateralToQuadrilateral(0, 0, n, 0, n, n, 0, n,
            left, top, left + n * module, top, left + n * module, top + n * module, left, top + n * module);
        foreach (bool local in new[] { false, true })
        {
            var grid = GreyGrid.Sample(view, n, transform, local, new float[n * n], new float[2 * n * n]);
            Assert.NotNull(grid);
            int wrong = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    if (grid[x, y] != code[x, y]) wrong++;
            Assert.Equal(0, wrong);
            Assert.Equal(3, GreyGrid.FindersSeen(grid));
            Assert.True(GreyGrid.TimingSeen(grid));
        }
    }

    [Fact]
    public void Grey_sampling_of_a_featureless_patch_finds_no_code()
    {
        var flat = new byte[80 * 80];
        Array.Fill(flat, (byte)128);
        var transform = PerspectiveTransform.quadrilateralToQuadrilateral(0, 0, 21, 0, 21, 21, 0, 21, 5, 5, 47, 5, 47, 47, 5, 47);
        Assert.Null(GreyGrid.Sample(RgbaLuminanceSource.FromLuminance(flat, 80, 80), 21, transform, false, new float[441], new float[882]));
    }

    [Fact]
    public void Reads_a_code_held_so_close_that_its_corner_runs_off_the_frame()
    {
        // Turned by 45° with the corner that has no finder lowest; the frame's bottom edge cuts off the
        // modules past 36 module diagonals from the top (about 18 modules), the finders all inside.
        var code = QrCode.Encode(Text);
        const int module = 9;
        const float top = 480 - 36 * module / 1.41421356f;
        var grey = Photograph(code, 640, 480, module, 320, top, 40, 210, MathF.PI / 4);
        Assert.Equal(Text, QrDecoder.CreateForScanning().Decode(Rgba(grey), 640, 480));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Reads_a_code_whose_one_finder_is_hidden(int hidden)
    {
        var code = QrCode.Encode(Text);
        const int module = 9;
        const float left = 200, top = 120;
        var grey = Photograph(code, 640, 480, module, left, top, 40, 210);
        // A flat skin-grey patch over one finder and its separator, as a fingertip.
        var (fx, fy) = hidden switch { 0 => (0, 0), 1 => (code.Modules - 8, 0), _ => (0, code.Modules - 8) };
        for (int y = (int)(top + fy * module) - 4; y < top + (fy + 8) * module + 4; y++)
            for (int x = (int)(left + fx * module) - 4; x < left + (fx + 8) * module + 4; x++)
                grey[y * 640 + x] = 150;
        Assert.Equal(Text, QrDecoder.CreateForScanning().Decode(Rgba(grey), 640, 480));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Reads_a_label_wrapped_round_a_bottle(int version)
    {
        // Half the label (code and quiet zone) spans 70° of a bottle standing at 45° in the picture,
        // seen face on: the code's columns crowd together towards both sides.
        var code = QrCode.Encode(Text, version);
        int n = code.Modules;
        const float module = 9, theta = 70 * MathF.PI / 180, roll = 45 * MathF.PI / 180;
        float radius = (n / 2f + 4) / theta;
        float cos = MathF.Cos(roll), sin = MathF.Sin(roll);
        var grey = Photograph(code, 640, 480, 40, 210, (px, py) =>
        {
            // The bottle stands turned by the roll in the picture.
            float dx = px - 320, dy = py - 240;
            float x = dx * cos + dy * sin, y = dy * cos - dx * sin;
            float across = x / module / radius;
            if (MathF.Abs(across) >= 1) return (float.NaN, float.NaN);
            return (n / 2f + radius * MathF.Asin(across), y / module + n / 2f);
        });
        Assert.Equal(Text, QrDecoder.CreateForScanning().Decode(Rgba(grey), 640, 480));
    }

    [Fact]
    public void The_cheap_steps_run_whatever_the_grid_budget()
    {
        var decoder = QrDecoder.CreateForScanning();
        decoder.GridBudget = 1;
        var frame = RgbaImage.Filled(640, 480, 128, 128, 128);
        QrImage.Create(Text, 6).DrawOnto(frame, 60, 40);
        Assert.Equal(Text, decoder.Decode(frame.Pixels, frame.Width, frame.Height));
        Assert.Null(decoder.Decode(RgbaImage.Filled(640, 480, 128, 128, 128).Pixels, 640, 480));
    }
}
