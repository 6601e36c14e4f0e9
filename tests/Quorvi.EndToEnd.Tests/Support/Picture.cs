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
}
