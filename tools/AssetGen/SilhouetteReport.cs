/*
 * Reduces each bitmap to a mask of its opaque pixels and scores each pair of masks by shared area.
 * Pairs does the work through Mask and IoU, and Print shows the top five and the mean.
 */
using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>How alike the black silhouettes are: intersection over union of the alpha masks.</summary>
internal static class SilhouetteReport
{
    private const byte Threshold = 128;

    /// <summary>
    /// Starting j at i + 1 skips self-pairs and mirrored pairs, so 4 bitmaps give 6 results,
    /// highest score first.
    /// </summary>
    public static IReadOnlyList<(int A, int B, double IoU)> Pairs(IReadOnlyDictionary<int, SKBitmap> bitmaps)
    {
        var masks = bitmaps.ToDictionary(kv => kv.Key, kv => Mask(kv.Value));
        var keys = masks.Keys.Order().ToArray();
        var pairs = new List<(int, int, double)>();
        for (var i = 0; i < keys.Length; i++)
        {
            for (var j = i + 1; j < keys.Length; j++)
            {
                pairs.Add((keys[i], keys[j], IoU(masks[keys[i]], masks[keys[j]])));
            }
        }

        return pairs.OrderByDescending(p => p.Item3).ToList();
    }

    public static void Print(IReadOnlyDictionary<int, SKBitmap> bitmaps)
    {
        var pairs = Pairs(bitmaps);
        Console.WriteLine($"silhouette IoU over {pairs.Count} pairs (alpha >= {Threshold}); most alike:");
        foreach (var (a, b, iou) in pairs.Take(5))
        {
            Console.WriteLine($"  {a,2} vs {b,2}: {iou:F3}");
        }

        // Needs at least two bitmaps, since Average throws on an empty list.
        Console.WriteLine($"  mean {pairs.Average(p => p.IoU):F3}");
    }

    private static bool[] Mask(SKBitmap bitmap)
    {
        var mask = new bool[bitmap.Width * bitmap.Height];
        var pixels = bitmap.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            mask[i] = pixels[i].Alpha >= Threshold;
        }

        return mask;
    }

    /// <summary>
    /// Indexes b by the length of a, so both masks must share the same dimensions. With 30 shared
    /// pixels and 60 covered by either mask, the score is 0.5.
    /// </summary>
    private static double IoU(bool[] a, bool[] b)
    {
        long both = 0;
        long any = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i])
            {
                both++;
            }

            if (a[i] || b[i])
            {
                any++;
            }
        }

        // Two empty masks score 0 instead of dividing zero by zero.
        return any == 0 ? 0 : (double)both / any;
    }
}
