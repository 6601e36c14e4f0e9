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
