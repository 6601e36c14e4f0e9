/*
 * Provides the colours, paints, path builders and painters that the picture classes share. The
 * usual course is to build an SKPath with a helper such as Box, Star or Curve and pass it to Body,
 * Flat or Line, which create their paints, draw and dispose those paints but leave the path to the
 * caller. Face and Shine are ready-made details built from the same pieces. No state is held
 * between calls, so the result depends on the arguments and on what the canvas already shows.
 * Coordinates follow the canvas, with y growing downwards.
 */
using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>Shared drawing vocabulary: shaded fills with outlines, paths and toy faces.</summary>
internal static class Ink
{
    /// <summary>
    /// Reads 0xRRGGBB by shifting and keeping the low 8 bits of each part: 0xFF5C8A becomes 255,
    /// 92, 138. The top byte is dropped and the colour is opaque.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Linear blend per channel, alpha included: t = 0 gives a and t = 1 gives b. Keep t within 0
    /// to 1, or a channel may leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);

    /// <summary>
    /// Blends towards a dark violet rather than black, which keeps shadows tinted. Darken of 255,
    /// 92, 138 by 0.35 gives 173, 63, 100.
    /// </summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(20, 10, 30), t);

    /// <summary>
    /// Takes alpha as a fraction from 0 to 1 and replaces the old alpha rather than scaling it: 0.5
    /// gives 128. The inner call is SKColor's own method, so this does not recurse.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(255 * a));

    public static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps make an open line longer by half the width at both ends. The caller disposes the
    /// paint.
    /// </summary>
    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A soft-shaded part with a darker outline, lit from the upper left.</summary>
    public static void Body(SKCanvas canvas, SKPath path, SKColor color, float outline = 10f, SKColor? outlineColor = null)
    {
        // Bounds also covers the control points of curves, so a path with far-out controls gets a
        // wider gradient than its visible shape suggests.
        var b = path.Bounds;
        var centre = new SKPoint(b.Left + b.Width * 0.36f, b.Top + b.Height * 0.3f);
        // For a 100 by 100 shape the light sits at (36, 30) with radius 90, and the plain colour
        // is reached 45 pixels out. The far corner is about 95 away, where Clamp holds the darkest
        // tone.
        var radius = Math.Max(b.Width, b.Height) * 0.9f;
        using var shader = SKShader.CreateRadialGradient(
            centre, radius,
            [Lighten(color, 0.38f), color, Darken(color, 0.14f)],
            [0f, 0.5f, 1f],
            SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };
        canvas.DrawPath(path, fill);
        // The stroke is centred on the path, so half of the outline falls outside the shape. Zero
        // skips it, as a stroke width of 0 would still draw a hairline in Skia.
        if (outline > 0)
        {
            using var stroke = StrokePaint(outlineColor ?? Darken(color, 0.5f), outline);
            canvas.DrawPath(path, stroke);
        }
    }

    /// <summary>A flat part with an outline (details, accessories).</summary>
    public static void Flat(SKCanvas canvas, SKPath path, SKColor color, float outline = 8f, SKColor? outlineColor = null)
    {
        using var fill = FillPaint(color);
        canvas.DrawPath(path, fill);
        if (outline > 0)
        {
            using var stroke = StrokePaint(outlineColor ?? Darken(color, 0.5f), outline);
            canvas.DrawPath(path, stroke);
        }
    }

    public static void Line(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var stroke = StrokePaint(color, width);
        canvas.DrawPath(path, stroke);
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry, float degrees = 0)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        if (degrees != 0)
        {
            // Turns the oval about its own centre, clockwise for positive degrees because y points
            // down.
            p.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        }

