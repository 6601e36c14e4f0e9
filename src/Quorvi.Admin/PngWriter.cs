/*
 * Encodes a greyscale pixel buffer as a PNG: signature, IHDR with the dimensions, one IDAT with
 * all rows zlib-compressed, then an empty IEND. Chunk frames each part with its length, type and
 * checksum, which Crc computes from a table built once when the class is initialised. The chunks
 * must be written in this order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvi.Admin;

/// <summary>A small managed PNG encoder for 8-bit greyscale images (all a printed QR code needs).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes <paramref name="pixels"/> (row by row, 0 black to 255 white) as a PNG file.</summary>
    public static void WriteGray(string path, int width, int height, byte[] pixels)
    {
        using FileStream file = File.Create(path);
        WriteGray(file, width, height, pixels);
    }

    public static void WriteGray(Stream output, int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // One byte per pixel with no row padding: a 300 by 300 picture needs exactly 90000 bytes.
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
        }

        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 0; // greyscale
        Chunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // Must be disposed before compressed is read, since that flushes the last block and the
        // zlib checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(pixels, y * width, width);
            }
        }

        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Feeding the first result into the
        // second call gives the same value as one pass over both arrays joined.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Processes one bit, lowest first, with the bit-reversed CRC-32 polynomial, so
                // table[1] ends as 0x77073096.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
