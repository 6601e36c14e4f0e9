using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>
/// How a screen canvas of a fixed reference size sits in a target: scaled uniformly to fit
/// and centred, leaving bars on the two sides that do not fill. Canvas points are in canvas
/// units with the origin at the canvas centre and y up; target pixels have the origin at the
/// top-left and y down.
/// </summary>
public readonly record struct CanvasScaling(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static CanvasScaling Fit(int targetWidth, int targetHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        if (targetWidth <= 0 || targetHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new CanvasScaling(0, 0, 0, canvasWidth, canvasHeight);
        float scale = MathF.Min(targetWidth / canvasWidth, targetHeight / canvasHeight);
        return new CanvasScaling(scale,
            (targetWidth - canvasWidth * scale) * 0.5f,
            (targetHeight - canvasHeight * scale) * 0.5f,
            canvasWidth, canvasHeight);
    }

    /// <summary>
    /// The same scale as <see cref="Fit"/>, with the canvas grown along the free side until it
    /// covers the whole target: no bars, and the canvas at least the given size.
    /// </summary>
    public static CanvasScaling Fill(int targetWidth, int targetHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        var fit = Fit(targetWidth, targetHeight, canvasWidth, canvasHeight);
        if (fit.Scale <= 0) return fit;
        return new CanvasScaling(fit.Scale, 0, 0, MathF.Max(canvasWidth, targetWidth / fit.Scale), MathF.Max(canvasHeight, targetHeight / fit.Scale));
    }

    /// <summary>The part of the target the canvas covers.</summary>
    public RectF Viewport => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 CanvasToTarget(Vector2 canvasPoint) => new(
        OffsetX + (canvasPoint.X + CanvasWidth * 0.5f) * Scale,
        OffsetY + (CanvasHeight * 0.5f - canvasPoint.Y) * Scale);

    public Vector2 TargetToCanvas(Vector2 targetPixel) => Scale <= 0
        ? Vector2.Zero
        : new((targetPixel.X - OffsetX) / Scale - CanvasWidth * 0.5f,
              CanvasHeight * 0.5f - (targetPixel.Y - OffsetY) / Scale);

    /// <summary>Maps canvas space (row vectors, z ignored) to target pixels.</summary>
    public Matrix4x4 CanvasToTargetMatrix => new(
        Scale, 0, 0, 0,
        0, -Scale, 0, 0,
        0, 0, 1, 0,
        OffsetX + CanvasWidth * 0.5f * Scale, OffsetY + CanvasHeight * 0.5f * Scale, 0, 1);
}
