/*
 * Chooses a PNG filter for one row of packed pixel bytes and writes the filtered result. Filter
 * scores the raw row first, has Apply build the other four versions in buffers the instance
 * reuses, scores each with SumMagnitudes, then copies the winner out. Both input rows must be raw
 * bytes, not filtered ones, because the predictors work on original values. The reused buffers
 * mean one instance must not filter two rows at once; each band job creates its own. Vector loops
 * handle whole vectors and scalar loops finish the tail with the same arithmetic.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvi.Imaging;

/// <summary>
/// PNG row filtering: tries None, Sub, Up, Average and Paeth on a row and keeps the one whose
/// bytes, read as signed, have the smallest sum of magnitudes (the usual choice heuristic).
/// </summary>
internal sealed class RowFilter
{
    /// <summary>
    /// The values go into the PNG as each row's leading byte, and Filter relies on them being
    /// consecutive: it loops from Sub to Paeth and indexes buffers by type - 1.
    /// </summary>
    public const byte None = 0, Sub = 1, Up = 2, Average = 3, Paeth = 4;

    /// <summary>
    /// Distance in bytes to the same channel of the pixel on the left; with 4, byte 9 is predicted
    /// from byte 5.
    /// </summary>
    private readonly int bpp;
    private readonly byte[][] candidates;

    public RowFilter(int stride, int bytesPerPixel)
    {
        bpp = bytesPerPixel;
        // Four buffers suffice because None's output is the row itself. Rows must be exactly
        // stride long, since a candidate is scored over its whole buffer and a shorter row would
        // count stale bytes.
        candidates = [new byte[stride], new byte[stride], new byte[stride], new byte[stride]];
    }

    /// <summary>Writes the chosen filter's bytes to <paramref name="output"/> and returns the filter type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte Filter(ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, Span<byte> output)
    {
        long best = SumMagnitudes(row);
        byte bestType = None;
        ReadOnlySpan<byte> bestBytes = row;
        for (byte type = Sub; type <= Paeth; type++)
        {
            var candidate = candidates[type - 1];
            Apply(type, row, previous, candidate, bpp);
            long sum = SumMagnitudes(candidate);
            // Strictly less, so a tie keeps the lower filter number, and None wins over an equal
            // score.
            if (sum < best)
            {
                best = sum;
                bestType = type;
                bestBytes = candidate;
            }
        }
        bestBytes.CopyTo(output);
        return bestType;
    }

    /// <summary>Filters one row with one filter type; <paramref name="previous"/> is all zeros for the first row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> previous, Span<byte> output, int bpp)
    {
        int n = row.Length;
        // The first pixel's bytes have no left neighbour, so they are handled apart; starting at
        // head also keeps i - bpp from going negative.
        int head = Math.Min(bpp, n);
        int i = head;
        int lanes = Vector<byte>.Count;
        switch (type)
        {
            case None:
                row.CopyTo(output);
                return;
            case Sub:
                row[..head].CopyTo(output);
                // Subtracts raw bytes of row, not earlier output, so lanes don't depend on each
                // other. Differences wrap modulo 256: 3 - 5 is stored as 254.
                for (; i + lanes <= n; i += lanes)
                    (Load(row, i) - Load(row, i - bpp)).CopyTo(output[i..]);
                for (; i < n; i++)
                    output[i] = (byte)(row[i] - row[i - bpp]);
                return;
            case Up:
                // Starts again at 0, as the first pixel also has a byte above it.
                for (i = 0; i + lanes <= n; i += lanes)
                    (Load(row, i) - Load(previous, i)).CopyTo(output[i..]);
                for (; i < n; i++)
                    output[i] = (byte)(row[i] - previous[i]);
                return;
            case Average:
                for (int k = 0; k < head; k++)
                    output[k] = (byte)(row[k] - (previous[k] >> 1));
                for (; i + lanes <= n; i += lanes)
                {
                    // For a = 200 and b = 101 the sum 301 would not fit a byte; 64 + (173 >> 1) =
                    // 150 gives the same floored half.
                    var a = Load(row, i - bpp);
                    var b = Load(previous, i);
                    // floor((a + b) / 2) without leaving 8 bits.
                    var mean = (a & b) + ((a ^ b) >>> 1);
                    (Load(row, i) - mean).CopyTo(output[i..]);
                }
                for (; i < n; i++)
                    output[i] = (byte)(row[i] - ((row[i - bpp] + previous[i]) >> 1));
                return;
            case Paeth:
                // With no left neighbour the predictor is the byte above.
                for (int k = 0; k < head; k++)
                    output[k] = (byte)(row[k] - previous[k]);
                for (; i + lanes <= n; i += lanes)
                {
                    var x = Load(row, i);
                    var predictor = PaethPredictor(Load(row, i - bpp), Load(previous, i), Load(previous, i - bpp));
                    (x - predictor).CopyTo(output[i..]);
                }
                for (; i < n; i++)
                    output[i] = (byte)(row[i] - PaethPredictor(row[i - bpp], previous[i], previous[i - bpp]));
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    internal static byte PaethPredictor(int a, int b, int c)
    {
        // With a = 50, b = 60, c = 52 the distances are 8, 2 and 6, so b is chosen. Ties go to a,
        // then b, then c, an order PNG decoders depend on.
        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector<byte> PaethPredictor(Vector<byte> a, Vector<byte> b, Vector<byte> c)
    {
        // Widened to 16 bits because a + b - 2c spans -510 to 510. Narrowing loses nothing, as
        // each result is one of the input bytes.
        Vector.Widen(a, out var aLow, out var aHigh);
        Vector.Widen(b, out var bLow, out var bHigh);
        Vector.Widen(c, out var cLow, out var cHigh);
        return Vector.Narrow(
            PaethPredictor(Vector.AsVectorInt16(aLow), Vector.AsVectorInt16(bLow), Vector.AsVectorInt16(cLow)),
            PaethPredictor(Vector.AsVectorInt16(aHigh), Vector.AsVectorInt16(bHigh), Vector.AsVectorInt16(cHigh)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector<ushort> PaethPredictor(Vector<short> a, Vector<short> b, Vector<short> c)
    {
        var pa = Vector.Abs(b - c);
        var pb = Vector.Abs(a - c);
        var pc = Vector.Abs(a + b - c - c);
        // Must keep the scalar version's tie order, or bytes in the vector part would decode
        // wrongly.
        var pickA = Vector.LessThanOrEqual(pa, pb) & Vector.LessThanOrEqual(pa, pc);
        var pickB = Vector.LessThanOrEqual(pb, pc);
        return Vector.AsVectorUInt16(Vector.ConditionalSelect(pickA, a, Vector.ConditionalSelect(pickB, b, c)));
    }

    /// <summary>Σ |b| over the bytes read as signed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static long SumMagnitudes(ReadOnlySpan<byte> bytes)
    {
        long total = 0;
        int i = 0;
        int lanes = Vector<byte>.Count;
        var sums = Vector<ushort>.Zero;
        int pending = 0;
        for (; i + lanes <= bytes.Length; i += lanes)
        {
            // Byte 254 counts as 2. -128 has no positive signed counterpart, but its unchanged
            // bits read as unsigned give 128, matching the scalar tail.
            var magnitudes = Vector.AsVectorByte(Vector.Abs(Vector.AsVectorSByte(Load(bytes, i))));
            Vector.Widen(magnitudes, out var low, out var high);
            sums += low + high;
            // Each lane gains at most 256 a step: fold before 16 bits could overflow.
            if (++pending == 255)
            {
                // 255 steps reach at most 65280; a 256th could reach 65536 and wrap.
                total += Fold(sums);
                sums = Vector<ushort>.Zero;
                pending = 0;
            }
        }
        // Adds what has gathered since the last fold.
        total += Fold(sums);
        for (; i < bytes.Length; i++)
            total += Math.Abs((int)(sbyte)bytes[i]);
        return total;
    }

    private static long Fold(Vector<ushort> sums)
    {
        // Widens to 32 bits before adding across lanes, since the total can exceed 16 bits.
        Vector.Widen(sums, out var low, out var high);
        return Vector.Sum(low + high);
    }

    /// <summary>
    /// Needs a full vector of bytes from at onwards, otherwise the constructor throws; hence the i
    /// + lanes &lt;= n loop bounds.
    /// </summary>
    private static Vector<byte> Load(ReadOnlySpan<byte> bytes, int at) => new(bytes[at..]);
}
