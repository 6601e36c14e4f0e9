using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Reed–Solomon correction that is told which codewords are lost (erasures) as well as finding
/// wrong ones: a codeword known lost costs one check codeword, an unknown wrong one two, so a code
/// partly covered by a finger reads with up to twice the covered area that plain correction allows.
/// Each block of a code of any version is corrected here; the corrected grid then goes through the
/// ordinary decode.
/// </summary>
internal static class ErasureDecoding
{
    private static readonly int[] Exp = new int[512];
    private static readonly int[] Log = new int[256];
    // Valid 15-bit format words (masked), by their five data bits.
    private static readonly int[] FormatWords = new int[32];

    static ErasureDecoding()
    {
        int x = 1;
        for (int i = 0; i < 255; i++)
        {
            Exp[i] = x;
            Log[x] = i;
            x <<= 1;
            if (x >= 256) x ^= 0x11D;
        }
        for (int i = 255; i < 512; i++) Exp[i] = Exp[i - 255];
        for (int d = 0; d < 32; d++)
        {
            int rem = d << 10;
            for (int bit = 14; bit >= 10; bit--)
                if ((rem >> bit & 1) != 0) rem ^= 0x537 << (bit - 10);
            FormatWords[d] = ((d << 10) | rem) ^ 0x5412;
        }
    }

    private static int Mul(int a, int b) => a == 0 || b == 0 ? 0 : Exp[Log[a] + Log[b]];

    private static int Div(int a, int b) => a == 0 ? 0 : Exp[Log[a] + 255 - Log[b]];

    /// <summary>
    /// Corrects <paramref name="codewords"/> (data then check codewords, <paramref name="checkCount"/> of
    /// them) in place, the codewords at <paramref name="erasures"/> taken as lost. False when the
    /// errors and erasures are more than the check codewords, less <paramref name="spare"/>, can undo.
    /// </summary>
    public static bool Correct(int[] codewords, int checkCount, IReadOnlyList<int> erasures, int spare = 0)
    {
        int n = codewords.Length;
        if (erasures.Count > checkCount - spare) return false;
        var syndromes = new int[checkCount];
        bool clean = true;
        for (int j = 0; j < checkCount; j++)
        {
            // r(α^j), the first codeword the highest power.
            int s = 0;
            foreach (int c in codewords) s = Mul(s, Exp[j]) ^ c;
            syndromes[j] = s;
            clean &= s == 0;
        }
        if (clean) return true;

        // The erasures' locator Γ(x) = Π (1 − X x), X = α^(n − 1 − index).
        var locator = new int[checkCount + 2];
        locator[0] = 1;
        int degree = 0;
        foreach (int index in erasures)
        {
            int root = Exp[n - 1 - index];
            for (int i = ++degree; i > 0; i--) locator[i] ^= Mul(locator[i - 1], root);
        }
        // Berlekamp–Massey started from the erasures: finds the wrong codewords besides them.
        var previous = (int[])locator.Clone();
        int length = erasures.Count, shift = 1, lastDiscrepancy = 1;
        for (int r = erasures.Count; r < checkCount; r++)
        {
            int discrepancy = 0;
            for (int i = 0; i <= length && i <= r; i++) discrepancy ^= Mul(locator[i], syndromes[r - i]);
            if (discrepancy == 0)
            {
                shift++;
                continue;
            }
            var before = (int[])locator.Clone();
            int factor = Div(discrepancy, lastDiscrepancy);
            for (int i = 0; i + shift < locator.Length; i++) locator[i + shift] ^= Mul(factor, previous[i]);
            if (2 * length <= r + erasures.Count)
            {
                length = r + 1 + erasures.Count - length;
                previous = before;
                lastDiscrepancy = discrepancy;
                shift = 1;
            }
            else
            {
                shift++;
            }
        }
        // Keep check codewords to spare: at the very limit any wrong guess fits, and a wrong read is worse than none.
        if (erasures.Count + 2 * (length - erasures.Count) > checkCount - spare) return false;

        // Ω(x) = S(x) Λ(x) mod x^checkCount.
        var evaluator = new int[checkCount];
        for (int i = 0; i < checkCount; i++)
            for (int k = 0; k <= i && k < locator.Length; k++) evaluator[i] ^= Mul(locator[k], syndromes[i - k]);

        int found = 0;
        for (int index = 0; index < n; index++)
        {
            int power = n - 1 - index;
            int inverse = Exp[(255 - power) % 255];
            // Λ(X⁻¹) and its formal derivative there.
            int value = 0, derivative = 0, xPower = 1;
            for (int i = 0; i < locator.Length; i++)
            {
                value ^= Mul(locator[i], xPower);
                if ((i & 1) == 1) derivative ^= Mul(locator[i], Div(xPower, inverse));
                xPower = Mul(xPower, inverse);
            }
            if (value != 0) continue;
            found++;
            int omega = 0;
            xPower = 1;
            for (int i = 0; i < checkCount; i++)
            {
                omega ^= Mul(evaluator[i], xPower);
                xPower = Mul(xPower, inverse);
            }
            if (derivative == 0) return false;
            // Forney, first root α^0: e = X Ω(X⁻¹) / Λ'(X⁻¹).
            codewords[index] ^= Mul(Exp[power], Div(omega, derivative));
        }
        return found == length;
    }

