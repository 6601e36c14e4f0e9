using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ZXing;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Grey levels of an RGBA32 frame held in a byte buffer owned by the caller, so one buffer
/// serves every frame of the same size. Rotation writes into a second caller-owned buffer.
/// </summary>
internal sealed class RgbaLuminanceSource : LuminanceSource
{
    private readonly byte[] luminances;
    private readonly byte[]? turnedBuffer;

    private RgbaLuminanceSource(byte[] luminances, int width, int height, byte[]? turnedBuffer)
        : base(width, height)
    {
        this.luminances = luminances;
        this.turnedBuffer = turnedBuffer;
    }

    /// <summary>
    /// Fills <paramref name="luminances"/> (at least width × height bytes) from the frame.
    /// With <paramref name="turnedBuffer"/> (as large) the source can be turned once, into that buffer.
    /// </summary>
    public static RgbaLuminanceSource FromRgba(ReadOnlySpan<byte> rgba, int width, int height, byte[] luminances,
        byte[]? turnedBuffer = null)
    {
        int pixels = width * height;
        if (luminances.Length < pixels || (turnedBuffer != null && turnedBuffer.Length < pixels))
            throw new ArgumentException($"Buffers for {width}×{height} grey levels need {pixels} bytes.");
        ConvertToLuminance(rgba, luminances.AsSpan(0, pixels));
        return new RgbaLuminanceSource(luminances, width, height, turnedBuffer);
    }

    /// <summary>A source over grey levels already in <paramref name="luminances"/> (at least width × height bytes).</summary>
    public static RgbaLuminanceSource FromLuminance(byte[] luminances, int width, int height, byte[]? turnedBuffer = null)
    {
        int pixels = width * height;
        if (luminances.Length < pixels || (turnedBuffer != null && turnedBuffer.Length < pixels))
            throw new ArgumentException($"Buffers for {width}×{height} grey levels need {pixels} bytes.");
        return new RgbaLuminanceSource(luminances, width, height, turnedBuffer);
    }

    /// <summary>
    /// Each 2 × 2 block of <paramref name="luminance"/> (width × height) averaged into one pixel of
    /// <paramref name="half"/> ((width / 2) × (height / 2)); an odd last row or column is dropped.
    /// Averaging four pixels halves sensor noise and makes a large code's modules a normal size.
    /// </summary>
    internal static void Halve(ReadOnlySpan<byte> luminance, int width, int height, Span<byte> half)
    {
        int w = width / 2, h = height / 2;
        if (half.Length < w * h)
            throw new ArgumentException($"A half-size picture of {width}×{height} needs {w * h} bytes.", nameof(half));
        for (int y = 0; y < h; y++)
        {
            var top = luminance.Slice(2 * y * width, 2 * w);
            var bottom = luminance.Slice((2 * y + 1) * width, 2 * w);
            var row = half.Slice(y * w, w);
            int x = 0;
            if (Ssse3.IsSupported)
            {
                // Sums of vertical pairs, then of horizontal pairs, then (sum + 2) / 4: the same as the scalar loop.
                for (; x + 16 <= w; x += 16)
                {
                    var a = Vector128.Create(top.Slice(2 * x, 16));
                    var b = Vector128.Create(top.Slice(2 * x + 16, 16));
                    var c = Vector128.Create(bottom.Slice(2 * x, 16));
                    var d = Vector128.Create(bottom.Slice(2 * x + 16, 16));
                    var (al, ah) = Vector128.Widen(a);
                    var (bl, bh) = Vector128.Widen(b);
                    var (cl, ch) = Vector128.Widen(c);
                    var (dl, dh) = Vector128.Widen(d);
                    var s0 = al + cl;
                    var s1 = ah + ch;
                    var s2 = bl + dl;
                    var s3 = bh + dh;
                    var lo = PairSums(s0, s1);
                    var hi = PairSums(s2, s3);
                    var two = Vector128.Create((ushort)2);
                    Vector128.Narrow((lo + two) >> 2, (hi + two) >> 2).CopyTo(row.Slice(x, 16));
                }
            }
            for (; x < w; x++)
                row[x] = (byte)((top[2 * x] + top[2 * x + 1] + bottom[2 * x] + bottom[2 * x + 1] + 2) >> 2);
        }
    }

