using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// A finder-pattern search that tolerates a steep view angle. The stock search drops a candidate
/// whose height and width differ by more than 40 %, which is what a finder looks like from 45° on;
/// here the dark-light-dark-light-dark runs only have to keep their 1:1:3:1:1 proportions along the
/// row and along the column, each at its own scale.
/// </summary>
internal static class FinderScan
{
    public readonly record struct Candidate(float X, float Y, float ModuleX, float ModuleY, int Count);

    /// <summary>
    /// Finder-like centres in <paramref name="image"/>, the most often confirmed first, at most
    /// <paramref name="limit"/>; with <paramref name="maxModule"/> only those of smaller modules.
    /// </summary>
    public static List<Candidate> Find(BitMatrix image, int limit, List<Candidate> found, float maxModule = float.MaxValue)
    {
        found.Clear();
        var active = new List<(int Index, int LastRow)>();
        int width = image.Width, height = image.Height;
        Span<int> runs = stackalloc int[5];
        var row = new BitArray(width);
        for (int y = 0; y < height; y++)
        {
            row = image.getRow(y, row);
            // The last five runs, the newest at the end; they alternate in colour, so when the
            // newest is dark the oldest is too.
            runs.Clear();
            int seen = 0, x = 0;
            while (x < width)
            {
                bool dark = row[x];
                int start = x;
                // Whole words at a time: the next change of colour.
                x = Math.Min(width, dark ? row.getNextUnset(x) : row.getNextSet(x));
                runs[0] = runs[1]; runs[1] = runs[2]; runs[2] = runs[3]; runs[3] = runs[4];
                runs[4] = x - start;
                if (dark && ++seen >= 3 && Proportional(runs))
                {
                    float centre = x - runs[4] - runs[3] - runs[2] / 2f;
                    float moduleX = (runs[0] + runs[1] + runs[2] + runs[3] + runs[4]) / 7f;
                    if (moduleX < maxModule && CrossCheckColumn(image, (int)centre, y, moduleX, out float cy, out float moduleY))
                        Add(found, active, centre, cy, moduleX, moduleY, y);
                }
            }
            // Candidates last confirmed far above this row can take no more confirmations: a grainy
            // picture has thousands, and looking through them all for each new one is what costs.
            active.RemoveAll(a => a.LastRow < y - 4 * Math.Max(found[a.Index].ModuleX, found[a.Index].ModuleY) - 2);
        }
        if (maxModule < float.MaxValue) found.RemoveAll(c => c.ModuleX + c.ModuleY >= 2 * maxModule);
        found.Sort((a, b) => b.Count.CompareTo(a.Count));
        if (found.Count > limit) found.RemoveRange(limit, found.Count - limit);
        return found;
    }

    /// <summary>Whether five runs keep 1:1:3:1:1, each one-module run within half a module.</summary>
    private static bool Proportional(ReadOnlySpan<int> runs)
    {
        int total = runs[0] + runs[1] + runs[2] + runs[3] + runs[4];
        if (total < 7) return false;
        float module = total / 7f, slack = module * 0.6f;
        return Math.Abs(module - runs[0]) < slack && Math.Abs(module - runs[1]) < slack
            && Math.Abs(3 * module - runs[2]) < 3 * slack
            && Math.Abs(module - runs[3]) < slack && Math.Abs(module - runs[4]) < slack;
    }

