using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.CompilerServices;

namespace Quorvi.Imaging;

/// <summary>Colour types written; the value is the PNG header's colour-type byte.</summary>
public enum PngColour : byte
{
    Gray = 0,
    Rgb = 2,
    Rgba = 6,
}

/// <summary>
/// The solution's PNG encoder: 8 bits a channel, top row first. Each row gets the filter
/// (None, Sub, Up, Average, Paeth) whose output has the smallest sum of absolute values, and
/// large pictures are filtered and deflated in row bands on several cores, the bands joined into
/// one zlib stream.
/// </summary>
public static class PngWriter
{
    /// <summary>On screen pictures level 5 writes files about 4% larger than level 6 in about two thirds of the time.</summary>
    public const int DefaultLevel = 5;

    // Bands smaller than this lose more to the fresh deflate window than they gain in time.
    private const int MinBandBytes = 128 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>RGBA32 pixels (4 bytes a pixel) as an RGBA PNG.</summary>
    public static byte[] Encode(ReadOnlyMemory<byte> rgba, int width, int height, int level = DefaultLevel) =>
        Encode(rgba, width, height, 4, PngColour.Rgba, level);

    /// <summary>RGBA32 pixels as an RGB PNG; the alpha bytes are dropped.</summary>
    public static byte[] EncodeRgbaAsRgb(ReadOnlyMemory<byte> rgba, int width, int height, int level = DefaultLevel) =>
        Encode(rgba, width, height, 4, PngColour.Rgb, level);

    /// <summary>RGB24 pixels (3 bytes a pixel) as an RGB PNG.</summary>
    public static byte[] EncodeRgb(ReadOnlyMemory<byte> rgb, int width, int height, int level = DefaultLevel) =>
        Encode(rgb, width, height, 3, PngColour.Rgb, level);

    /// <summary>Greyscale pixels (0 black to 255 white, a byte a pixel) as a greyscale PNG.</summary>
    public static byte[] EncodeGray(ReadOnlyMemory<byte> gray, int width, int height, int level = DefaultLevel) =>
        Encode(gray, width, height, 1, PngColour.Gray, level);

    /// <param name="pixels">Rows of <paramref name="sourceChannels"/> bytes a pixel, top row first, no padding.</param>
    /// <param name="sourceChannels">1, 3 or 4; 4 may be written as RGB (alpha dropped).</param>
    /// <param name="level">zlib level 0 (stored) to 9.</param>
    public static byte[] Encode(ReadOnlyMemory<byte> pixels, int width, int height, int sourceChannels, PngColour colour, int level = DefaultLevel) =>
        Encode(pixels, width, height, sourceChannels, colour, level, bandLimit: Environment.ProcessorCount);

    /// <param name="bandLimit">The most row bands deflated apart (tests fix it; the machine's cores otherwise).</param>
    internal static byte[] Encode(ReadOnlyMemory<byte> pixels, int width, int height, int sourceChannels, PngColour colour, int level, int bandLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 9);
        int channels = colour switch { PngColour.Gray => 1, PngColour.Rgb => 3, PngColour.Rgba => 4, _ => throw new ArgumentOutOfRangeException(nameof(colour)) };
        if (!(sourceChannels == channels || (sourceChannels == 4 && channels == 3)))
            throw new ArgumentException($"Cannot write {sourceChannels}-byte pixels as {colour}.", nameof(sourceChannels));
        long sourceStride = (long)width * sourceChannels;
        if (pixels.Length != sourceStride * height)
            throw new ArgumentException($"A {width}×{height} picture of {sourceChannels} byte(s) a pixel needs {sourceStride * height} bytes, got {pixels.Length}.", nameof(pixels));
        int stride = checked(width * channels);
        checked { _ = (stride + 1) * height; }

        var job = new Job(pixels, width, sourceChannels, channels, level);
        long filteredBytes = (long)(stride + 1) * height;
        int bands = (int)Math.Clamp(filteredBytes / MinBandBytes, 1, Math.Max(1, Math.Min(bandLimit, height)));
        var results = new Band[bands];
        if (bands == 1)
        {
            results[0] = job.Run(0, height, last: true);
        }
        else
        {
            Parallel.For(0, bands, b =>
            {
                int y0 = (int)((long)height * b / bands);
                int y1 = (int)((long)height * (b + 1) / bands);
                results[b] = job.Run(y0, y1, last: b == bands - 1);
            });
        }

