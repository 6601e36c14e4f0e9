using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Reed–Solomon correction that is told which codewords are lost (erasures) as well as finding
/// wrong ones: a codeword known lost costs one check codeword, an unknown wrong one two, so a code
/// partly covered by a finger reads with up to twice the covered area that plain correction allows.
/// Codes of version 1 and 2 (one block each, the dolls' codes) are corrected here; their corrected
/// grid then goes through the ordinary decode.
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
    /// Reads a version 1 or 2 grid whose modules <paramref name="erased"/> (x + y × size) are known lost:
    /// the codewords they touch are corrected as erasures, the grid's bits set to the corrected ones,
    /// and <paramref name="decode"/> reads it. Null when the grid is of another size or beyond correction.
    /// </summary>
    public static string? Read(BitMatrix grid, bool[] erased, Func<BitMatrix, string?> decode)
    {
        int size = grid.Width;
        int version = (size - 17) / 4;
        if (version is not (1 or 2) || grid.Height != size) return null;
        if (Format(grid) is not (int level, int mask)) return null;
        int total = version == 1 ? 26 : 44;
        // Check codewords by level (bits 01 L, 00 M, 11 Q, 10 H).
        int check = (version, level) switch
        {
            (1, 1) => 7,
            (1, 0) => 10,
            (1, 3) => 13,
            (1, _) => 17,
            (2, 1) => 10,
            (2, 0) => 16,
            (2, 3) => 22,
            _ => 28,
        };
        var codewords = new int[total];
        var positions = new List<(int X, int Y)>[total];
        var lost = new List<int>();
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
                    if (IsFunction(version, size, x, y)) continue;
                    int index = bit >> 3;
                    bit++;
                    if (index >= total) continue;
                    codewords[index] = codewords[index] << 1 | ((grid[x, y] ^ Masked(mask, x, y)) ? 1 : 0);
                    (positions[index] ??= []).Add((x, y));
                    if (erased[y * size + x] && (lost.Count == 0 || lost[^1] != index)) lost.Add(index);
                }
            }
        }
        if (lost.Count == 0 || lost.Count > check - Spare) return null;
        var read = (int[])codewords.Clone();
        if (!Correct(codewords, check, lost, Spare)) return null;
        var fixedGrid = (BitMatrix)grid.Clone();
        for (int i = 0; i < total; i++)
        {
            int diff = read[i] ^ codewords[i];
            if (diff == 0) continue;
            var bits = positions[i];
            for (int b = 0; b < 8; b++)
                if ((diff >> (7 - b) & 1) != 0) fixedGrid.flip(bits[b].X, bits[b].Y);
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

    private static bool IsFunction(int version, int size, int x, int y)
    {
        if (x < 9 && y < 9) return true;
        if (x >= size - 8 && y < 9) return true;
        if (x < 9 && y >= size - 8) return true;
        if (x == 6 || y == 6) return true;
        return version == 2 && x >= 16 && x <= 20 && y >= 16 && y <= 20;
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