    /// <summary>The same proportions up and down the column through (x, y), at any scale from a third to three times the row's.</summary>
    private static bool CrossCheckColumn(BitMatrix image, int x, int y, float moduleX, out float centreY, out float moduleY)
    {
        centreY = moduleY = 0;
        if (!image[x, y]) return false;
        Span<int> runs = stackalloc int[5];
        int maxRun = (int)(moduleX * 3 * 3) + 2;
        int up = y, down = y;
        // Centre stone.
        while (up - 1 >= 0 && image[x, up - 1] && y - up < maxRun) up--;
        while (down + 1 < image.Height && image[x, down + 1] && down - y < maxRun) down++;
        runs[2] = down - up + 1;
        int top = up - 1, bottom = down + 1;
        if (!Run(image, x, ref top, -1, false, maxRun, out runs[1]) || !Run(image, x, ref top, -1, true, maxRun, out runs[0])) return false;
        if (!Run(image, x, ref bottom, 1, false, maxRun, out runs[3]) || !Run(image, x, ref bottom, 1, true, maxRun, out runs[4])) return false;
        if (!Proportional(runs)) return false;
        moduleY = (runs[0] + runs[1] + runs[2] + runs[3] + runs[4]) / 7f;
        if (moduleY < moduleX / 3 || moduleY > moduleX * 3) return false;
        centreY = (up + down + 1) / 2f;
        return true;
    }

    /// <summary>Length of the run of <paramref name="dark"/> from <paramref name="at"/> on in direction <paramref name="step"/>.</summary>
    private static bool Run(BitMatrix image, int x, ref int at, int step, bool dark, int maxRun, out int length)
    {
        length = 0;
        while (at >= 0 && at < image.Height && image[x, at] == dark)
        {
            if (++length > maxRun) return false;
            at += step;
        }
        return length > 0;
    }

    private static void Add(List<Candidate> found, List<(int Index, int LastRow)> active, float x, float y, float moduleX, float moduleY, int row)
    {
        for (int k = 0; k < active.Count; k++)
        {
            int i = active[k].Index;
            var c = found[i];
            float reach = 2 * Math.Max(c.ModuleX, c.ModuleY);
            if (Math.Abs(c.X - x) <= reach && Math.Abs(c.Y - y) <= reach)
            {
                // Running mean of the confirmations.
                int n = c.Count;
                found[i] = new Candidate((c.X * n + x) / (n + 1), (c.Y * n + y) / (n + 1),
                    (c.ModuleX * n + moduleX) / (n + 1), (c.ModuleY * n + moduleY) / (n + 1), n + 1);
                active[k] = (i, row);
                return;
            }
        }
        active.Add((found.Count, row));
        found.Add(new Candidate(x, y, moduleX, moduleY, 1));
    }

