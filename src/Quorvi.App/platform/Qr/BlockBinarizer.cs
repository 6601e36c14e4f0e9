using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// The decoder's local-block threshold (its hybrid binarizer) computed with vector
/// instructions into reused buffers; it gives the very same black and white picture.
/// Each 8 × 8 block gets a black point (its mean, or for flat blocks a value carried over
/// from the neighbours above and to the left), and each pixel is black when at or below
/// the mean black point of the 5 × 5 blocks around its block.
/// </summary>
internal sealed class BlockBinarizer : Binarizer
{
    private const int BlockShift = 3;
    private const int BlockSize = 1 << BlockShift;
    private const int MinimumDimension = BlockSize * 5;
    private const int MinimumDynamicRange = 24;

    private readonly BinarizerBuffers buffers;
    private BitMatrix? matrix;

    public BlockBinarizer(LuminanceSource source, BinarizerBuffers buffers) : base(source)
    {
        this.buffers = buffers;
    }

    public override BitMatrix BlackMatrix => matrix ??= Binarize();

    public override BitArray getBlackRow(int y, BitArray row) => BlackMatrix.getRow(y, row);

    public override Binarizer createBinarizer(LuminanceSource source) => new BlockBinarizer(source, buffers);

    private BitMatrix Binarize()
    {
        var source = LuminanceSource;
        int width = source.Width, height = source.Height;
        // Below five blocks a side the decoder switches to a global histogram; so do we.
        if (width < MinimumDimension || height < MinimumDimension)
            return new HybridBinarizer(source).BlackMatrix;

        byte[] luminance = source.Matrix;
        int blocksWide = (width + BlockSize - 1) >> BlockShift;
        int blocksHigh = (height + BlockSize - 1) >> BlockShift;
        int[] blackPoints = buffers.BlackPoints(blocksWide * blocksHigh);
        ComputeBlackPoints(luminance, width, height, blocksWide, blocksHigh, blackPoints);

        int rowSize = (width + 31) >> 5;
        int[] bits = buffers.Bits(rowSize * height);
        Threshold(luminance, width, height, blocksWide, blocksHigh, blackPoints, bits, rowSize);

        var result = buffers.Matrix(width, height);
        var row = buffers.Row(width);
        for (int y = 0; y < height; y++)
        {
            Array.Copy(bits, y * rowSize, row.Array, 0, rowSize);
            result.setRow(y, row);
        }
        return result;
    }

