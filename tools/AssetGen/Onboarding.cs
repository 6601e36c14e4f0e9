/*
 * Draws the three onboarding pictures, one per call to Page, on a transparent square canvas. Page
 * paints the pastel blob and then passes the canvas to Scan, AlbumFills or JokerPrize. Those
 * combine Ink shapes with characters from Album, a prize from Gifts and the mock code from
 * CodePattern. Positions are fixed pixels for the 720 canvas and several depend on one another, so
 * move related shapes together. The caller owns the bitmap.
 */
using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>Three onboarding illustrations: scan a doll's code, the album fills with colour, a joker
/// code wins a prize. Transparent around a soft pastel blob so they sit on any page colour.</summary>
internal static class Onboarding
{
    public const int Size = 720;

    public static SKBitmap Page(int number) => Png.Render(Size, Size, c =>
    {
        var blob = Union(Circle(360, 370, 280), Circle(200, 250, 140), Circle(540, 520, 130));
        // Numbers start at 1. Both this switch and the next treat anything but 1 and 2 as the
        // third page, so background and scene stay matched.
        Flat(c, blob, number switch { 1 => Hex(0xDFF1FF), 2 => Hex(0xFFF1D6), _ => Hex(0xF1E4FF) }, 0);
        switch (number)
        {
            case 1:
                Scan(c);
                break;
            case 2:
                AlbumFills(c);
                break;
            default:
                JokerPrize(c);
                break;
        }
    });

    /// <summary>A decorative (not decodable) code pattern with the three finder squares.</summary>
    public static void CodePattern(SKCanvas c, float x, float y, float size, SKColor ink, uint seed)
    {
        const int n = 21;
        var m = size / n;
        // A white plate one module wider on all sides keeps the pattern readable on dark ground.
        // For size 110 a module is about 5.2 pixels.
        Flat(c, Box(x - m, y - m, x + size + m, y + size + m, m), SKColors.White, 0);
        using var paint = FillPaint(ink);
        var rng = new Rng(seed);
        for (var r = 0; r < n; r++)
        {
            for (var q = 0; q < n; q++)
            {
                // Reserves 8 by 8 cells in three corners for finders of 7 by 7, which leaves a
                // white strip one module wide. The test comes before NextFloat, so reserved cells
                // use up no random number; swapping the two would change the pattern.
                var inFinder = (r < 8 && q < 8) || (r < 8 && q >= n - 8) || (r >= n - 8 && q < 8);
                if (!inFinder && rng.NextFloat() < 0.5f)
                {
                    c.DrawRect(x + q * m, y + r * m, m, m, paint);
                }
            }
        }

        // Squares of 7, 5 and 3 modules in ink, white and ink form the rings, so they must be
        // painted from large to small.
        foreach (var (fx, fy) in new[] { (0, 0), (n - 7, 0), (0, n - 7) })
        {
            c.DrawRect(x + fx * m, y + fy * m, 7 * m, 7 * m, paint);
            using var white = FillPaint(SKColors.White);
            c.DrawRect(x + (fx + 1) * m, y + (fy + 1) * m, 5 * m, 5 * m, white);
            c.DrawRect(x + (fx + 2) * m, y + (fy + 2) * m, 3 * m, 3 * m, paint);
        }
    }

    private static void Phone(SKCanvas c, float l, float t, float w, float h)
    {
        Body(c, Box(l, t, l + w, t + h, 40), Hex(0x3A3556), 8);
        Flat(c, Box(l + 16, t + 40, l + w - 16, t + h - 40, 22), Hex(0x23304A), 0);
        Flat(c, Box(l + w / 2 - 30, t + 16, l + w / 2 + 30, t + 24, 4), Hex(0x6A6486), 0);
    }