    /// <summary>
    /// Reads a grid whose modules <paramref name="erased"/> (x + y × size) are known lost: the codewords
    /// they touch are corrected as erasures, block by block, the grid's bits set to the corrected ones,
    /// and <paramref name="decode"/> reads it. Null when the grid is no code's size or beyond correction.
    /// </summary>
    public static string? Read(BitMatrix grid, bool[] erased, Func<BitMatrix, string?> decode)
    {
        int size = grid.Width;
        int version = (size - 17) / 4;
        if (version < 1 || version > 40 || 17 + 4 * version != size || grid.Height != size) return null;
        if (Format(grid) is not (int level, int mask)) return null;
        var layout = ZXing.QrCode.Internal.Version.getVersionForNumber(version);
        var blocks = layout.getECBlocksForLevel(ErrorCorrectionLevel.forBits(level));
        int total = layout.TotalCodewords;
        var function = FunctionModules(size, version, layout.AlignmentPatternCenters);
        var codewords = new int[total];
        var positions = new (int X, int Y)[total * 8];
        var lostWord = new bool[total];
        int bit = 0;
        bool up = true;
        for (int j = size - 1; j > 0; j -= 2, up = !up)
        {
            // The timing column is no part of any pair.
            if (j == 6) j--;
            for (int count = 0; count < size; count++)
            {
                int y = up ? size - 1 - count : count;
                for (int col = 0; col < 2; col++)
                {
                    int x = j - col;
                    if (function[x, y]) continue;
                    int index = bit >> 3;
                    if (index >= total) continue;
                    codewords[index] = codewords[index] << 1 | ((grid[x, y] ^ Masked(mask, x, y)) ? 1 : 0);
                    positions[bit] = (x, y);
                    bit++;
                    if (erased[y * size + x]) lostWord[index] = true;
                }
            }
        }
        // The codewords are interleaved: the blocks' data codewords in turn, then their check codewords.
        int checkCount = blocks.ECCodewordsPerBlock;
        var sizes = new List<int>();
        foreach (var group in blocks.getECBlocks())
            for (int i = 0; i < group.Count; i++) sizes.Add(group.DataCodewords);
        int blockCount = sizes.Count, longest = sizes.Max();
        var members = new List<int>[blockCount];
        for (int b = 0; b < blockCount; b++) members[b] = [];
        int next = 0;
        for (int i = 0; i < longest; i++)
            for (int b = 0; b < blockCount; b++)
                if (i < sizes[b]) members[b].Add(next++);
        for (int i = 0; i < checkCount; i++)
            for (int b = 0; b < blockCount; b++) members[b].Add(next++);
        var corrected = (int[])codewords.Clone();
        bool anyLost = false;
        for (int b = 0; b < blockCount; b++)
        {
            var block = members[b].Select(i => codewords[i]).ToArray();
            var lost = new List<int>();
            for (int k = 0; k < block.Length; k++)
                if (lostWord[members[b][k]]) lost.Add(k);
            anyLost |= lost.Count > 0;
            if (!Correct(block, checkCount, lost, Spare)) return null;
            for (int k = 0; k < block.Length; k++) corrected[members[b][k]] = block[k];
        }
        if (!anyLost) return null;
        var fixedGrid = (BitMatrix)grid.Clone();
        for (int i = 0; i < total; i++)
        {
            int diff = codewords[i] ^ corrected[i];
            if (diff == 0) continue;
            for (int k = 0; k < 8; k++)
                if ((diff >> (7 - k) & 1) != 0) fixedGrid.flip(positions[8 * i + k].X, positions[8 * i + k].Y);
        }
        return decode(fixedGrid);
    }

    private static bool Masked(int mask, int x, int y)
    {
        int i = y, j = x;
        return mask switch
        {
            0 => (i + j) % 2 == 0,
            1 => i % 2 == 0,
            2 => j % 3 == 0,
            3 => (i + j) % 3 == 0,
            4 => (i / 2 + j / 3) % 2 == 0,
            5 => i * j % 2 + i * j % 3 == 0,
            6 => (i * j % 2 + i * j % 3) % 2 == 0,
            _ => ((i + j) % 2 + i * j % 3) % 2 == 0,
        };
    }