    private static bool Apart(Candidate a, Candidate b, float module)
    {
        float modules = MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)) / module;
        return modules >= 5 && modules <= 40;
    }

    /// <summary>
    /// The three ways to take three finders as (bottom left, top left, top right), the likeliest first:
    /// top left opposite the longest side. A steep view can make another side the longest, so the
    /// other two corners follow. The two besides the top left are set so the code reads clockwise.
    /// </summary>
    public static IEnumerable<(ResultPoint BottomLeft, ResultPoint TopLeft, ResultPoint TopRight)> Orders(ResultPoint a, ResultPoint b, ResultPoint c)
    {
        var points = new[] { a, b, c };
        ResultPoint.orderBestPatterns(points);
        var (bottomLeft, topLeft, topRight) = (points[0], points[1], points[2]);
        yield return (bottomLeft, topLeft, topRight);
        yield return Clockwise(topLeft, topRight, bottomLeft);
        yield return Clockwise(topLeft, bottomLeft, topRight);
    }

    /// <summary><paramref name="corner"/> as top left, the other two as bottom left and top right in the stock order.</summary>
    private static (ResultPoint, ResultPoint, ResultPoint) Clockwise(ResultPoint p, ResultPoint corner, ResultPoint q)
    {
        float cross = (q.X - corner.X) * (p.Y - corner.Y) - (q.Y - corner.Y) * (p.X - corner.X);
        return cross < 0 ? (q, corner, p) : (p, corner, q);
    }

    /// <summary>
    /// Codes of which only two finders show (a finger over the third, or the third off the picture):
    /// for each two of the first <paramref name="best"/> candidates whose module sizes agree, the places
    /// the third finder would take if the two lie along one side (either as the top left, the third on
    /// either hand) or across the diagonal, as (bottom left, top left, top right); the guessed finder
    /// may lie outside the picture.
    /// </summary>
    public static IEnumerable<(ResultPoint BottomLeft, ResultPoint TopLeft, ResultPoint TopRight, float ModuleSize)> Pairs(IReadOnlyList<Candidate> candidates, int best)
    {
        int count = Math.Min(best, candidates.Count);
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                var a = candidates[i];
                var b = candidates[j];
                float ma = (a.ModuleX + a.ModuleY) / 2, mb = (b.ModuleX + b.ModuleY) / 2;
                if (ma <= 0 || mb <= 0 || Math.Max(ma, mb) > 1.5f * Math.Min(ma, mb)) continue;
                float module = (ma + mb) / 2;
                float dx = b.X - a.X, dy = b.Y - a.Y;
                float modules = MathF.Sqrt(dx * dx + dy * dy) / module;
                var pa = new ResultPoint(a.X, a.Y);
                var pb = new ResultPoint(b.X, b.Y);
                // Finders 14 (version 1) or 18 (version 2) modules apart along a side, 20 or 25 across.
                if (modules >= 10 && modules <= 22)
                {
                    for (int turn = 1; turn >= -1; turn -= 2)
                    {
                        yield return With(pa, pb, new ResultPoint(a.X - turn * dy, a.Y + turn * dx), module);
                        yield return With(pb, pa, new ResultPoint(b.X - turn * dy, b.Y + turn * dx), module);
                    }
                }
                if (modules >= 15 && modules <= 30)
                {
                    float mx = (a.X + b.X) / 2, my = (a.Y + b.Y) / 2;
                    for (int turn = 1; turn >= -1; turn -= 2)
                    {
                        var corner = new ResultPoint(mx - turn * dy / 2, my + turn * dx / 2);
                        var (bottomLeft, topLeft, topRight) = Clockwise(pa, corner, pb);
                        yield return (bottomLeft, topLeft, topRight, module);
                    }
                }
            }
    }

    /// <summary><paramref name="corner"/> as the top left with <paramref name="side"/> and the guessed third finder beside it.</summary>
    private static (ResultPoint, ResultPoint, ResultPoint, float) With(ResultPoint corner, ResultPoint side, ResultPoint third, float module)
    {
        var (bottomLeft, topLeft, topRight) = Clockwise(side, corner, third);
        return (bottomLeft, topLeft, topRight, module);
    }

    /// <summary>
    /// Every three of <paramref name="candidates"/> taken as the finders of one code, in each of the
    /// <see cref="Orders"/> as (bottom left, top left, top right).
    /// </summary>
    public static IEnumerable<(ResultPoint BottomLeft, ResultPoint TopLeft, ResultPoint TopRight, float ModuleSize)> Triples(IReadOnlyList<Candidate> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
            for (int j = i + 1; j < candidates.Count; j++)
                for (int k = j + 1; k < candidates.Count; k++)
                {
                    var a = candidates[i];
                    var b = candidates[j];
                    var c = candidates[k];
                    // Finders of one code have module sizes within a factor of three of each other.
                    float small = Math.Min(a.ModuleX + a.ModuleY, Math.Min(b.ModuleX + b.ModuleY, c.ModuleX + c.ModuleY));
                    float large = Math.Max(a.ModuleX + a.ModuleY, Math.Max(b.ModuleX + b.ModuleY, c.ModuleX + c.ModuleY));
                    if (large > 3 * small) continue;
                    // The finders of a small code lie 14 (version 1) to 18 (version 2) modules apart,
                    // fewer seen at a slant; marks much nearer or farther belong to no such code.
                    float module = (a.ModuleX + a.ModuleY + b.ModuleX + b.ModuleY + c.ModuleX + c.ModuleY) / 6;
                    if (module > 0 && !(Apart(a, b, module) && Apart(b, c, module) && Apart(a, c, module))) continue;
                    foreach (var (bottomLeft, topLeft, topRight) in Orders(new ResultPoint(a.X, a.Y), new ResultPoint(b.X, b.Y), new ResultPoint(c.X, c.Y)))
                        yield return (bottomLeft, topLeft, topRight, module);
                }
    }
}
