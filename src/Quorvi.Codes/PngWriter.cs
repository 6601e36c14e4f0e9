/*
 * Builds a PNG file in memory: the signature, then an IHDR, one IDAT and an IEND chunk. The public
 * methods differ only in the channel count and colour type they pass to the private Encode, which
 * checks the size, compresses the rows and has WriteChunk frame each part with its length and
 * checksum. The checksum table is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvi.Codes;

/// <summary>A small managed PNG encoder for 8-bit greyscale and RGBA pictures, top row first, unfiltered.</summary>
public static class PngWriter
{
    /// <summary>
    /// PNG colour types; each must agree with the channel count passed beside it, 1 here and 4 for
    /// RGBA.
    /// </summary>
    private const byte Greyscale = 0;
    private const byte Rgba = 6;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>RGBA32 pixels (4 bytes a pixel) as PNG file bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel compression = CompressionLevel.Fastest) =>
        Encode(rgba, width, height, 4, Rgba, compression);

    /// <summary>Greyscale pixels (0 black to 255 white, a byte a pixel) as PNG file bytes.</summary>
    public static byte[] EncodeGray(ReadOnlySpan<byte> gray, int width, int height, CompressionLevel compression = CompressionLevel.Fastest) =>
        Encode(gray, width, height, 1, Greyscale, compression);

    private static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, byte colourType, CompressionLevel compression)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Checked, so an oversized picture throws instead of wrapping to a length that might
        // match. A 2×3 RGBA picture has a stride of 8 and needs exactly 24 bytes.
        int stride = checked(width * channels);
        if (pixels.Length != checked(stride * height))
            throw new ArgumentException($"A {width}×{height} picture of {channels} byte(s) a pixel needs {stride * height} bytes, got {pixels.Length}.", nameof(pixels));

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = colourType;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last data and checksum, so this block must end
            // before the length is read; leaveOpen keeps the memory stream usable for that.
            using (var zlib = new ZLibStream(compressed, compression, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(pixels.Slice(y * stride, stride));
                }
            }
            // GetBuffer avoids a copy but may be longer than the content, hence the cut.
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The type must be
    /// four ASCII characters.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Returns the running value without the final inversion, so WriteChunk can chain type and data
    /// as if they were one block.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting byte n out bit by bit, lowest first: 128 halves to 1 in
    /// seven steps, and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
