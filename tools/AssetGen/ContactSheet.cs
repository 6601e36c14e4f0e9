/*
 * Lays out the bitmaps that a Generator has kept on one opaque picture and saves it as a PNG.
 * Write works out the sheet size from the bitmap counts, then paints inside the callback given to
 * Png.Render: character pairs in four columns, page thumbnails under them, then a single row with
 * cover, gifts and logo. Run must have finished on the generator first, because its collections
 * start empty and Cover and Logo start null. The bitmaps are read, not disposed.
 */
using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>An overview picture for reviewers: every character in colour beside its silhouette,
/// the page backgrounds, the gifts, the cover and the logo.</summary>
internal static class ContactSheet
{
    private const int Cell = 150;
    private const int Gap = 14;

    public static void Write(Generator g, string file)
    {
        const int columns = 4;
        var pairWidth = Cell * 2 + Gap;
        var width = Gap + columns * (pairWidth + Gap * 2);
        // Integer division rounded up, so a part-filled row still gets its space: 21 characters
        // give (21 + 3) / 4 = 6 rows.
        var charRows = (g.CharacterBitmaps.Count + columns - 1) / columns;
        const int pageW = 88;
        const int pageH = 117;
        var pagesPerRow = (width - Gap) / (pageW + Gap);
        var pageRows = (g.PageBitmaps.Count + pagesPerRow - 1) / pagesPerRow;
        // Has to add up the same steps the drawing code takes for its y positions; anything below
        // this height is cut off.
        var height = Gap + charRows * (Cell + Gap) + Gap + pageRows * (pageH + Gap) + Gap + 240 + Gap;
        using var sheet = Png.Render(width, height, canvas =>
        {
            canvas.Clear(new SKColor(236, 232, 242));
            // SrcIn keeps the bitmap's alpha but replaces its colour with black, which makes the
            // silhouette.
            using var filter = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Black, SKBlendMode.SrcIn),
            };
            using var cellBack = Ink.FillPaint(SKColors.White);
            var i = 0;
            foreach (var (_, bmp) in g.CharacterBitmaps)
            {
                var x = Gap + i % columns * (pairWidth + Gap * 2);
                var y = Gap + i / columns * (Cell + Gap);
                canvas.DrawRoundRect(x - 4, y - 4, pairWidth + 8, Cell + 8, 12, 12, cellBack);
                Png.DrawScaled(canvas, bmp, new SKRect(x, y, x + Cell, y + Cell));
                Png.DrawScaled(canvas, bmp, new SKRect(x + Cell + Gap, y, x + pairWidth, y + Cell), filter);
                i++;
            }

            var top = Gap + charRows * (Cell + Gap) + Gap;
            i = 0;
            foreach (var (_, bmp) in g.PageBitmaps)
            {
                var x = Gap + i % pagesPerRow * (pageW + Gap);
                var y = top + i / pagesPerRow * (pageH + Gap);
                Png.DrawScaled(canvas, bmp, new SKRect(x, y, x + pageW, y + pageH));
                i++;
            }

            top += pageRows * (pageH + Gap) + Gap;
            var left = Gap;
            if (g.Cover is { } cover)
            {
                Png.DrawScaled(canvas, cover, new SKRect(left, top, left + 180, top + 240));
                left += 180 + Gap;
            }

            foreach (var gift in g.GiftBitmaps)
            {
                Png.DrawScaled(canvas, gift, new SKRect(left, top + 20, left + 200, top + 220));
                left += 200 + Gap;
            }

            // This row does not wrap. With a cover and four gifts the logo spans x 1064 to 1304 on
            // a sheet 1382 wide; a fifth gift would push it past the edge.
            if (g.Logo is { } logo)
            {
                Png.DrawScaled(canvas, logo, new SKRect(left, top, left + 240, top + 240));
            }
        }, opaque: true);
        Png.Save(sheet, file);
    }
}
