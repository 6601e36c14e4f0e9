using StbImageSharp;

namespace Quorvi.EndToEnd.Tests.Support;

/// <summary>A decoded PNG with the few measures the window tests need.</summary>
public sealed class Picture
{
    private readonly byte[] rgba;

    public int Width { get; }
    public int Height { get; }

    private Picture(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        rgba = image.Data;
    }

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>This picture with every pixel's colour passed through <paramref name="map"/>.</summary>
    public Picture Mapped(Func<(byte R, byte G, byte B), (byte R, byte G, byte B)> map)
    {
        var result = (byte[])rgba.Clone();
        for (var i = 0; i < result.Length; i += 4)
        {
            var (r, g, b) = map((result[i], result[i + 1], result[i + 2]));
            (result[i], result[i + 1], result[i + 2]) = (r, g, b);
        }
        return new Picture(Width, Height, result);
    }

    /// <summary>This picture enlarged <paramref name="factor"/> times with bilinear filtering, as a GPU stretches a small frame.</summary>
    public Picture Stretched(int factor)
    {
        int width = Width * factor, height = Height * factor;
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Clamp((y + 0.5) / factor - 0.5, 0, Height - 1);
            int y0 = (int)sy, y1 = Math.Min(Height - 1, y0 + 1);
            var fy = sy - y0;
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Clamp((x + 0.5) / factor - 0.5, 0, Width - 1);
                int x0 = (int)sx, x1 = Math.Min(Width - 1, x0 + 1);
                var fx = sx - x0;
                for (var c = 0; c < 4; c++)
                {
                    double At(int px, int py) => rgba[(py * Width + px) * 4 + c];
                    var top = At(x0, y0) * (1 - fx) + At(x1, y0) * fx;
                    var bottom = At(x0, y1) * (1 - fx) + At(x1, y1) * fx;
                    result[(y * width + x) * 4 + c] = (byte)Math.Round(top * (1 - fy) + bottom * fy);
                }
            }
        }
        return new Picture(width, height, result);
    }

    /// <summary>
    /// How wide, in pixels, the soft edge between text and its fill is, averaged over every
    /// crossing from fill to a glyph's solid core (or back) along the region's rows. Text
    /// rasterised at its drawn size keeps this near 1; text drawn small and stretched widens it.
    /// </summary>
    public double TextEdgeWidth(int x0, int y0, int x1, int y1)
    {
        var (_, fill, text) = TextContrast(x0, y0, x1, y1);
        double lFill = Luminance(fill), lText = Luminance(text);
        long total = 0, crossings = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            // -1 fill, +1 core, 0 edge; a run of edge pixels between a fill and a core is one crossing.
            var lastSolid = 0;
            var run = 0;
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var t = (Luminance(this[x, y]) - lFill) / (lText - lFill);
                var kind = t < 0.1 ? -1 : t > 0.9 ? 1 : 0;
                if (kind == 0)
                {
                    run++;
                    continue;
                }
                if (lastSolid != 0 && kind != lastSolid)
                {
                    total += run;
                    crossings++;
                }
                lastSolid = kind;
                run = 0;
            }
        }
        if (crossings == 0) throw new ArgumentException("no text edge in the region");
        return (double)total / crossings;
    }

    public static Picture Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Distinct colours in a region, each channel reduced to 5 bits so noise does not count.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return seen.Count;
    }

    /// <summary>Share of a region's pixels whose brightness differs from the region's most common one by more than a quarter.</summary>
    public double ContrastShare(int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<int, int>();
        var lumas = new List<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                var luma = (r * 299 + g * 587 + b * 114) / 1000;
                lumas.Add(luma);
                counts[luma / 8] = counts.GetValueOrDefault(luma / 8) + 1;
            }
        if (lumas.Count == 0) return 0;
        var common = counts.MaxBy(c => c.Value).Key * 8 + 4;
        return lumas.Count(l => Math.Abs(l - common) > 64) / (double)lumas.Count;
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    public static double Luminance((byte R, byte G, byte B) c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    public static double ContrastRatio((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Contrast of the text drawn over a plain fill: the fill is the region's most common colour,
    /// the text the colour that stands out from it at the 98th percentile (the glyphs' solid
    /// cores, not their soft edges).
    /// </summary>
    public (double Ratio, (byte R, byte G, byte B) Fill, (byte R, byte G, byte B) Text) TextContrast(int x0, int y0, int x1, int y1)
    {
        var pixels = new List<(byte R, byte G, byte B)>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                pixels.Add(this[x, y]);
        if (pixels.Count == 0) throw new ArgumentException("the region lies outside the picture");
        var fill = pixels.GroupBy(p => (p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3)).MaxBy(g => g.Count())!
            .Aggregate((R: 0, G: 0, B: 0, N: 0), (a, p) => (a.R + p.R, a.G + p.G, a.B + p.B, a.N + 1));
        var fillColour = ((byte)(fill.R / fill.N), (byte)(fill.G / fill.N), (byte)(fill.B / fill.N));
        var ranked = pixels.OrderBy(p => ContrastRatio(p, fillColour)).ToList();
        var text = ranked[(int)(ranked.Count * 0.98)];
        return (ContrastRatio(text, fillColour), fillColour, text);
    }

    /// <summary>
    /// Contrast of a label whose box may be much larger than its glyphs: the fill is the box's
    /// most common colour, the text the colour at the 99.5th percentile of contrast with it.
    /// </summary>
    public (double Ratio, (byte R, byte G, byte B) Fill, (byte R, byte G, byte B) Text) LabelContrast(int x0, int y0, int x1, int y1)
    {
        var pixels = new List<(byte R, byte G, byte B)>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                pixels.Add(this[x, y]);
        if (pixels.Count == 0) throw new ArgumentException("the region lies outside the picture");
        var fill = pixels.GroupBy(p => (p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3)).MaxBy(g => g.Count())!
            .Aggregate((R: 0, G: 0, B: 0, N: 0), (a, p) => (a.R + p.R, a.G + p.G, a.B + p.B, a.N + 1));
        var fillColour = ((byte)(fill.R / fill.N), (byte)(fill.G / fill.N), (byte)(fill.B / fill.N));
        var ranked = pixels.OrderBy(p => ContrastRatio(p, fillColour)).ToList();
        var text = ranked[Math.Min(ranked.Count - 1, (int)(ranked.Count * 0.995))];
        return (ContrastRatio(text, fillColour), fillColour, text);
    }
}
