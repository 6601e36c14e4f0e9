using Quorvi.Imaging;
using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>Renders pictures and writes them as PNG with the solution's encoder at a fixed level (no metadata
/// chunks, so the bytes depend only on the pixels).</summary>
internal static class Png
{
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw, bool opaque = false)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Draws a bitmap into a rectangle with smooth (mipmapped) filtering.</summary>
    public static void DrawScaled(SKCanvas canvas, SKBitmap bitmap, SKRect target, SKPaint? paint = null)
    {
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    public static void Save(SKBitmap bitmap, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The encoder takes straight (not premultiplied) alpha.
        using var straight = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!bitmap.PeekPixels().ReadPixels(straight.PeekPixels()))
            throw new InvalidOperationException("Cannot read the pixels of " + file);
        byte[] rgba = straight.GetPixelSpan().ToArray();
        File.WriteAllBytes(file, bitmap.AlphaType == SKAlphaType.Opaque
            ? PngWriter.EncodeRgbaAsRgb(rgba, bitmap.Width, bitmap.Height, level: 9)
            : PngWriter.Encode(rgba, bitmap.Width, bitmap.Height, level: 9));
    }
}
