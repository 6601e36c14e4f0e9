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
}
