/*
 * Draws the interface bitmaps with Skia, pairing each with its asset path. All is a lazy iterator:
 * a picture is rendered when the caller reaches it, and the bitmap is handed over without being
 * disposed here. Shapes are layered back to front, so shadows and dark strokes come before the
 * white ones. Shading is baked in as light greys and alpha, and coordinates are absolute pixels
 * within each canvas size.
 */
using Quorvi.Catalog;
using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>Interface pieces. White or near white, so the app tints them to any colour.</summary>
internal static class Ui
{
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        // The pill stops at y 88 and its shadow at 92, leaving the rest of the 96 px height for
        // the blur.
        yield return (AssetPaths.UI.Button, Png.Render(256, 96, c => Pill(c, 4, 4, 252, 88)));
        yield return (AssetPaths.UI.ButtonRound, Png.Render(128, 128, c =>
        {
            // The shadow circle is centred 4 px lower and drawn first, so only its lower rim
            // shows.
            Soft(c, Circle(64, 66, 58));
            Shaded(c, Circle(64, 62, 58));
        }));
        yield return (AssetPaths.UI.ProgressBack, Png.Render(512, 48, c =>
        {
            var bar = Box(2, 2, 510, 46, 22);
            Flat(c, bar, new SKColor(220, 220, 226), 0);
            c.Save();
            // Clipping comes before Translate, so the clip stays on the bar while the stroke
            // slides 4 px down. The top of the outline moves into view and the bottom moves out,
            // which reads as an inner shadow.
            c.ClipPath(bar, antialias: true);
            using var inner = StrokePaint(new SKColor(170, 170, 180, 160), 8);
            c.Translate(0, 4);
            c.DrawPath(bar, inner);
            c.Restore();
        }));
        yield return (AssetPaths.UI.ProgressFill, Png.Render(512, 48, c =>
        {
            var bar = Box(2, 2, 510, 46, 22);
            Flat(c, bar, SKColors.White, 0);
            Flat(c, Box(18, 9, 494, 18, 5), new SKColor(255, 255, 255, 255), 0);
            c.Save();
            // The gradient is painted as a full rectangle, so the clip is what keeps it inside the
            // rounded bar. It is transparent down to y 24 and darkens from there to the bottom.
            c.ClipPath(bar, antialias: true);
            using var shade = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 48),
                [new SKColor(255, 255, 255, 0), new SKColor(200, 200, 210, 120)], [0.5f, 1f], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shade };
            c.DrawRect(0, 0, 512, 48, p);
            c.Restore();
        }));
        yield return (AssetPaths.UI.DotActive, Png.Render(48, 48, c => Flat(c, Circle(24, 24, 20), SKColors.White, 0)));
        yield return (AssetPaths.UI.DotInactive, Png.Render(48, 48, c =>
        {
            Flat(c, Circle(24, 24, 14), new SKColor(255, 255, 255, 110), 0);
            Line(c, Circle(24, 24, 14), SKColors.White, 3);
        }));
        yield return (AssetPaths.UI.ScannerFrame, Png.Render(512, 512, c =>
        {
            const float m = 16, k = 110;
            // Each tuple is a corner plus the signs that point inwards, so one path recipe serves
            // all four. Top right is (496, 16, -1, 1): the line runs from (496, 126) to (496, 40),
            // curves to (472, 16) and ends at (386, 16).
            foreach (var (x, y, dx, dy) in new[] { (m, m, 1, 1), (512 - m, m, -1, 1), (m, 512 - m, 1, -1), (512 - m, 512 - m, -1, -1) })
            {
                var p = new SKPath();
                p.MoveTo(x, y + dy * k);
                p.LineTo(x, y + dy * 24);
                p.QuadTo(x, y, x + dx * 24, y);
                p.LineTo(x + dx * k, y);
                // The wider dark stroke goes first and stays visible as a rim around the white
                // one, so the frame reads on light backgrounds too.
                Line(c, p, new SKColor(0, 0, 0, 60), 26);
                Line(c, p, SKColors.White, 18);
            }
        }));
        yield return (AssetPaths.UI.ScannerIndicator, Png.Render(512, 32, c =>
        {
            using var glow = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 32),
                [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            using var gp = new SKPaint { Shader = glow };
            c.DrawRect(0, 0, 512, 32, gp);
            // Fades in over the first 15% of the width and out over the last 15%. The shader is
            // used twice: to colour the bar and as the mask below.
            using var line = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(512, 0),
                [new SKColor(255, 255, 255, 0), SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0)], [0, 0.15f, 0.85f, 1], SKShaderTileMode.Clamp);
            using var lp = new SKPaint { Shader = line, IsAntialias = true };
            c.DrawRoundRect(0, 13, 512, 6, 3, 3, lp);
            // DstIn keeps what is already drawn, multiplied by the alpha of this paint, so the
            // glow tapers at the ends as well. It has to be the last draw, or later strokes would
            // escape the fade.
            using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = line };
            c.DrawRect(0, 0, 512, 32, fade);
        }));
        yield return (AssetPaths.Confetti(1), Png.Render(64, 64, c => Flat(c, Box(12, 24, 52, 40, 4), SKColors.White, 0)));
        yield return (AssetPaths.Confetti(2), Png.Render(64, 64, c => Flat(c, Circle(32, 32, 16), SKColors.White, 0)));
        yield return (AssetPaths.Confetti(3), Png.Render(64, 64, c => Flat(c, Star(32, 34, 5, 26, 11, -90, 2), SKColors.White, 0)));
        yield return (AssetPaths.Confetti(4), Png.Render(64, 64, c =>
        {
            var squiggle = new SKPath();
            squiggle.MoveTo(10, 40);
            squiggle.QuadTo(20, 14, 32, 32);
            squiggle.QuadTo(44, 50, 54, 24);
            Line(c, squiggle, SKColors.White, 9);
        }));
        yield return (AssetPaths.UI.Sparkle, Png.Render(128, 128, c =>
        {
            using var shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 60,
                [new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawCircle(64, 64, 60, p);
            var star = new SKPath();
            star.MoveTo(64, 4);
            // Control points sit only 4 px from the centre on each axis, pulling the sides inwards
            // and leaving four thin tips.
            star.QuadTo(68, 60, 124, 64);
            star.QuadTo(68, 68, 64, 124);
            star.QuadTo(60, 68, 4, 64);
            star.QuadTo(60, 60, 64, 4);
            star.Close();
            Flat(c, star, SKColors.White, 0);
        }));
        yield return (AssetPaths.UI.Panel, Png.Render(256, 256, c =>
        {
            // The shadow reaches y 248 and the panel y 242, so the blur has room before the canvas
            // edge.
            Soft(c, Box(12, 16, 244, 248, 40));
            Flat(c, Box(12, 10, 244, 242, 40), SKColors.White, 0);
        }));
        yield return (AssetPaths.UI.BackArrow, Png.Render(128, 128, c =>
        {
            var arrow = new SKPath();
            // Two subpaths in one path, shaft and head, so a single stroke call paints both. The
            // shaft stops at x 30, just short of the tip at 28, to keep its end from poking
            // through.
            arrow.MoveTo(100, 64);
            arrow.LineTo(30, 64);
            arrow.MoveTo(60, 32);
            arrow.LineTo(28, 64);
            arrow.LineTo(60, 96);
            // Save and Restore confine the 3 px drop to the shadow; without them the white arrow
            // would shift too.
            c.Save();
            c.Translate(0, 3);
            Line(c, arrow, new SKColor(0, 0, 0, 50), 20);
            c.Restore();
            Line(c, arrow, SKColors.White, 16);
        }));
    }

    private static void Pill(SKCanvas c, float l, float t, float r, float b)
    {
        // Half the height makes the ends full semicircles: from 4 to 88 the radius is 42.
        var radius = (b - t) / 2;
        Soft(c, Box(l, t + 4, r, b + 4, radius));
        Shaded(c, Box(l, t, r, b, radius));
    }

    /// <summary>White with a faint grey lower edge, which tinting keeps as shading.</summary>
    private static void Shaded(SKCanvas c, SKPath path)
    {
        // The gradient follows the bounds of the path, so it fits a shape at any position. For a
        // path from y 4 to 88, white holds until about y 54 and then greys towards the bottom.
        var bounds = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom),
            [SKColors.White, SKColors.White, new SKColor(226, 226, 232)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Paints a blurred translucent black copy of the path exactly where it is given. Callers
    /// supply the downward offset, draw this before the shape itself and leave a margin for the
    /// blur.
    /// </summary>
    private static void Soft(SKCanvas c, SKPath path)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 50), MaskFilter = blur };
        c.DrawPath(path, p);
    }
}
