using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Samples a code's modules from the grey picture instead of its black-and-white one: each module's
/// level is read between pixels (bilinear) at its centre and judged against the finders' own ink and
/// paper. A code of one to three pixels a module loses its modules to the threshold picture, whose
/// pixel grid does not line up with the modules; between-pixel levels keep them. The finders also say
/// which way round the code is, so a light code on a dark ground needs no separate pass.
/// </summary>
internal static class GreyGrid
{
    /// <summary>
    /// The <paramref name="size"/>-module grid that <paramref name="transform"/> (module space to
    /// picture) places on <paramref name="view"/>; with <paramref name="local"/> each module is judged
    /// against the mean of the modules around it as well, which follows a blur that greys out a lone
    /// module. Null when the grid leaves the picture or its finders show no ink-to-paper difference.
    /// </summary>
    public static BitMatrix? Sample(LuminanceSource view, int size, PerspectiveTransform transform, bool local, float[] levels, float[] points,
        float[]? columns = null, float[]? rows = null)
    {
        int count = size * size;
        if (levels.Length < count || points.Length < 2 * count) return null;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                points[2 * (y * size + x)] = columns?[x] ?? x + 0.5f;
                points[2 * (y * size + x) + 1] = rows?[y] ?? y + 0.5f;
            }
        transform.transformPoints(points);
        byte[] luminance = view.Matrix;
        int width = view.Width, height = view.Height, outside = 0;
        for (int i = 0; i < count; i++)
        {
            // Pixel centres lie at half pixels.
            float px = points[2 * i] - 0.5f, py = points[2 * i + 1] - 0.5f;
            if (!(px >= 0 && py >= 0 && px < width - 1 && py < height - 1))
            {
                // Off the picture: no level, taken as lost by the caller.
                levels[i] = float.NaN;
                if (++outside * 4 >= count) return null;
                continue;
            }
            int ix = (int)px, iy = (int)py;
            float fx = px - ix, fy = py - iy;
            int at = iy * width + ix;
            float top = luminance[at] + (luminance[at + 1] - luminance[at]) * fx;
            float bottom = luminance[at + width] + (luminance[at + width + 1] - luminance[at + width]) * fx;
            levels[i] = top + (bottom - top) * fy;
        }
        if (FinderLevels(levels, size) is not (float ink, float paper)) return null;
        float middle = (ink + paper) / 2;
        bool darkInk = ink < paper;
        var grid = new BitMatrix(size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float threshold = middle;
                if (local)
                {
                    float sum = 0;
                    int n = 0;
                    for (int v = Math.Max(0, y - 2); v <= Math.Min(size - 1, y + 2); v++)
                        for (int u = Math.Max(0, x - 2); u <= Math.Min(size - 1, x + 2); u++)
                        {
                            float near = levels[v * size + u];
                            if (float.IsNaN(near)) continue;
                            sum += near;
                            n++;
                        }
                    threshold = n > 0 ? (middle + sum / n) / 2 : middle;
                }
                float level = levels[y * size + x];
                if (darkInk ? level < threshold : level > threshold) grid[x, y] = true;
            }
        return grid;
    }

    /// <summary>
    /// Where the module centres of each column (and of each row) of a label wrapped round something
    /// round really lie, in the grid's own units: the timing pattern between two finders has a module
    /// edge at every whole module, so its edges as seen say how the columns (rows) crowd together
    /// towards the label's sides. False when a timing pattern does not show all its edges.
    /// </summary>
    public static bool TimingWarp(LuminanceSource view, int size, PerspectiveTransform transform, float[] columns, float[] rows)
    {
        // Edges at 7, 8, ..., size - 7 along row 6 (and column 6), the finders' rings at either end.
        int edges = size - 13, steps = 10 * (size - 12);
        var points = new float[2 * (steps + 1)];
        var levels = new float[steps + 1];
        var found = new float[edges];
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = 0; i <= steps; i++)
            {
                float along = 6.5f + i / 10f, across = 6.5f;
                points[2 * i] = axis == 0 ? along : across;
                points[2 * i + 1] = axis == 0 ? across : along;
            }
            transform.transformPoints(points);
            byte[] luminance = view.Matrix;
            int width = view.Width, height = view.Height;
            float mean = 0;
            for (int i = 0; i <= steps; i++)
            {
                float px = points[2 * i] - 0.5f, py = points[2 * i + 1] - 0.5f;
                if (!(px >= 0 && py >= 0 && px < width - 1 && py < height - 1)) return false;
                int ix = (int)px, iy = (int)py;
                float fx = px - ix, fy = py - iy;
                int at = iy * width + ix;
                float top = luminance[at] + (luminance[at + 1] - luminance[at]) * fx;
                float bottom = luminance[at + width] + (luminance[at + width + 1] - luminance[at + width]) * fx;
                mean += levels[i] = top + (bottom - top) * fy;
            }
            mean /= steps + 1;
            int n = 0;
            for (int i = 0; i < steps; i++)
            {
                float a = levels[i] - mean, b = levels[i + 1] - mean;
                if ((a < 0) == (b < 0)) continue;
                if (n == edges) return false;
                found[n++] = 6.5f + (i + a / (a - b)) / 10f;
            }
            if (n != edges) return false;
            var centres = axis == 0 ? columns : rows;
            for (int k = 0; k < size; k++)
            {
                if (k < 7) centres[k] = k + 0.5f + found[0] - 7;
                else if (k >= size - 7) centres[k] = k + 0.5f + found[edges - 1] - (size - 7);
                else centres[k] = (found[k - 7] + found[k - 6]) / 2;
            }
        }
        return true;
    }

    /// <summary>
    /// How many of the grid's three finders look like finders: at least 40 of their 49 modules as a
    /// finder has them. A grid placed on no code, or on the wrong modules of one, shows fewer.
    /// </summary>
    public static int FindersSeen(BitMatrix grid)
    {
        int size = grid.Width, seen = 0;
        foreach (var (fx, fy) in (ReadOnlySpan<(int, int)>)[(0, 0), (size - 7, 0), (0, size - 7)])
        {
            int agree = 0;
            for (int v = 0; v < 7; v++)
                for (int u = 0; u < 7; u++)
                    if (grid[fx + u, fy + v] == (Math.Max(Math.Abs(u - 3), Math.Abs(v - 3)) != 2)) agree++;
            if (agree >= 40) seen++;
        }
        return seen;
    }

    /// <summary>
    /// Whether the grid's timing patterns (the alternating row and column between the finders) agree
    /// with a code's in at least four of five modules; a grid half off the code does not.
    /// </summary>
    public static bool TimingSeen(BitMatrix grid)
    {
        int size = grid.Width, agree = 0, total = 0;
        for (int i = 8; i < size - 8; i++)
        {
            bool dark = i % 2 == 0;
            if (grid[i, 6] == dark) agree++;
            if (grid[6, i] == dark) agree++;
            total += 2;
        }
        return 5 * agree >= 4 * total;
    }

    /// <summary>The median level of the finders' dark modules and of their light ring; null when they hardly differ.</summary>
    private static (float Ink, float Paper)? FinderLevels(float[] levels, int size)
    {
        Span<float> dark = stackalloc float[3 * 33];
        Span<float> light = stackalloc float[3 * 16];
        int d = 0, l = 0;
        foreach (var (fx, fy) in (ReadOnlySpan<(int, int)>)[(0, 0), (size - 7, 0), (0, size - 7)])
            for (int v = 0; v < 7; v++)
                for (int u = 0; u < 7; u++)
                {
                    int ring = Math.Max(Math.Abs(u - 3), Math.Abs(v - 3));
                    float level = levels[(fy + v) * size + fx + u];
                    if (float.IsNaN(level)) continue;
                    if (ring == 2) light[l++] = level;
                    else dark[d++] = level;
                }
        if (d < 20 || l < 10) return null;
        var darkSorted = dark[..d];
        var lightSorted = light[..l];
        darkSorted.Sort();
        lightSorted.Sort();
        float ink = darkSorted[d / 2], paper = lightSorted[l / 2];
        return Math.Abs(paper - ink) < MinimumGap ? null : (ink, paper);
    }

    // Levels between the finders' ink and paper below which nothing can be told apart.
    private const float MinimumGap = 6;
}