    private static void Scan(SKCanvas c)
    {
        // the doll with its code tag
        Album.DrawCharacter(c, 8, 230, 330, 0.62f);
        Line(c, Segment(262, 420, 250, 506), Hex(0x8A8A8A), 5);
        CodePattern(c, 195, 510, 110, Hex(0x2C1E30), 5);
        // the phone looking at the tag
        Phone(c, 400, 180, 240, 440);
        // Uses the same seed as the tag by the doll, so the phone shows the same code at a larger
        // size.
        CodePattern(c, 455, 320, 130, Hex(0x2C1E30), 5);
        var bracket = Hex(0x5CF2A0);
        // The frame lies 15 pixels outside the code, which covers 455 to 585 by 320 to 450. Change
        // both together.
        const float l = 440, t = 305, r = 600, b = 465, k = 34;
        // dx and dy point inwards from the corner. The top right one runs from (600, 339) to (600,
        // 305) to (566, 305).
        foreach (var (x, y, dx, dy) in new[] { (l, t, 1, 1), (r, t, -1, 1), (l, b, 1, -1), (r, b, -1, -1) })
        {
            var p = new SKPath();
            p.MoveTo(x, y + dy * k);
            p.LineTo(x, y);
            p.LineTo(x + dx * k, y);
            Line(c, p, bracket, 8);
        }

        using var glow = FillPaint(WithAlpha(bracket, 0.5f));
        // Spans x 444 to 596, the inner edges of the bracket strokes, which are 8 wide and centred
        // on 440 and 600.
        c.DrawRect(444, 380, 152, 6, glow);
        Body(c, Star(600, 200, 4, 30, 9, -90), Hex(0xFFE36E), 0);
        Body(c, Star(130, 190, 4, 22, 7, -90), Hex(0xFFE36E), 0);
    }

    private static void AlbumFills(SKCanvas c)
    {
        var cover = Hex(0x6A3FC0);
        Body(c, Box(90, 190, 630, 560, 26), cover, 8);
        Flat(c, Box(110, 205, 355, 540, 16), Hex(0xFFF8EC), 4, Hex(0xD9C9A8));
        Flat(c, Box(365, 205, 610, 540, 16), Hex(0xFFF8EC), 4, Hex(0xD9C9A8));
        Line(c, Segment(360, 200, 360, 548), Darken(cover, 0.4f), 6);
        Album.DrawCharacter(c, 1, 232, 360, 0.44f);
        // right page: a character still missing, a plain black silhouette as in the album
        Album.DrawCharacter(c, 12, 488, 360, 0.44f, silhouette: true);
        // sparkles around the found one only
        foreach (var (x, y, s) in new[] { (130f, 380f, 22f), (330f, 360f, 30f), (260f, 240f, 16f) })
        {
            Body(c, Star(x, y, 4, s, s * 0.3f, -90), Hex(0xFFE36E), 0);
        }

        // progress bar under the book
        Flat(c, Box(170, 600, 550, 636, 18), Hex(0xE0D6F0), 0);
        // Filled to 250 of 380 pixels, about two thirds. The radius of 18 is half the bar's
        // height, which gives round ends.
        Flat(c, Box(170, 600, 420, 636, 18), Hex(0x5CC67A), 0);
    }

    private static void JokerPrize(SKCanvas c)
    {
        CodePattern(c, 90, 250, 170, Hex(0x6A3FC0), 21);
        Body(c, Star(175, 230, 5, 34, 15, -90, 3), Hex(0xFFC83D), 5, SKColors.White);
        var arrow = new SKPath();
        arrow.MoveTo(310, 340);
        arrow.LineTo(400, 340);
        arrow.MoveTo(370, 305);
        arrow.LineTo(405, 340);
        arrow.LineTo(370, 375);
        Line(c, arrow, Hex(0x8A4FD8), 18);
        // Gifts.Draw hands over a new bitmap, so it is disposed here after being scaled from 512
        // to 300 pixels.
        using var gift = Gifts.Draw(3);
        Png.DrawScaled(c, gift, new SKRect(390, 170, 690, 470));
        var rng = new Rng(333);
        SKColor[] colours = [Hex(0xFF5C8A), Hex(0xFFC83D), Hex(0x5CC67A), Hex(0x3D8BFF), Hex(0x8A4FD8)];
        for (var k = 0; k < 26; k++)
        {
            // Each piece takes x, y and then its angle from the same generator, so reordering
            // these calls would rearrange the confetti. It is painted last and may fall in front
            // of the prize.
            var x = 360 + rng.NextFloat() * 340;
            var y = 120 + rng.NextFloat() * 480;
            var col = colours[k % colours.Length];
            // Save and Restore keep each turn to its own piece; without them the rotations would
            // add up.
            c.Save();
            c.RotateDegrees(rng.NextFloat() * 180, x, y);
            Flat(c, Box(x - 10, y - 4, x + 10, y + 4, 3), col, 0);
            c.Restore();
        }
    }
}
