using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>Renders pictures and writes them as PNG with fixed encoder settings (no metadata chunks,
/// so the bytes depend only on the pixels).</summary>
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
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed for " + file);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