    /// <summary>Which modules are finders, separators, timing, alignment, format or version information.</summary>
    private static BitMatrix FunctionModules(int size, int version, int[] alignment)
    {
        var function = new BitMatrix(size);
        void Fill(int left, int top, int width, int height)
        {
            for (int y = Math.Max(0, top); y < Math.Min(size, top + height); y++)
                for (int x = Math.Max(0, left); x < Math.Min(size, left + width); x++) function[x, y] = true;
        }
        // Finders with their separators and format information.
        Fill(0, 0, 9, 9);
        Fill(size - 8, 0, 8, 9);
        Fill(0, size - 8, 9, 8);
        Fill(6, 0, 1, size);
        Fill(0, 6, size, 1);
        foreach (int cy in alignment)
            foreach (int cx in alignment)
            {
                // None where a finder stands.
                if ((cx < 9 && cy < 9) || (cx > size - 9 && cy < 9) || (cx < 9 && cy > size - 9)) continue;
                Fill(cx - 2, cy - 2, 5, 5);
            }
        if (version >= 7)
        {
            Fill(size - 11, 0, 3, 6);
            Fill(0, size - 11, 6, 3);
        }
        return function;
    }

    /// <summary>Error correction level bits and mask of the grid's format information (either copy, up to 3 wrong bits).</summary>
    private static (int Level, int Mask)? Format(BitMatrix grid)
    {
        int size = grid.Width;
        int first = 0, second = 0;
        void Take(ref int bits, int x, int y) => bits = bits << 1 | (grid[x, y] ? 1 : 0);
        for (int i = 0; i < 6; i++) Take(ref first, i, 8);
        Take(ref first, 7, 8);
        Take(ref first, 8, 8);
        Take(ref first, 8, 7);
        for (int j = 5; j >= 0; j--) Take(ref first, 8, j);
        for (int j = size - 1; j >= size - 7; j--) Take(ref second, 8, j);
        for (int i = size - 8; i < size; i++) Take(ref second, i, 8);
        int best = -1, distance = 4;
        for (int d = 0; d < 32; d++)
        {
            int near = Math.Min(int.PopCount(first ^ FormatWords[d]), int.PopCount(second ^ FormatWords[d]));
            if (near < distance)
            {
                distance = near;
                best = d;
            }
        }
        return best < 0 ? null : (best >> 3 & 3, best & 7);
    }

    /// <summary>
    /// The modules of a <paramref name="size"/>-module grid (placed in the picture by <paramref name="transform"/>)
    /// that something in front of the code hides: a patch neither as dark as the finders' ink nor as
    /// light as their paper, and flat, as a fingertip is; or outside the picture. Null when none is.
    /// </summary>
    public static bool[]? CoveredModules(LuminanceSource view, int size, PerspectiveTransform transform)
    {
        byte[] luminance = view.Matrix;
        int width = view.Width, height = view.Height;
        var levels = new int[size * size];
        var points = new float[2 * size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                points[2 * (y * size + x)] = x + 0.5f;
                points[2 * (y * size + x) + 1] = y + 0.5f;
            }
        transform.transformPoints(points);
        for (int i = 0; i < size * size; i++)
        {
            int px = (int)points[2 * i], py = (int)points[2 * i + 1];
            levels[i] = px >= 0 && py >= 0 && px < width && py < height ? luminance[py * width + px] : -1;
        }
        // Ink and paper as the finders show them: their rings' dark and light modules.
        var dark = new List<int>();
        var light = new List<int>();
        foreach (var (fx, fy) in (ReadOnlySpan<(int, int)>)[(0, 0), (size - 7, 0), (0, size - 7)])
            for (int v = 0; v < 7; v++)
                for (int u = 0; u < 7; u++)
                {
                    int level = levels[(fy + v) * size + fx + u];
                    if (level < 0) continue;
                    int ring = Math.Max(Math.Abs(u - 3), Math.Abs(v - 3));
                    (ring == 2 ? light : dark).Add(level);
                }
        if (dark.Count < 20 || light.Count < 10) return null;
        dark.Sort();
        light.Sort();
        int ink = dark[dark.Count / 2], paper = light[light.Count / 2];
        int low = Math.Min(ink, paper), high = Math.Max(ink, paper), gap = high - low;
        if (gap < MinimumGap) return null;
        int bandLow = low + gap / 5, bandHigh = high - gap / 5, flat = gap * 3 / 10;
        var covered = new bool[size * size];
        bool any = false;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int level = levels[y * size + x];
                if (level < 0)
                {
                    covered[y * size + x] = any = true;
                    continue;
                }
                if (level <= bandLow || level >= bandHigh) continue;
                // Flat around it: no module edge between neighbours, as a fingertip has none.
                int min = level, max = level;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= size || ny >= size || levels[ny * size + nx] < 0) continue;
                        int n = levels[ny * size + nx];
                        min = Math.Min(min, n);
                        max = Math.Max(max, n);
                    }
                if (max - min > flat) continue;
                covered[y * size + x] = any = true;
            }
        if (!any) return null;
        // The cover's soft edge: the modules next to it are doubtful too.
        var grown = (bool[])covered.Clone();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (!covered[y * size + x]) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < size && ny < size) grown[ny * size + nx] = true;
                    }
            }
        return grown;
    }

    // Check codewords a covered grid keeps unused, so that a wrong correction still shows.
    private const int Spare = 2;

    // Smallest ink-to-paper difference at which a mid-grey patch can be told from both.
    private const int MinimumGap = 24;
}
