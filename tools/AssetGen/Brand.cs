using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>The logo word drawn from our own stroke letters (no font files), the logo and the icon.</summary>
internal static class Brand
{
    private const float StrokeWidth = 34;

    private static readonly SKColor[] LetterColours =
        [Hex(0xFF5C8A), Hex(0xFF9A3C), Hex(0xFFC83D), Hex(0x5CC67A), Hex(0x3D8BFF), Hex(0x8A4FD8)];

    /// <summary>Centre lines of the letters Q u o r v i, baseline at y = 0, in font units.</summary>
    private static List<(SKPath Path, float Advance)> Letters()
    {
        var q = new SKPath();
        q.AddCircle(68, -70, 62);
        q.MoveTo(112, -26);
        q.LineTo(146, 12);

        var u = new SKPath();
        u.MoveTo(0, -100);
        u.LineTo(0, -44);
        u.ArcTo(new SKRect(0, -88, 84, 0), 180, -180, false);
        u.LineTo(84, -100);
        u.MoveTo(84, -100);
        u.LineTo(84, 0);

        var o = new SKPath();
        o.AddCircle(48, -50, 48);

        var r = new SKPath();
        r.MoveTo(0, -100);
        r.LineTo(0, 0);
        r.MoveTo(0, -56);
        r.QuadTo(8, -100, 62, -98);

        var v = new SKPath();
        v.MoveTo(0, -100);
        v.LineTo(44, 0);
        v.LineTo(88, -100);

        var i = new SKPath();
        i.MoveTo(0, -100);
        i.LineTo(0, 0);

        return [(q, 172), (u, 122), (o, 134), (r, 100), (v, 126), (i, 0)];
    }

    /// <summary>Width of the word in font units (centre lines plus the stroke).</summary>
    public const float WordWidth = 172 + 122 + 134 + 100 + 126 + StrokeWidth;

    /// <summary>Draws the word centred on (cx, baseline y); scale converts font units to pixels.</summary>
    public static void Word(SKCanvas canvas, float cx, float baseline, float scale, bool sticker = true)
    {
        canvas.Save();
        canvas.Translate(cx - WordWidth * scale / 2 + StrokeWidth * scale / 2, baseline);
        canvas.Scale(scale);
        var x = 0f;
        var shapes = new List<SKPath>();
        foreach (var (path, advance) in Letters())
        {
            var shape = Thick(path, StrokeWidth);
            shape.Offset(x, 0);
            shapes.Add(shape);
            x += advance;
        }

        // the i's dot is a little star
        var dot = Star(x, -150, 5, 26, 12, -90, 4);
        shapes.Add(dot);
        var all = Union([.. shapes]);
        if (sticker)
        {
            // opaque rim only: the share image stamps any pixel above 10 % alpha at full strength
            Line(canvas, all, Hex(0x4A2A7A), 40);
            Line(canvas, all, SKColors.White, 28);
            canvas.DrawPath(all, Fill(SKColors.White));
        }

        for (var k = 0; k < shapes.Count; k++)
        {
            var colour = k < LetterColours.Length ? LetterColours[k] : Hex(0xFFC83D);
            Body(canvas, shapes[k], colour, 0);
            using var gloss = Ink.StrokePaint(new SKColor(255, 255, 255, 110), 6);
            canvas.Save();
            canvas.ClipPath(shapes[k], antialias: true);
            canvas.Translate(-5, -6);
            canvas.DrawPath(shapes[k], gloss);
            canvas.Restore();
        }

        canvas.Restore();
    }

    private static SKPaint Fill(SKColor c) => FillPaint(c);

    /// <summary>Square, so that the share image's square stamp keeps its proportions.</summary>
    public static SKBitmap Logo() => Png.Render(512, 512, c =>
    {
        // ribbon of small stars arched over the word
        for (var k = 0; k < 7; k++)
        {
            var a = (200 + k * 140f / 6) * MathF.PI / 180;
            var x = 256 + 200 * MathF.Cos(a);
            var y = 300 + 140 * MathF.Sin(a);
            var star = Star(x, y, 5, k % 2 == 0 ? 28 : 20, k % 2 == 0 ? 12 : 9, -90, 3);
            Line(c, star, Hex(0x4A2A7A), 14);
            Body(c, star, LetterColours[k % LetterColours.Length], 6, SKColors.White);
        }

        Word(c, 256, 300, 0.66f);
        var ribbon = new SKPath();
        ribbon.MoveTo(110, 340);
        ribbon.QuadTo(256, 390, 402, 340);
        ribbon.LineTo(402, 374);
        ribbon.QuadTo(256, 424, 110, 374);
        ribbon.Close();
        Line(c, ribbon, Hex(0x4A2A7A), 16);
        Body(c, ribbon, Hex(0x8A4FD8), 8, SKColors.White);
        for (var k = 0; k < 5; k++)
        {
            var t = (k + 1) / 6f;
            var x = 110 + 292 * t;
            var y = 357 + 50 * 4 * t * (1 - t) / 2;
            using var dotPaint = FillPaint(SKColors.White);
            c.DrawCircle(x, y, 5, dotPaint);
        }
    });

    public static SKBitmap Icon() => Png.Render(256, 256, c =>
    {
        var tile = Box(8, 8, 248, 248, 56);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(256, 256),
            [Hex(0xFF7EB6), Hex(0x8A4FD8)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawPath(tile, paint);
        Line(c, tile, new SKColor(255, 255, 255, 90), 6);
        var q = new SKPath();
        q.AddCircle(124, 120, 64);
        q.MoveTo(152, 152);
        q.LineTo(192, 196);
        var shape = Thick(q, 34);
        Line(c, shape, Hex(0x4A2A7A), 14);
        Body(c, shape, Hex(0xFFF4D6), 0);
        Body(c, Star(196, 62, 5, 30, 13, -90, 3), Hex(0xFFC83D), 5, SKColors.White);
    });
}