    private static void ComputeBlackPoints(byte[] luminance, int width, int height, int blocksWide, int blocksHigh, int[] blackPoints)
    {
        int lastX = width - BlockSize, lastY = height - BlockSize;
        for (int by = 0; by < blocksHigh; by++)
        {
            int top = Math.Min(by << BlockShift, lastY);
            int bx = 0;
            if (Sse2.IsSupported)
            {
                // Two neighbouring blocks a step, while both lie whole inside the row.
                for (; ((bx + 2) << BlockShift) <= width; bx += 2)
                {
                    BlockPairStats(luminance, top * width + (bx << BlockShift), width,
                        out int sum0, out int min0, out int max0, out int sum1, out int min1, out int max1);
                    SetBlackPoint(blackPoints, blocksWide, bx, by, sum0, min0, max0);
                    SetBlackPoint(blackPoints, blocksWide, bx + 1, by, sum1, min1, max1);
                }
            }
            for (; bx < blocksWide; bx++)
            {
                int left = Math.Min(bx << BlockShift, lastX);
                BlockStats(luminance, top * width + left, width, out int sum, out int min, out int max);
                SetBlackPoint(blackPoints, blocksWide, bx, by, sum, min, max);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetBlackPoint(int[] blackPoints, int blocksWide, int bx, int by, int sum, int min, int max)
    {
        int average = sum >> (2 * BlockShift);
        if (max - min <= MinimumDynamicRange)
        {
            // A flat block: assume it is lighter than black, unless the neighbours already
            // seen say the black point here is higher.
            average = min >> 1;
            if (by > 0 && bx > 0)
            {
                int above = (by - 1) * blocksWide + bx;
                int neighbours = (blackPoints[above] + 2 * blackPoints[above + blocksWide - 1] + blackPoints[above - 1]) >> 2;
                if (min < neighbours) average = neighbours;
            }
        }
        blackPoints[by * blocksWide + bx] = average;
    }

    private static void BlockStats(byte[] luminance, int offset, int stride, out int sum, out int min, out int max)
    {
        sum = 0;
        min = 255;
        max = 0;
        for (int y = 0; y < BlockSize; y++, offset += stride)
        {
            for (int x = 0; x < BlockSize; x++)
            {
                int v = luminance[offset + x];
                sum += v;
                if (v < min) min = v;
                if (v > max) max = v;
            }
        }
    }

    private static void BlockPairStats(byte[] luminance, int offset, int stride,
        out int sum0, out int min0, out int max0, out int sum1, out int min1, out int max1)
    {
        ref byte start = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(luminance), offset);
        var low = Vector128.LoadUnsafe(ref start);
        var high = low;
        var sums = Sse2.SumAbsoluteDifferences(low, Vector128<byte>.Zero);
        for (int y = 1; y < BlockSize; y++)
        {
            var v = Vector128.LoadUnsafe(ref start, (nuint)(y * stride));
            low = Sse2.Min(low, v);
            high = Sse2.Max(high, v);
            sums = Sse2.Add(sums, Sse2.SumAbsoluteDifferences(v, Vector128<byte>.Zero));
        }
        // Fold each 8-byte half down to its first byte.
        low = Sse2.Min(low, Sse2.ShiftRightLogical(low.AsUInt64(), 32).AsByte());
        high = Sse2.Max(high, Sse2.ShiftRightLogical(high.AsUInt64(), 32).AsByte());
        low = Sse2.Min(low, Sse2.ShiftRightLogical(low.AsUInt64(), 16).AsByte());
        high = Sse2.Max(high, Sse2.ShiftRightLogical(high.AsUInt64(), 16).AsByte());
        low = Sse2.Min(low, Sse2.ShiftRightLogical(low.AsUInt64(), 8).AsByte());
        high = Sse2.Max(high, Sse2.ShiftRightLogical(high.AsUInt64(), 8).AsByte());
        sum0 = sums.GetElement(0);
        sum1 = sums.GetElement(4);
        min0 = low.GetElement(0);
        min1 = low.GetElement(8);
        max0 = high.GetElement(0);
        max1 = high.GetElement(8);
    }

    private static void Threshold(byte[] luminance, int width, int height, int blocksWide, int blocksHigh,
        int[] blackPoints, int[] bits, int rowSize)
    {
        Array.Clear(bits, 0, rowSize * height);
        int lastX = width - BlockSize, lastY = height - BlockSize;
        ref byte pixels = ref MemoryMarshal.GetArrayDataReference(luminance);
        for (int by = 0; by < blocksHigh; by++)
        {
            int top = Math.Min(by << BlockShift, lastY);
            int centreY = Math.Clamp(by, 2, blocksHigh - 3);
            for (int bx = 0; bx < blocksWide; bx++)
            {
                int left = Math.Min(bx << BlockShift, lastX);
                int centreX = Math.Clamp(bx, 2, blocksWide - 3);
                int sum = 0;
                for (int z = -2; z <= 2; z++)
                {
                    int r = (centreY + z) * blocksWide + centreX;
                    sum += blackPoints[r - 2] + blackPoints[r - 1] + blackPoints[r] + blackPoints[r + 1] + blackPoints[r + 2];
                }
                var threshold = Vector128.Create((byte)(sum / 25));
                int word = left >> 5, shift = left & 31;
                for (int y = 0; y < BlockSize; y++)
                {
                    int row = top + y;
                    ulong eight = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref pixels, row * width + left));
                    var black = Vector128.LessThanOrEqual(Vector128.CreateScalar(eight).AsByte(), threshold);
                    uint mask = black.ExtractMostSignificantBits() & 0xFF;
                    if (mask == 0) continue;
                    // Bit x of a row is bit (x & 31) of word x >> 5; the last block may straddle two words.
                    int at = row * rowSize + word;
                    bits[at] |= (int)(mask << shift);
                    if (shift > 24) bits[at + 1] |= (int)(mask >> (32 - shift));
                }
            }
        }
    }
}

/// <summary>Buffers the binarizers reuse from frame to frame (one set per decoding thread).</summary>
internal sealed class BinarizerBuffers
{
    private int[] blackPoints = [];
    private int[] bits = [];
    private int[] integral = [];
    private BitArray? row;
    private readonly List<BitMatrix> matrices = [];

    public int[] BlackPoints(int count) => blackPoints.Length >= count ? blackPoints : blackPoints = new int[count];

    public int[] Bits(int count) => bits.Length >= count ? bits : bits = new int[count];

    /// <summary>The running sums a <see cref="MeanBinarizer"/> takes its window means from.</summary>
    public int[] Integral(int count) => integral.Length >= count ? integral : integral = new int[count];

    public BitArray Row(int width) => row is { Size: var size } && size == width ? row : row = new BitArray(width);

    /// <summary>A matrix of this size; every row is overwritten by the caller. Full and half size, upright and turned, keep one each.</summary>
    public BitMatrix Matrix(int width, int height)
    {
        foreach (var m in matrices)
            if (m.Width == width && m.Height == height) return m;
        if (matrices.Count >= 4) matrices.RemoveAt(0);
        var created = new BitMatrix(width, height);
        matrices.Add(created);
        return created;
    }
}
