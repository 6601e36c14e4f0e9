/*
 * Paints the fixed pictures of an album: plain paper, one page per character, a cover and an 80
 * pixel wide spine. The picture methods hand a drawing callback to Png.Render and return the
 * bitmap to the caller. Inside a callback the order is back to front, so a background that fills
 * the canvas comes first and frames or characters come last. Grain, motifs and scattered stars
 * take their variation from Rng with fixed or index-based seeds, so the same call repeats the same
 * choices. DrawCharacter, Heart and Rng also serve the prize pictures.
 */
using Quorvi.Catalog;
using SkiaSharp;
using static Quorvi.AssetGen.Ink;

namespace Quorvi.AssetGen;

/// <summary>Album book pictures: page backgrounds, cover, spine and plain paper.</summary>
internal static class Album
{
    /// <summary>
    /// Page and Cover place much of their art at literal heights such as 330, 640 and 700, chosen
    /// within 800, so changing these sizes does not move that art.
    /// </summary>
    public const int Width = 600;
    public const int Height = 800;

    private static readonly SKColor PaperColour = Hex(0xFFF8EC);

    /// <summary>Motif per page number, chosen to suit its character (clouds for the cloud, waves for
    /// the otter and the jellyfish, diamonds for the joker...).</summary>
    private static readonly int[] PatternOf = [2, 0, 6, 0, 1, 3, 5, 1, 6, 3, 4, 3, 5, 1, 0, 4, 3, 2, 0, 1, 7];