        return p;
    }

    public static SKPath Box(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    public static SKPath Poly(params SKPoint[] points)
    {
        var p = new SKPath();
        p.AddPoly(points, true);
        return p;
    }

    /// <summary>A polygon whose corners are rounded by the given radius.</summary>
    public static SKPath RoundPoly(float radius, params SKPoint[] points) => Rounded(Poly(points), radius);

    /// <summary>
    /// Runs the corner effect through GetFillPath to bake the rounding into a new path. Body and
    /// Flat can then fill and outline the rounded shape without needing the effect; the input path
    /// is left as it was.
    /// </summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = effect };
        var result = new SKPath();
        paint.GetFillPath(path, result);
        return result;
    }

    /// <summary>A star with n points; inner/outer radii, first point at the given angle (degrees).</summary>
    public static SKPath Star(float cx, float cy, int n, float outer, float inner, float startDegrees = -90, float round = 0)
    {
        var pts = new SKPoint[n * 2];
        for (var i = 0; i < n * 2; i++)
        {
            // Corners are 180 / n degrees apart and alternate between outer and inner radius. With
            // n = 5 there are 10 corners, 36 degrees apart, and the default start of -90 puts the
            // first tip straight up. The float 180f avoids integer truncation for an n such as 7.
            var a = (startDegrees + i * 180f / n) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }

        return round > 0 ? RoundPoly(round, pts) : Poly(pts);
    }

    /// <summary>The outline of a thick stroke along a path, as a fillable shape.</summary>
    public static SKPath Thick(SKPath centre, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = StrokePaint(SKColors.Black, width);
        paint.StrokeCap = cap;
        var result = new SKPath();
        paint.GetFillPath(centre, result);
        // Simplify removes the overlaps a stroke outline has at bends, which would otherwise show
        // as inner lines when outlined. It returns null on failure, and then the raw outline is
        // used.
        return result.Simplify() ?? result;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, so the first part is not handed back as the result. At least one
        // part is required, since an empty array fails at parts[0].
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            // Op gives null when the path operation fails; that part is then skipped and the shape
            // built so far is carried on.
            var next = acc.Op(parts[i], SKPathOp.Union) ?? acc;
            acc = next;
        }

        return acc;
    }

    /// <summary>
    /// If the operation fails the result is a itself, not a copy, so do not dispose a while the
    /// result is in use.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    /// <summary>
    /// Points after start come in pairs, control point then end point, and each pair continues from
    /// the previous end. A leftover single point is ignored. The path stays open.
    /// </summary>
    public static SKPath Curve(SKPoint start, params SKPoint[] quadPairs)
    {
        var p = new SKPath();
        p.MoveTo(start);
        for (var i = 0; i + 1 < quadPairs.Length; i += 2)
        {
            p.QuadTo(quadPairs[i], quadPairs[i + 1]);
        }

        return p;
    }

    public static SKPath Segment(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    /// <summary>A tapered leaf from base to tip, its width at the middle.</summary>
    public static SKPath Leaf(SKPoint from, SKPoint to, float width)
    {
        var dx = to.X - from.X;
        var dy = to.Y - from.Y;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // The unit normal of the base-to-tip line, scaled by width. from and to must differ,
        // because a length of 0 would make the coordinates NaN.
        var nx = -dy / len * width;
        var ny = dx / len * width;
        var mx = (from.X + to.X) / 2;
        var my = (from.Y + to.Y) / 2;
        var p = new SKPath();
        p.MoveTo(from);
        // A quadratic curve reaches half way to its control point, so controls at plus and minus
        // width give a leaf exactly width across. From (0, 0) to (100, 0) with width 20, the edges
        // pass the middle at y = 10 and y = -10.
        p.QuadTo(mx + nx, my + ny, to.X, to.Y);
        p.QuadTo(mx - nx, my - ny, from.X, from.Y);
        p.Close();
        return p;
    }

    public enum EyeKind { Dot, Happy, Big, Wink, Sleepy }

    public enum MouthKind { Smile, Open, Small, Grin }

    /// <summary>A toy face: eyes at cy, mouth below; s is the face half-width.</summary>
    public static void Face(SKCanvas canvas, float cx, float cy, float s, EyeKind eyes = EyeKind.Dot,
        MouthKind mouth = MouthKind.Smile, bool blush = true, float look = 0)
    {
        var ink = new SKColor(44, 30, 48);
        var ex = s * 0.48f;
        if (blush)
        {
            using var cheek = FillPaint(new SKColor(255, 120, 150, 110));
            canvas.DrawOval(cx - s * 0.82f, cy + s * 0.3f, s * 0.2f, s * 0.12f, cheek);
            canvas.DrawOval(cx + s * 0.82f, cy + s * 0.3f, s * 0.2f, s * 0.12f, cheek);
        }

        for (var side = -1; side <= 1; side += 2)
        {
            var x = cx + side * ex;
            // A wink closes the eye on the canvas right by drawing it as Happy; the left one keeps
            // Wink and shares the Dot case.
            var kind = eyes == EyeKind.Wink && side == 1 ? EyeKind.Happy : eyes;
            switch (kind)
            {
                case EyeKind.Dot:
                case EyeKind.Wink:
                    Eye(canvas, x + look * s * 0.05f, cy, s * 0.13f, s * 0.17f, ink);
                    break;
                case EyeKind.Big:
                    using (var white = FillPaint(SKColors.White))
                    using (var rim = StrokePaint(ink, s * 0.05f))
                    {
                        canvas.DrawOval(x, cy, s * 0.26f, s * 0.3f, white);
                        canvas.DrawOval(x, cy, s * 0.26f, s * 0.3f, rim);
                    }

                    // At look = 1 the pupil's right edge lies at 0.03 + 0.08 + 0.14 = 0.25 of s,
                    // just inside the white's 0.26. Larger values push it over the rim.
                    Eye(canvas, x + look * s * 0.08f + s * 0.03f, cy + s * 0.04f, s * 0.14f, s * 0.17f, ink);
                    break;
                case EyeKind.Happy:
                    // The control point lies above the ends, so the line arches upwards; Sleepy
                    // places it below and the line sags.
                    Line(canvas, Curve(new SKPoint(x - s * 0.15f, cy + s * 0.05f), new SKPoint(x, cy - s * 0.17f), new SKPoint(x + s * 0.15f, cy + s * 0.05f)), ink, s * 0.07f);
                    break;
                case EyeKind.Sleepy:
                    Line(canvas, Curve(new SKPoint(x - s * 0.15f, cy - s * 0.03f), new SKPoint(x, cy + s * 0.15f), new SKPoint(x + s * 0.15f, cy - s * 0.03f)), ink, s * 0.07f);
                    break;
            }
        }

        var my = cy + s * 0.42f;
        switch (mouth)
        {
            case MouthKind.Smile:
                Line(canvas, Curve(new SKPoint(cx - s * 0.22f, my - s * 0.04f), new SKPoint(cx, my + s * 0.2f), new SKPoint(cx + s * 0.22f, my - s * 0.04f)), ink, s * 0.07f);
                break;
            case MouthKind.Small:
                Line(canvas, Curve(new SKPoint(cx - s * 0.1f, my), new SKPoint(cx, my + s * 0.09f), new SKPoint(cx + s * 0.1f, my)), ink, s * 0.06f);
                break;
            case MouthKind.Open:
            case MouthKind.Grin:
                {
                    var w = mouth == MouthKind.Grin ? s * 0.34f : s * 0.22f;
                    var p = new SKPath();
                    p.MoveTo(cx - w, my - s * 0.05f);
                    p.QuadTo(cx, my - s * 0.01f, cx + w, my - s * 0.05f);
                    p.QuadTo(cx + w * 0.9f, my + s * 0.32f, cx, my + s * 0.32f);
                    p.QuadTo(cx - w * 0.9f, my + s * 0.32f, cx - w, my - s * 0.05f);
                    p.Close();
                    using var mouthFill = FillPaint(new SKColor(150, 40, 60));
                    canvas.DrawPath(p, mouthFill);
                    canvas.Save();
                    // The tongue reaches 0.44 of s below the mouth line but the mouth ends at
                    // 0.32, so it is clipped to the mouth. Restore must come before the outline,
                    // or the clip would cut off the outer half of that stroke.
                    canvas.ClipPath(p, antialias: true);
                    using var tongue = FillPaint(new SKColor(255, 120, 130));
                    canvas.DrawOval(cx, my + s * 0.3f, w * 0.6f, s * 0.14f, tongue);
                    canvas.Restore();
                    Line(canvas, p, ink, s * 0.05f);
                    break;
                }
        }
    }

    private static void Eye(SKCanvas canvas, float x, float y, float rx, float ry, SKColor ink)
    {
        using var fill = FillPaint(ink);
        canvas.DrawOval(x, y, rx, ry, fill);
        using var shine = FillPaint(SKColors.White);
        // The larger highlight sits upper left, matching the light direction in Body.
        canvas.DrawCircle(x - rx * 0.3f, y - ry * 0.38f, rx * 0.38f, shine);
        canvas.DrawCircle(x + rx * 0.35f, y + ry * 0.35f, rx * 0.16f, shine);
    }

    /// <summary>A small glossy highlight spot on a shaded body.</summary>
    public static void Shine(SKCanvas canvas, float x, float y, float rx, float ry, float degrees = -30)
    {
        using var p = Oval(x, y, rx, ry, degrees);
        using var paint = FillPaint(new SKColor(255, 255, 255, 120));
        canvas.DrawPath(p, paint);
    }
}
