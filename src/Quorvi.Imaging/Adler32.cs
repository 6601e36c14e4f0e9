using System.Runtime.CompilerServices;

namespace Quorvi.Imaging;

/// <summary>zlib's Adler-32 checksum, with the combination of two pieces' checksums so bands can be summed apart.</summary>
internal static class Adler32
{
    private const uint Base = 65521;
    // The most bytes after which the sums still fit 32 bits before the modulo.
    private const int Chunk = 5552;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Compute(ReadOnlySpan<byte> data, uint adler = 1)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            int n = Math.Min(Chunk, data.Length);
            var piece = data[..n];
            int i = 0;
            for (; i + 4 <= n; i += 4)
            {
                a += piece[i]; b += a;
                a += piece[i + 1]; b += a;
                a += piece[i + 2]; b += a;
                a += piece[i + 3]; b += a;
            }
            for (; i < n; i++)
            {
                a += piece[i]; b += a;
            }
            a %= Base;
            b %= Base;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>The checksum of first + second from theirs and the second piece's length.</summary>
    public static uint Combine(uint first, uint second, long secondLength)
    {
        ulong rem = (ulong)(secondLength % Base);
        ulong a1 = first & 0xFFFF, b1 = first >> 16;
        ulong a2 = second & 0xFFFF, b2 = second >> 16;
        ulong a = (a1 + a2 + Base - 1) % Base;
        ulong b = (rem * a1 % Base + b1 + b2 + Base - rem) % Base;
        return (uint)((b << 16) | a);
    }
}