        uint adler = results[0].Adler;
        long deflated = results[0].Length;
        for (int b = 1; b < bands; b++)
        {
            adler = Adler32.Combine(adler, results[b].Adler, results[b].RawLength);
            deflated += results[b].Length;
        }
        long idatLength = 2 + deflated + 4;
        if (idatLength > int.MaxValue)
            throw new ArgumentException("The picture compresses to more than one PNG chunk can hold.", nameof(pixels));

        var output = new byte[Signature.Length + (12 + 13) + (12 + idatLength) + 12];
        var span = output.AsSpan();
        Signature.CopyTo(span);
        int at = Signature.Length;

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)colour;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        at = WriteChunk(span, at, "IHDR"u8, header);

        // IDAT: zlib header, the bands' deflate blocks, Adler-32 of everything filtered.
        BinaryPrimitives.WriteInt32BigEndian(span[at..], (int)idatLength);
        int typeAt = at + 4;
        "IDAT"u8.CopyTo(span[typeAt..]);
        int data = typeAt + 4;
        span[data] = 0x78;
        span[data + 1] = level switch { <= 1 => 0x01, <= 5 => 0x5E, 6 => 0x9C, _ => 0xDA };
        int w = data + 2;
        foreach (var band in results)
        {
            band.Buffer.AsSpan(0, band.Length).CopyTo(span[w..]);
            w += band.Length;
        }
        BinaryPrimitives.WriteUInt32BigEndian(span[w..], adler);
        w += 4;
        BinaryPrimitives.WriteUInt32BigEndian(span[w..], Crc32.HashToUInt32(span[typeAt..w]));
        at = w + 4;

        at = WriteChunk(span, at, "IEND"u8, []);
        return output;
    }

    private static int WriteChunk(Span<byte> output, int at, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteInt32BigEndian(output[at..], data.Length);
        type.CopyTo(output[(at + 4)..]);
        data.CopyTo(output[(at + 8)..]);
        int end = at + 8 + data.Length;
        BinaryPrimitives.WriteUInt32BigEndian(output[end..], Crc32.HashToUInt32(output[(at + 4)..end]));
        return end + 4;
    }

    private readonly record struct Band(byte[] Buffer, int Length, uint Adler, long RawLength);

    private sealed class Job(ReadOnlyMemory<byte> pixels, int width, int sourceChannels, int channels, int level)
    {
        private readonly int stride = width * channels;

        /// <summary>Filters rows [y0, y1) and deflates them; a band that is not last ends on a byte boundary without the final-block bit.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Band Run(int y0, int y1, bool last)
        {
            int rows = y1 - y0;
            var filtered = new byte[(long)(stride + 1) * rows];
            var previous = new byte[stride];
            var current = new byte[stride];
            if (y0 > 0)
            {
                Pack(y0 - 1, previous);
            }
            var scratch = new RowFilter(stride, channels);
            for (int y = y0; y < y1; y++)
            {
                Pack(y, current);
                var target = filtered.AsSpan((y - y0) * (stride + 1), stride + 1);
                target[0] = scratch.Filter(current, previous, target[1..]);
                (previous, current) = (current, previous);
            }

            var output = new MemoryStream(filtered.Length / 2 + 1024);
            int length;
            using (var deflate = new DeflateStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            {
                deflate.Write(filtered);
                if (!last)
                {
                    // A sync flush ends the data on a byte boundary with no final block, so the
                    // next band's blocks can follow; what disposing adds after it is dropped.
                    deflate.Flush();
                    length = (int)output.Length;
                }
                else
                {
                    length = -1;
                }
            }
            if (last)
            {
                length = (int)output.Length;
            }
            return new Band(output.GetBuffer(), length, Adler32.Compute(filtered), filtered.Length);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Pack(int y, Span<byte> row)
        {
            var source = pixels.Span.Slice((int)((long)y * width * sourceChannels), width * sourceChannels);
            if (sourceChannels == channels)
            {
                source.CopyTo(row);
                return;
            }
            for (int x = 0, s = 0, d = 0; x < width; x++, s += 4, d += 3)
            {
                row[d] = source[s];
                row[d + 1] = source[s + 1];
                row[d + 2] = source[s + 2];
            }
        }
    }
}