    /// <summary>
    /// <paramref name="luminance"/> (width × height) enlarged twice each way into <paramref name="large"/>
    /// ((2 width) × (2 height)), each new pixel a bilinear mix of its four nearest, so a code of one or
    /// two pixels a module gets finder runs the binarizer and the finder search can see.
    /// </summary>
    internal static void Double(ReadOnlySpan<byte> luminance, int width, int height, Span<byte> large)
    {
        int w = 2 * width;
        if (large.Length < w * 2 * height)
            throw new ArgumentException($"A doubled picture of {width}×{height} needs {w * 2 * height} bytes.", nameof(large));
        for (int y = 0; y < height; y++)
        {
            // Output rows 2y and 2y + 1 lie a quarter pixel above and below source row y.
            var row = luminance.Slice(y * width, width);
            var up = luminance.Slice(Math.Max(y - 1, 0) * width, width);
            var down = luminance.Slice(Math.Min(y + 1, height - 1) * width, width);
            var top = large.Slice(2 * y * w, w);
            var bottom = large.Slice((2 * y + 1) * w, w);
            for (int x = 0; x < width; x++)
            {
                int left = Math.Max(x - 1, 0), right = Math.Min(x + 1, width - 1);
                // Weights 9:3:3:1 (×16) towards the nearest source pixel.
                int c = row[x] * 3, u = up[x], d = down[x];
                int tl = 3 * (c + u) + row[left] * 3 + up[left];
                int tr = 3 * (c + u) + row[right] * 3 + up[right];
                int bl = 3 * (c + d) + row[left] * 3 + down[left];
                int br = 3 * (c + d) + row[right] * 3 + down[right];
                top[2 * x] = (byte)((tl + 8) >> 4);
                top[2 * x + 1] = (byte)((tr + 8) >> 4);
                bottom[2 * x] = (byte)((bl + 8) >> 4);
                bottom[2 * x + 1] = (byte)((br + 8) >> 4);
            }
        }
    }

    /// <summary>Sums of neighbouring lanes: (a0 + a1, a2 + a3, ..., b6 + b7); every sum fits 16 bits.</summary>
    private static Vector128<ushort> PairSums(Vector128<ushort> a, Vector128<ushort> b) =>
        Ssse3.HorizontalAdd(a.AsInt16(), b.AsInt16()).AsUInt16();

    public override byte[] Matrix => luminances;

    public override byte[] getRow(int y, byte[] row)
    {
        if (row == null || row.Length < Width)
            row = new byte[Width];
        Buffer.BlockCopy(luminances, y * Width, row, 0, Width);
        return row;
    }

    public override bool RotateSupported => turnedBuffer != null;

    public override LuminanceSource rotateCounterClockwise()
    {
        var target = turnedBuffer ?? throw new NotSupportedException("This luminance source has no buffer to turn into.");
        int w = Width, h = Height;
        var src = luminances;
        // Counter-clockwise: source (x, y) lands at (y, w - 1 - x) of the h-wide result.
        // Done in tiles so that both the reads and the scattered writes stay in cache.
        const int tile = 16;
        for (int ty = 0; ty < h; ty += tile)
        {
            int yEnd = Math.Min(ty + tile, h);
            for (int tx = 0; tx < w; tx += tile)
            {
                int xEnd = Math.Min(tx + tile, w);
                for (int x = tx; x < xEnd; x++)
                {
                    int to = (w - 1 - x) * h;
                    for (int y = ty; y < yEnd; y++)
                        target[to + y] = src[y * w + x];
                }
            }
        }
        return new RgbaLuminanceSource(target, h, w, null);
    }

