/*
 * Checks the PNG writer against readers that share no code with it, and its filter and checksum
 * parts on their own. The main test encodes generated pictures and has both StbImageSharp and
 * ImageMagick decode them, comparing every pixel byte. Other tests unpack the compressed data to
 * see which filter each row got, undo each filter with a plain implementation kept here, and join
 * checksums of split data. Random data comes from fixed seeds, so a failure repeats. The decoding
 * test needs ImageMagick's convert command on the machine.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using StbImageSharp;

namespace Quorvi.Imaging.Tests;

public sealed class PngWriterTests
{
    /// <summary>Pictures of the kinds the program writes: flat screen areas with edges, gradients, noise.</summary>
    private static byte[] Picture(int width, int height, int channels, int seed)
    {
        // The seed fixes the noise, so the same arguments give the same picture on every run.
        var random = new Random(seed);
        var pixels = new byte[width * height * channels];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * channels;
                for (int c = 0; c < channels; c++)
                {
                    // The integer divisions cut the picture into tiles of 37 by 23 pixels and the
                    // sum picks the kind. At y = 0, x from 0 to 36 is flat, 37 to 73 gradient and
                    // 74 to 110 noise. A flat tile holds 40, 100, 160 and 220 in its channels.
                    pixels[o + c] = ((x / 37 + y / 23) % 3) switch
                    {
                        0 => (byte)(40 + 60 * c),                    // flat panel
                        1 => (byte)(x * 3 + y * (c + 1)),            // gradient
                        _ => (byte)random.Next(256),                 // noise
                    };
                }
            }
        }
        return pixels;
    }

    public static TheoryData<int, int, int, PngColour, int> Cases => new()
    {
        // width, height, source channels, colour, band limit
        { 1, 1, 1, PngColour.Gray, 1 },
        { 1, 1, 4, PngColour.Rgba, 1 },
        { 2, 3, 3, PngColour.Rgb, 1 },
        { 33, 17, 4, PngColour.Rgb, 1 },       // row length not a multiple of the vector width
        { 300, 300, 1, PngColour.Gray, 1 },
        { 513, 401, 4, PngColour.Rgba, 3 },    // several bands of uneven height
        { 1024, 1024, 4, PngColour.Rgb, 8 },   // the share image
        { 700, 9, 3, PngColour.Rgb, 8 },       // more bands allowed than the size asks for
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Two_independent_decoders_read_back_the_exact_pixels(int width, int height, int sourceChannels, PngColour colour, int bands)
    {
        byte[] source = Picture(width, height, sourceChannels, seed: width + height);
        byte[] png = PngWriter.Encode(source, width, height, sourceChannels, colour, PngWriter.DefaultLevel, bands);
        int channels = colour switch { PngColour.Gray => 1, PngColour.Rgb => 3, _ => 4 };
        // The cases only ever reduce four channels to three, so dropping alpha is the one
        // conversion needed to know the right answer.
        byte[] expected = sourceChannels == channels ? source : DropAlpha(source);

        var stb = ImageResult.FromMemory(png, channels switch { 1 => ColorComponents.Grey, 3 => ColorComponents.RedGreenBlue, _ => ColorComponents.RedGreenBlueAlpha });
        Assert.Equal((width, height), (stb.Width, stb.Height));
        Assert.Equal(expected, stb.Data);

        Assert.Equal(expected, ReadWithImageMagick(png, channels));
        // Offset 25 is the colour type in the header: 8 bytes of signature, 4 of length, 4 of
        // chunk name, 4 of width, 4 of height and 1 of bit depth come before it. The enum values
        // must therefore equal the numbers PNG uses.
        Assert.Equal((byte)colour, png[25]);
    }

    [Fact]
    public void Rows_get_the_filter_that_suits_them_and_the_zlib_checksum_holds()
    {
        const int width = 256, height = 256;
        var pixels = new byte[width * height * 3];
        // One row of noise, made once and copied to each row of the bottom half, so there the
        // difference to the row above is zero.
        var noise = new byte[width * 3];
        new Random(3).NextBytes(noise);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width * 3; x++)
            {
                // Top half: ramps whose direction flips every row (only the left neighbour predicts them: Sub);
                // bottom half: the same noisy row repeated (the row above predicts it: Up).
                pixels[y * width * 3 + x] = y < height / 2 ? (byte)(y % 2 == 0 ? x * 7 : -x * 7) : noise[x];
            }
        }
        byte[] png = PngWriter.Encode(pixels, width, height, 3, PngColour.Rgb, PngWriter.DefaultLevel, bandLimit: 4);
        // Reading the stream to its end makes zlib compare the checksum stored behind the data, so
        // a wrongly combined one fails here.
        byte[] filtered = Inflate(png);
        // Each row is preceded by one byte naming its filter, giving 769 bytes for 768 of pixels.
        int rowBytes = width * 3 + 1;
        Assert.Equal(height * rowBytes, filtered.Length);
        // Covers rows 1 to 127. The left neighbour is 3 bytes back, so Sub leaves a constant 21 on
        // even rows and 235 on odd ones. Row 0 is left out because it has no row above.
        Assert.All(Enumerable.Range(1, height / 2 - 1), y => Assert.Equal(RowFilter.Sub, filtered[y * rowBytes]));
        // Covers rows 129 to 255. Row 128 is left out because the row above it is still a ramp.
        Assert.All(Enumerable.Range(height / 2 + 1, height / 2 - 1), y => Assert.Equal(RowFilter.Up, filtered[y * rowBytes]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_filter_undoes_to_the_row_at_every_length(int bpp)
    {
        var random = new Random(bpp);
        // For 3 bytes a pixel these are 3, 15, 93, 195 and 3000 bytes. A single pixel has no left
        // neighbour at all, and the others cover short rows, long rows and uneven ends.
        foreach (int length in new[] { bpp, bpp * 5, 31 * bpp, 64 * bpp + bpp, 1000 * bpp })
        {
            var row = new byte[length];
            var previous = new byte[length];
            random.NextBytes(row);
            random.NextBytes(previous);
            // Counts through the filter numbers, which works because they follow one another from
            // None to Paeth.
            for (byte type = RowFilter.None; type <= RowFilter.Paeth; type++)
            {
                var output = new byte[length];
                RowFilter.Apply(type, row, previous, output, bpp);
                Assert.Equal(row, Unfilter(type, output, previous, bpp));
            }
        }
    }

    [Fact]
    public void Band_checksums_combine_to_the_checksum_of_the_whole()
    {
        var data = new byte[200_000];
        new Random(5).NextBytes(data);
        // A cut at 0 leaves the first part empty and one at 199,999 leaves a single byte for the
        // second. The value 65521 is the modulus of Adler-32, where the length itself wraps to
        // zero.
        foreach (int cut in new[] { 0, 1, 5551, 5552, 65521, 199_999 })
        {
            // Combining needs the length of the second part, because each byte of the first counts
            // again in the running sum for every byte that follows it.
            uint combined = Adler32.Combine(Adler32.Compute(data.AsSpan(0, cut)), Adler32.Compute(data.AsSpan(cut)), data.Length - cut);
            Assert.Equal(Adler32.Compute(data), combined);
        }
        // The checks above compare the code only with itself. This known value ties it to the
        // standard.
        Assert.Equal(0x11E60398u, Adler32.Compute("Wikipedia"u8));
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        // A 2 by 2 picture with three channels needs 12 bytes, not 10. Assert.Throws wants exactly
        // this exception type, so a derived one would fail.
        Assert.Throws<ArgumentException>(() => PngWriter.EncodeRgb(new byte[10], 2, 2));
        // One by three pixels with three source channels make 9 bytes. The 12 given would fit four
        // channels, which is the output and not the source.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new byte[12], 1, 3, 3, PngColour.Rgba));
        // Zero width times 5 is zero and matches the empty array, so the size has to be refused
        // for itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.EncodeGray(Array.Empty<byte>(), 0, 5));
    }

    private static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4)
        {
            rgb[j++] = rgba[i];
            rgb[j++] = rgba[i + 1];
            rgb[j++] = rgba[i + 2];
        }
        return rgb;
    }

    // Straight from the PNG definition of each filter.
    private static byte[] Unfilter(byte type, byte[] filtered, byte[] previous, int bpp)
    {
        var row = new byte[filtered.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Neighbours left of the row count as zero. The left value comes from the row already
            // rebuilt, not from the filtered bytes, so the loop must run from left to right.
            int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
            // Calculated in int because the estimate can be negative or above 255. On a tie, left
            // wins over above, and above over upper left.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int predictor = type switch
            {
                RowFilter.None => 0,
                RowFilter.Sub => a,
                RowFilter.Up => b,
                RowFilter.Average => (a + b) / 2,
                _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
            };
            // The sum wraps at 256, as the format requires: 250 + 10 becomes 4.
            row[i] = (byte)(filtered[i] + predictor);
        }
        return row;
    }

    /// <summary>
    /// Collects the data of every IDAT chunk before unpacking, since together they form one zlib
    /// stream that may be split anywhere.
    /// </summary>
    private static byte[] Inflate(byte[] png)
    {
        var idat = new MemoryStream();
        // The first chunk starts after the 8 byte signature.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
                idat.Write(png, at + 8, length);
            // Besides its data a chunk has 4 bytes each of length, name and checksum, hence 12.
            at += 12 + length;
        }
        // The stream stands at its end after writing and has to be rewound before it is read.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        var result = new MemoryStream();
        zlib.CopyTo(result);
        return result.ToArray();
    }

    private static byte[] ReadWithImageMagick(byte[] png, int channels)
    {
        // A fresh name for each call keeps tests that run side by side from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), $"quorvi-png-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(file, png);
        try
        {
            string format = channels switch { 1 => "gray", 3 => "rgb", _ => "rgba" };
            var info = new ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { file, "-depth", "8", format + ":-" })
                info.ArgumentList.Add(argument);
            using var process = Process.Start(info)!;
            var output = new MemoryStream();
            // Errors are read in the background while the pixels are copied. Reading the two one
            // after the other could hang if the process filled the pipe nobody was reading.
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "ImageMagick could not read the file: " + error.Result);
            return output.ToArray();
        }
        finally
        {
            // Runs when the assertion fails as well, so no pictures pile up in the temporary
            // folder.
            File.Delete(file);
        }
    }
}