    /// <summary>Soft paper: a warm base with faint, deterministic fibre blotches.</summary>
    private static void PaperBase(SKCanvas c, SKColor tint, float tintAmount, uint seed)
    {
        // Clear overwrites the whole canvas, so this method has to run before anything else is
        // drawn.
        c.Clear(Mix(PaperColour, tint, tintAmount));
        var rng = new Rng(seed);
        using var grain = new SKBitmap(new SKImageInfo(30, 40, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var y = 0; y < grain.Height; y++)
        {
            for (var x = 0; x < grain.Width; x++)
            {
                // One draw per cell decides both colour and strength: 0.75 gives white at alpha
                // 30, while 0.25 gives brown at alpha 10. Both stay faint enough for the tint to
                // show through.
                var v = rng.NextFloat();
                grain.SetPixel(x, y, v > 0.5f ? new SKColor(255, 255, 255, (byte)(v * 40)) : new SKColor(150, 110, 60, (byte)((1 - v) * 14)));
            }
        }

        using var image = SKImage.FromBitmap(grain);
        using var paint = new SKPaint();
        // Each grain cell grows to 20 x 20 pixels (600 / 30 and 800 / 40). The cubic filter blends
        // neighbouring cells into soft blotches instead of visible squares.
        c.DrawImage(image, new SKRect(0, 0, Width, Height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        // The radius is 560, so the centre stays clear up to 308 pixels out (0.55 of it). A corner
        // lies 500 pixels out and gets about three quarters of the full alpha of 40.
        using var vignette = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height / 2f), Height * 0.7f,
            [SKColors.Transparent, new SKColor(120, 80, 40, 40)], [0.55f, 1f], SKShaderTileMode.Clamp);
        using var vPaint = new SKPaint { Shader = vignette };
        c.DrawRect(0, 0, Width, Height, vPaint);
    }

    /// <summary>
    /// Tint and base are the same colour here, so just the grain and the vignette vary the sheet.
    /// </summary>
    public static SKBitmap Paper() => Png.Render(Width, Height, c => PaperBase(c, PaperColour, 0, 99), opaque: true);

    public static SKBitmap Page(int index) => Png.Render(Width, Height, c =>
    {
        // Single throws unless exactly one character has this index, so a missing or duplicated
        // index stops the page instead of drawing a wrong one.
        var theme = Characters.All.Single(a => a.Index == index).Theme;
        var joker = index == Catalogue.Joker.Index;
        PaperBase(c, theme, joker ? 0.22f : 0.14f, (uint)(1000 + index));
        // pale characters get a deeper motif so their pages do not look blank
        var light = (0.3f * theme.Red + 0.59f * theme.Green + 0.11f * theme.Blue) / 255f;
        // The ink is translucent, which is why Pattern must not paint the same spot repeatedly.
        var ink = WithAlpha(Darken(theme, light > 0.85f ? 0.4f : 0.15f), joker ? 0.26f : 0.2f);
        // Indexes start at 1 and the table at 0, so page 21 reads the last entry, 7 (diamonds). A
        // character with a higher index needs a new entry, or this lookup throws.
        Pattern(c, PatternOf[index - 1], ink, new Rng((uint)index * 7919u));

        // a lighter stage behind the character and a band for the caption
        using var stage = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, 330), 250,
            [WithAlpha(SKColors.White, 0.85f), WithAlpha(SKColors.White, 0f)], [0.55f, 1f], SKShaderTileMode.Clamp);
        using var stagePaint = new SKPaint { Shader = stage, IsAntialias = true };
        c.DrawCircle(Width / 2f, 330, 250, stagePaint);
        var band = Box(90, 640, 510, 712, 36);
        Flat(c, band, WithAlpha(SKColors.White, 0.8f), 4, WithAlpha(Darken(theme, 0.3f), 0.6f));

        // The frame goes on last because the motifs run over the page edges and would otherwise
        // cross it.
        Frame(c, theme, joker);
    }, opaque: true);

    private static void Frame(SKCanvas c, SKColor theme, bool joker)
    {
        var line = joker ? Hex(0xD9A21B) : Darken(theme, 0.35f);
        Line(c, Box(26, 26, Width - 26, Height - 26, 30), line, 8);
        Line(c, Box(42, 42, Width - 42, Height - 42, 22), WithAlpha(line, 0.6f), 3);
        // The corner stars are centred on the corners of the inner line's rectangle, 42 pixels in,
        // and cover the place where it turns.
        foreach (var (x, y) in new[] { (42f, 42f), (Width - 42f, 42f), (42f, Height - 42f), (Width - 42f, Height - 42f) })
        {
            Body(c, Star(x, y, 4, 22, 8, -90, 2), joker ? Hex(0xFFC83D) : Lighten(theme, 0.1f), 4, line);
        }

        for (var k = 1; k <= 3; k++)
        {
            // Gives x = 150, 300 and 450, with the dots sitting on the outer line at top and
            // bottom.
            var x = Width * k / 4f;
            using var dot = FillPaint(WithAlpha(line, 0.7f));
            c.DrawCircle(x, 26, 6, dot);
            c.DrawCircle(x, Height - 26, 6, dot);
        }
    }

    /// <summary>Repeating motifs: 0 dots, 1 stars, 2 hearts, 3 leaves, 4 waves, 5 stripes, 6 clouds, 7 diamonds.</summary>
    private static void Pattern(SKCanvas c, int kind, SKColor ink, Rng rng)
    {
        using var fill = FillPaint(ink);
        const float step = 74;
        // Going one step beyond the page fills the right and bottom edges: 12 rows down to y = 814
        // and 10 columns.
        for (var row = 0; row * step < Height + step; row++)
        {
            for (var col = 0; col * step < Width + step; col++)
            {
                // Odd rows shift by half a step, 37 pixels, so the motifs are staggered like
                // bricks.
                var x = col * step + (row % 2 == 0 ? 0 : step / 2);
                var y = row * step;
                // Between -15 and 15, used as degrees by stars and hearts. It is drawn for every
                // cell whatever the kind, so moving or removing this call changes the sizes of the
                // dots too.
                var jitter = rng.NextFloat() * 30 - 15;
                switch (kind)
                {
                    case 0:
                        c.DrawCircle(x, y, 9 + rng.NextFloat() * 5, fill);
                        break;
                    case 1:
                        c.DrawPath(Star(x, y, 5, 16, 7, -90 + jitter, 2), fill);
                        break;
                    case 2:
                        c.DrawPath(Heart(x, y, 13, jitter), fill);
                        break;
                    case 3:
                        c.DrawPath(Leaf(new SKPoint(x - 12, y + 12), new SKPoint(x + 14, y - 14), 9), fill);
                        break;
                    case 4:
                        // A wave spans the whole row, so it is drawn once per row; repeating it
                        // for each column would stack the translucent ink ten times.
                        if (col == 0)
                        {
                            var wave = new SKPath();
                            wave.MoveTo(-20, y);
                            for (var k = 0; k < 12; k++)
                            {
                                // Twelve arcs of 60 pixels run from -20 to 700, past both edges.
                                // Control points alternate 18 above and below, and a quadratic
                                // curve reaches half of that, so the wave swings 9 pixels each
                                // way.
                                wave.QuadTo(-20 + k * 60 + 30, y + (k % 2 == 0 ? -18 : 18), -20 + (k + 1) * 60, y);
                            }

                            Line(c, wave, ink, 7);
                        }

                        break;
                    case 5:
                        if (row == 0 && col == 0)
                        {
                            // The stripes cover the page in one go, hence the single cell. Each
                            // drops 800 while moving 800 right, so starting at -Height is what
                            // brings stripes to the lower left corner.
                            for (var k = -Height; k < Width + Height; k += 56)
                            {
                                Line(c, Segment(k, 0, k + Height, Height), ink, 14);
                            }
                        }

                        break;
                    case 7:
                        c.DrawPath(Poly(new SKPoint(x, y - 16), new SKPoint(x + 11, y), new SKPoint(x, y + 16), new SKPoint(x - 11, y)), fill);
                        break;
                    default:
                        // The parts are merged into one outline before filling; filled separately,
                        // their overlaps would show darker in translucent ink.
                        c.DrawPath(Union(Circle(x - 12, y, 10), Circle(x + 2, y - 6, 13), Circle(x + 16, y, 9), Box(x - 22, y - 2, x + 25, y + 10, 5)), fill);
                        break;
                }
            }
        }
    }

    public static SKPath Heart(float x, float y, float s, float degrees = 0)
    {
        var p = new SKPath();
        // Starts at the bottom tip, rises over the left lobe to the notch and returns by the
        // mirrored right lobe. With s = 13 the tip is 13 below y and the notch 6.5 above it.
        p.MoveTo(x, y + s);
        p.CubicTo(x - s * 2, y - s * 0.2f, x - s * 0.8f, y - s * 1.6f, x, y - s * 0.5f);
        p.CubicTo(x + s * 0.8f, y - s * 1.6f, x + s * 2, y - s * 0.2f, x, y + s);
        p.Close();
        if (degrees != 0)
        {
            p.Transform(SKMatrix.CreateRotationDegrees(degrees, x, y));
        }

        return p;
    }

    public static SKBitmap Cover() => Png.Render(Width, Height, c =>
    {
        var violet = Hex(0x6A3FC0);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
            [Hex(0x8A4FD8), violet, Hex(0x4A2A8A)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, Width, Height, paint);
        var rng = new Rng(4242);
        using var starPaint = FillPaint(new SKColor(255, 255, 255, 60));
        for (var k = 0; k < 60; k++)
        {
            // Arguments are evaluated left to right, so x, y and size take their random values in
            // that order; reordering them rearranges the sky.
            c.DrawPath(Star(rng.NextFloat() * Width, rng.NextFloat() * Height, 4, 4 + rng.NextFloat() * 8, 2, -90), starPaint);
        }

        var gold = Hex(0xFFC83D);
        Line(c, Box(30, 30, Width - 30, Height - 30, 34), gold, 10);
        Line(c, Box(50, 50, Width - 50, Height - 50, 24), WithAlpha(gold, 0.6f), 4);
        Flat(c, Circle(Width / 2f, 470, 170), WithAlpha(SKColors.White, 0.14f), 6, WithAlpha(gold, 0.8f));
        Brand.Word(c, Width / 2f, 240, 0.72f);
        // a parade of friends on the cover
        DrawCharacter(c, 9, Width / 2f - 110, 470, 0.42f);
        DrawCharacter(c, 1, Width / 2f + 110, 470, 0.42f);
        // Drawn after its two neighbours so that it stands in front where they overlap.
        DrawCharacter(c, Catalogue.Joker.Index, Width / 2f, 450, 0.6f);
        for (var k = 0; k < 5; k++)
        {
            Body(c, Star(120 + k * 90, 700, 5, 18, 8, -90, 2), gold, 4, Hex(0x4A2A7A));
        }
    }, opaque: true);

    public static SKBitmap Spine() => Png.Render(80, Height, c =>
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(80, 0),
            [Hex(0x3E2277), Hex(0x7A48CC), Hex(0x3E2277)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, 80, Height, paint);
        var gold = Hex(0xFFC83D);
        foreach (var y in new[] { 60f, 80f, Height - 80f, Height - 60f })
        {
            Flat(c, Box(0, y - 5, 80, y + 5, 0), gold, 0);
        }

        for (var k = 0; k < 3; k++)
        {
            Body(c, Star(40, 300 + k * 100, 5, 20, 9, -90, 2), gold, 4, Hex(0x3E2277));
        }
    }, opaque: true);

    /// <summary>A character drawn centred at (x, y) at the given scale of its 512 art.</summary>
    public static void DrawCharacter(SKCanvas c, int index, float x, float y, float scale, bool silhouette = false)
    {
        var art = Characters.All.Single(a => a.Index == index);
        c.Save();
        // Moves the origin to the art's top left corner before scaling. At scale 0.5, art of size
        // 512 starts 128 pixels left of and above (x, y).
        c.Translate(x - Characters.Size * scale / 2, y - Characters.Size * scale / 2);
        c.Scale(scale);
        if (silhouette)
        {
            // SrcIn keeps the alpha of the finished layer and replaces its colour, giving a flat
            // dark shape with the same outline. The filter takes effect at the inner Restore, so
            // both Restore calls are needed.
            using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(30, 24, 40), SKBlendMode.SrcIn) };
            c.SaveLayer(layer);
            art.Draw(c);
            c.Restore();
        }
        else
        {
            art.Draw(c);
        }

        c.Restore();
    }
}

/// <summary>Small deterministic generator (xorshift32), independent of the runtime's Random.</summary>
internal sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero would stay zero through every shift and xor, so a zero seed is swapped for a fixed
    /// non-zero one.
    /// </summary>
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float NextFloat()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The upper 24 bits divided by 2^24 fit a float exactly, so the result is at least 0 and
        // below 1. Seed 1 first gives state 270369, hence 1056 / 16777216, about 0.00006.
        return (state >> 8) / 16777216f;
    }
}
