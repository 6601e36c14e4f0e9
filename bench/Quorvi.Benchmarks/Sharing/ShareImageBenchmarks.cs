/*
 * Measures preparing and PNG-encoding a share image with the app's code, SkiaSharp and
 * StbImageWriteSharp. Setup loads or generates the pictures once and gives each library the same
 * pixels in the layout it takes, so the timed methods start from equal input. The Prepare methods
 * work on the capture and the logo; the Encode methods work on the finished share picture and
 * return the file's bytes. The custom column relies on that return type: it runs an encoder once
 * more, outside the measurement, to report the file size.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorvi.App.Sharing;
using Quorvi.Engine;
using SkiaSharp;

namespace Quorvi.Benchmarks.Sharing;

/// <summary>
/// The choice decides both inputs in Setup: the capture that the Prepare methods enlarge and the
/// share picture that the Encode methods compress.
/// </summary>
public enum SharePicture
{
    /// <summary>The prize screen under the share frame, read from the real window (780 × 780 at the reference size).</summary>
    Screen,
    /// <summary>A photo-like picture: smooth light with strong per-pixel noise, the hardest case for deflate.</summary>
    Noisy,
}

/// <summary>
/// What a share press costs, against SkiaSharp in the same run: preparing the share image
/// (780² capture resized to 1024² with the logo stamped into the middle third) and encoding the
/// 1024² RGB share image as PNG (ours, SkiaSharp's, StbImageWriteSharp's; the PNG bytes column
/// gives each file's size).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShareConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class ShareImageBenchmarks
{
    public const int Resolution = 1024;

    private Texture2D capture = null!;
    private Texture2D logo = null!;
    private Texture2D share = null!;
    private SKBitmap skiaCapture = null!;
    private SKImage skiaCaptureImage = null!;
    private SKImage skiaLogo = null!;
    private SKBitmap skiaShare = null!;
    /// <summary>
    /// The share picture as tightly packed RGB, three bytes per pixel, the layout passed to
    /// StbImageWriteSharp.
    /// </summary>
    private byte[] shareRgb = null!;

    [Params(SharePicture.Screen, SharePicture.Noisy)]
    public SharePicture Picture { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        capture = Picture == SharePicture.Screen
            ? Rgb(Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Sharing", "prize-screen-capture.png")))!)
            : Noisy(780, seed: 1);
        logo = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Brand", "Logo.png")))!;
        // PrepareOurs reads capture and logo, so both must be set before this line. The noisy
        // picture is generated at full size instead of being enlarged from the capture, with
        // another seed.
        share = Picture == SharePicture.Screen ? PrepareOurs() : Noisy(Resolution, seed: 2);

        skiaCapture = Bitmap(capture, SKAlphaType.Opaque);
        skiaCaptureImage = SKImage.FromBitmap(skiaCapture);
        // The logo keeps its alpha, and its colours are not multiplied by it, hence Unpremul; the
        // capture and the share picture are declared opaque.
        skiaLogo = SKImage.FromBitmap(Bitmap(logo, SKAlphaType.Unpremul));
        skiaShare = Bitmap(share, SKAlphaType.Opaque);
        shareRgb = new byte[Resolution * Resolution * 3];
        var rgba = share.Rgba32;
        // Copies three bytes and skips the fourth, alpha: 1024 × 1024 × 4 = 4,194,304 bytes in,
        // 3,145,728 out, so j ends exactly at the array's length.
        for (int i = 0, j = 0; i < rgba.Length; i += 4)
        {
            shareRgb[j++] = rgba[i];
            shareRgb[j++] = rgba[i + 1];
            shareRgb[j++] = rgba[i + 2];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        skiaCaptureImage.Dispose();
        skiaCapture.Dispose();
        skiaLogo.Dispose();
        skiaShare.Dispose();
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each process, so timings and the size column refer to
    /// the same picture.
    /// </summary>
    private static Texture2D Noisy(int side, int seed)
    {
        var random = new Random(seed);
        var texture = new Texture2D(side, side, TextureFormat.Rgb24);
        var bytes = new byte[side * side * 3];
        for (int y = 0, i = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // The product of sine and cosine lies in -1 to 1, so light lies in 0 to 1 and
                // changes slowly across the picture.
                double light = 0.5 + 0.5 * Math.Sin(x * 0.011) * Math.Cos(y * 0.007);
                for (int c = 0; c < 3; c++)
                {
                    // Next(-32, 33) yields -32 to 32. The sum ranges from 40 - 32 = 8 to 40 + 150
                    // + 60 + 32 = 282, so only the third channel can reach the upper clamp;
                    // without it the cast could not hold the value.
                    bytes[i++] = (byte)Math.Clamp(40 + 150 * light + 30 * c + random.Next(-32, 33), 0, 255);
                }
            }
        }
        texture.LoadRawData(bytes);
        return texture;
    }

    // The app captures the screen into an RGB texture, so the share image is RGB.
    private static Texture2D Rgb(Texture2D picture)
    {
        var rgb = new Texture2D(picture.Width, picture.Height, TextureFormat.Rgb24);
        rgb.LoadRgba32TopRowFirst(picture.Rgba32);
        return rgb;
    }

    /// <summary>
    /// Copies the texture's RGBA bytes straight into the bitmap's memory, which must be of the same
    /// size and channel order. Skia does not see such writes, so NotifyPixelsChanged has to follow.
    /// </summary>
    private static SKBitmap Bitmap(Texture2D texture, SKAlphaType alpha)
    {
        var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, alpha));
        texture.Rgba32.CopyTo(bitmap.GetPixelSpan());
        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    [Benchmark(Description = "Prepare: ours")]
    [BenchmarkCategory("Prepare")]
    public Texture2D PrepareOurs()
    {
        var result = SocialSharingController.ResizeTexture(capture, Resolution, Resolution);
        // Integer division: n = 341 and offset = (1024 - 341) / 2 = 341, so the logo covers pixels
        // 341 to 681 in both directions.
        int n = Resolution / 3;
        int offset = (Resolution - n) / 2;
        result.StampNearest(logo, offset, offset, n, SocialSharingController.LOGO_MIN_ALPHA);
        result.Apply();
        return result;
    }

    [Benchmark(Baseline = true, Description = "Prepare: SkiaSharp")]
    [BenchmarkCategory("Prepare")]
    public SKBitmap PrepareSkia()
    {
        var result = new SKBitmap(new SKImageInfo(Resolution, Resolution, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(result);
        // Linear filtering for the capture and nearest for the logo below, with the same n and
        // offset as in PrepareOurs, keep the two versions comparable.
        canvas.DrawImage(skiaCaptureImage, new SKRect(0, 0, Resolution, Resolution), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        int n = Resolution / 3;
        int offset = (Resolution - n) / 2;
        canvas.DrawImage(skiaLogo, new SKRect(offset, offset, offset + n, offset + n), new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
        canvas.Flush();
        return result;
    }

    /// <summary>
    /// The picture was prepared in Setup, so only the encoding is timed; this holds for all three
    /// encoders.
    /// </summary>
    [Benchmark(Description = "PNG: ours")]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeOurs() => share.EncodeToPNG();

    [Benchmark(Baseline = true, Description = "PNG: SkiaSharp")]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeSkia()
    {
        using var pixmap = skiaShare.PeekPixels();
        // Lets the encoder choose among all PNG row filters, at zlib level 6. The pixmap is a view
        // of the bitmap's pixels, so no copy is timed before the encoding.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))!;
        return data.ToArray();
    }

    [Benchmark(Description = "PNG: StbImageWriteSharp")]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeStb()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(shareRgb, Resolution, Resolution, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    private sealed class ShareConfig : ManualConfig
    {
        public ShareConfig() => AddColumn(new PngSizeColumn());
    }

    /// <summary>The size of the file each encoder writes for the case's picture.</summary>
    private sealed class PngSizeColumn : IColumn
    {
        public string Id => nameof(PngSizeColumn);
        public string ColumnName => "PNG bytes";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Size of the PNG file written";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// Called while the summary table is built, not during a measurement. BenchmarkDotNet by
        /// default measures in separate processes, so the bytes made there are not at hand; a new
        /// instance is set up for the row's picture and its method is invoked once by reflection.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var method = benchmarkCase.Descriptor.WorkloadMethod;
            // Only the encoders return byte[]; the Prepare rows show a dash and skip the costly
            // Setup.
            if (method.ReturnType != typeof(byte[]))
                return "-";
            var instance = new ShareImageBenchmarks { Picture = (SharePicture)benchmarkCase.Parameters["Picture"] };
            instance.Setup();
            try
            {
                return ((byte[])method.Invoke(instance, null)!).Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            }
            finally
            {
                instance.Cleanup();
            }
        }
    }
}
