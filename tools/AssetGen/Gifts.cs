/*
 * Draws one prize picture on a transparent 512 pixel square, picked by a prize number. Draw paints
 * a shared glow with sparkles first and then hands the same canvas to one prize method, which
 * layers its shapes from back to front. Characters and the heart tag come from Album, so a change
 * to the art or to those helpers shows up here as well.
 */
using Quorvi.Catalog;
using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>Prize pictures by prize type: 0 plush, 1 figure set, 2 backpack, 3 golden joker trophy.</summary>
internal static class Gifts
{
    public const int Size = 512;

    public static SKBitmap Draw(int prizeType) => Png.Render(Size, Size, c =>
    {
        Glow(c);
        switch (prizeType)
        {
            case 0:
                Plush(c);
                break;
            case 1:
                FigureSet(c);
                break;
            case 2:
                Backpack(c);
                break;
            // Takes 3 and any number without a case of its own, so an unknown prize type yields
            // the trophy rather than an error.
            default:
                Trophy(c);
                break;
        }
    });

    private static void Glow(SKCanvas c)
    {
        // The colour fades to alpha 0 exactly at the circle's radius of 250, so the glow has no
        // visible edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(256, 256), 250,
            [new SKColor(255, 240, 180, 150), new SKColor(255, 240, 180, 0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(256, 256, 250, paint);
        var rng = new Rng(77);
        for (var k = 0; k < 8; k++)
        {
            // Stars sit 45 degrees apart, turned by 0.3 radians so none lies straight above or
            // beside the centre. Their distance of 200 to 230 plus a size of 16 stays within the
            // 256 available.
            var a = k * MathF.PI / 4 + 0.3f;
            var r = 200 + rng.NextFloat() * 30;
            Body(c, Star(256 + r * MathF.Cos(a), 256 + r * MathF.Sin(a), 4, 16, 5, -90), Hex(0xFFE36E), 0);
        }
    }

    private static void Plush(SKCanvas c)
    {
        Album.DrawCharacter(c, 6, 256, 250, 0.82f);
        // stitches show it is a soft toy
        using var stitch = StrokePaint(new SKColor(90, 50, 30, 200), 4);
        // Dashes of 10 with gaps of 9 split the 70 pixel seam below into four stitches.
        using var dash = SKPathEffect.CreateDash([10, 9], 0);
        stitch.PathEffect = dash;
        c.DrawLine(256, 330, 256, 400, stitch);
        var tag = Album.Heart(350, 420, 34, 15);
        Body(c, tag, Hex(0xFF5C8A), 6);
        Line(c, Curve(new SKPoint(340, 392), new SKPoint(320, 370), new SKPoint(300, 380)), Hex(0xFFC83D), 5);
    }

    private static void FigureSet(SKCanvas c)
    {
        var box = Box(70, 360, 442, 450, 22);
        Body(c, box, Hex(0x3D8BFF), 9);
        Flat(c, Box(70, 380, 442, 396, 0), Hex(0xFFC83D), 0);
        Album.DrawCharacter(c, 2, 140, 290, 0.38f);
        Album.DrawCharacter(c, 8, 372, 290, 0.38f);
        // The middle figure is larger and drawn last, so it overlaps the two beside it, and all
        // three stand in front of the box.
        Album.DrawCharacter(c, 5, 256, 250, 0.48f);
        for (var k = 0; k < 3; k++)
        {
            Body(c, Star(150 + k * 106, 420, 5, 14, 6, -90, 2), SKColors.White, 0);
        }
    }

    private static void Backpack(SKCanvas c)
    {
        var red = Hex(0xFF5C8A);
        // The same curve is stroked twice, 26 wide in dark and 14 wide in red, which leaves a 6
        // pixel outline on each side. The body drawn next hides the lower ends.
        Line(c, Curve(new SKPoint(190, 150), new SKPoint(256, 60), new SKPoint(322, 150)), Darken(red, 0.35f), 26);
        Line(c, Curve(new SKPoint(190, 150), new SKPoint(256, 60), new SKPoint(322, 150)), red, 14);
        Body(c, Box(130, 130, 382, 450, 80), red, 11);
        Body(c, Box(160, 300, 352, 430, 40), Hex(0xFF9A3C), 9);
        Line(c, Segment(176, 322, 336, 322), Darken(Hex(0xFF9A3C), 0.4f), 5);
        Body(c, Box(248, 312, 266, 346, 6), Hex(0xFFC83D), 4);
        Body(c, Star(256, 210, 5, 52, 24, -90, 6), Hex(0xFFC83D), 7);
        Body(c, Box(100, 250, 134, 400, 14), Darken(red, 0.1f), 8);
        Body(c, Box(378, 250, 412, 400, 14), Darken(red, 0.1f), 8);
        Shine(c, 180, 190, 30, 14);
    }

    private static void Trophy(SKCanvas c)
    {
        var gold = Hex(0xFFC83D);
        // Both handles are drawn before the cup so that they join it from behind.
        Line(c, Curve(new SKPoint(150, 170), new SKPoint(60, 200), new SKPoint(170, 290)), Darken(gold, 0.4f), 28);
        Line(c, Curve(new SKPoint(362, 170), new SKPoint(452, 200), new SKPoint(342, 290)), Darken(gold, 0.4f), 28);
        Line(c, Curve(new SKPoint(150, 170), new SKPoint(60, 200), new SKPoint(170, 290)), gold, 14);
        Line(c, Curve(new SKPoint(362, 170), new SKPoint(452, 200), new SKPoint(342, 290)), gold, 14);
        // Plinth, foot, stem and cup are stacked upwards with overlaps of 2, 4 and 10 pixels, so
        // no gap shows between them. Moving one part means checking its neighbours.
        Body(c, Box(176, 430, 336, 470, 10), Hex(0x6A3FC0), 8);
        Body(c, Box(206, 380, 306, 432, 10), gold, 8);
        Body(c, Box(236, 320, 276, 384, 8), gold, 8);
        var cup = new SKPath();
        cup.MoveTo(140, 130);
        cup.LineTo(372, 130);
        cup.CubicTo(372, 260, 330, 330, 256, 330);
        cup.CubicTo(182, 330, 140, 260, 140, 130);
        cup.Close();
        Body(c, cup, gold, 11);
        // The half width of 116 matches the cup's opening from 140 to 372, and drawing it after
        // the cup covers the straight top edge.
        Body(c, Oval(256, 130, 116, 18), Lighten(gold, 0.3f), 8);
        // About 143 pixels high around y = 220, the joker fits between the rim at 130 and the
        // cup's lowest point at 330.
        Album.DrawCharacter(c, Catalogue.Joker.Index, 256, 220, 0.28f);
        Shine(c, 180, 190, 16, 40, 10);
        Body(c, Star(256, 452, 5, 14, 6, -90, 2), gold, 0);
    }
}