    /// <summary>
    /// Y = (38 R + 75 G + 15 B) / 128, a close integer form of the Rec. 601 weights;
    /// alpha is ignored (camera frames are opaque).
    /// </summary>
    internal static void ConvertToLuminance(ReadOnlySpan<byte> rgba, Span<byte> luminance)
    {
        int count = luminance.Length;
        if (rgba.Length < count * 4)
            throw new ArgumentException($"An RGBA32 frame of {count} pixels needs {count * 4} bytes, got {rgba.Length}.", nameof(rgba));
        int i = 0;
        if (Avx2.IsSupported && count >= 16)
            i = ConvertAvx2(rgba, luminance, count);
        else if (Ssse3.IsSupported && count >= 8)
            i = ConvertSsse3(rgba, luminance, count);
        ref byte s = ref MemoryMarshal.GetReference(rgba);
        ref byte d = ref MemoryMarshal.GetReference(luminance);
        for (; i < count; i++)
        {
            int o = i * 4;
            Unsafe.Add(ref d, i) = (byte)((38 * Unsafe.Add(ref s, o) + 75 * Unsafe.Add(ref s, o + 1) + 15 * Unsafe.Add(ref s, o + 2)) >> 7);
        }
    }

    // Bytes 38, 75, 15, 0 (little-endian): the R, G, B, A weights of one pixel.
    private const int PixelWeights = 0x000F4B26;

    private static int ConvertAvx2(ReadOnlySpan<byte> rgba, Span<byte> luminance, int count)
    {
        // pmaddubsw: (38 R + 75 G), (15 B + 0 A) per pixel; phaddw joins the pairs.
        var weights = Vector256.Create(PixelWeights).AsSByte();
        ref byte s = ref MemoryMarshal.GetReference(rgba);
        ref byte d = ref MemoryMarshal.GetReference(luminance);
        int i = 0;
        for (; i + 16 <= count; i += 16)
        {
            var a = Vector256.LoadUnsafe(ref s, (nuint)(i * 4));
            var b = Vector256.LoadUnsafe(ref s, (nuint)(i * 4 + 32));
            var pa = Avx2.MultiplyAddAdjacent(a, weights);
            var pb = Avx2.MultiplyAddAdjacent(b, weights);
            // Per 128-bit lane: a's 4 pixels then b's 4 pixels.
            var sums = Avx2.HorizontalAdd(pa, pb);
            var shifted = Avx2.ShiftRightLogical(sums.AsUInt16(), 7).AsInt16();
            // Lane order after phaddw: [a0..3, b0..3 | a4..7, b4..7]; restore pixel order.
            var ordered = Avx2.Permute4x64(shifted.AsInt64(), 0b11_01_10_00).AsInt16();
            var packed = Sse2.PackUnsignedSaturate(ordered.GetLower(), ordered.GetUpper());
            packed.StoreUnsafe(ref d, (nuint)i);
        }
        return i;
    }

    private static int ConvertSsse3(ReadOnlySpan<byte> rgba, Span<byte> luminance, int count)
    {
        var weights = Vector128.Create(PixelWeights).AsSByte();
        ref byte s = ref MemoryMarshal.GetReference(rgba);
        ref byte d = ref MemoryMarshal.GetReference(luminance);
        int i = 0;
        for (; i + 8 <= count; i += 8)
        {
            var a = Vector128.LoadUnsafe(ref s, (nuint)(i * 4));
            var b = Vector128.LoadUnsafe(ref s, (nuint)(i * 4 + 16));
            var sums = Ssse3.HorizontalAdd(Ssse3.MultiplyAddAdjacent(a, weights), Ssse3.MultiplyAddAdjacent(b, weights));
            var shifted = Sse2.ShiftRightLogical(sums.AsUInt16(), 7).AsInt16();
            var packed = Sse2.PackUnsignedSaturate(shifted, shifted);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, i), packed.AsUInt64().ToScalar());
        }
        return i;
    }
}
