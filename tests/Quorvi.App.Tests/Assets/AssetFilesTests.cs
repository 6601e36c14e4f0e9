/*
 * Tests the picture and sound files in the source tree byte by byte, without starting the engine's
 * host. AssetPaths supplies the expected paths, and the folder found through FindRepoRoot supplies
 * the files. ReadPng and ReadWav walk the chunks of each format, fail on any damage or unexpected
 * layout, and hand back the header or the samples. The tests then judge sizes, colours, lengths
 * and loudness, and compare the folder with the list in both directions.
 */
using System.Buffers.Binary;
using System.Globalization;
using Quorvi.Catalog;

namespace Quorvi.App.Tests.Assets;

/// <summary>Checks the committed pictures and sounds themselves: every path the app asks for is
/// present and well-formed, and the sounds are clean enough to ship.</summary>
public sealed class AssetFilesTests
{
    /// <summary>
    /// Set when the class is first used, so a repository root that can't be found fails the tests
    /// here that read files.
    /// </summary>
    private static readonly string AssetsDir = Path.Combine(FindRepoRoot(), "src", "Quorvi.App", "Assets");

    /// <summary>
    /// Turns each listed path into a test case of its own, so a failure names the picture at fault.
    /// </summary>
    public static TheoryData<string> ImagePaths() => new(AssetPaths.Images);

    public static TheoryData<string> SoundPaths() => new(AssetPaths.Sounds.All);

    [Theory]
    [MemberData(nameof(ImagePaths))]
    public void Every_picture_is_a_complete_png_without_metadata(string path)
    {
        var png = ReadPng(Path.Combine(AssetsDir, AssetPaths.ImageFile(path)));

        Assert.True(png.Width is > 0 and <= 2048 && png.Height is > 0 and <= 2048, $"{path}: {png.Width}×{png.Height}");
        Assert.Equal(8, png.BitDepth);
        // In PNG, colour type 2 is RGB and 6 is RGB with alpha; palette and greyscale files are
        // refused.
        Assert.Contains(png.ColourType, new byte[] { 2, 6 });
        // timestamps or text chunks would make regenerated files differ from run to run
        Assert.DoesNotContain(png.Chunks, c => c is "tIME" or "tEXt" or "zTXt" or "iTXt");
    }

    [Fact]
    public void The_album_onboarding_picture_shows_a_found_character_in_colour_and_a_missing_one_as_a_black_silhouette()
    {
        var picture = Engine.Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(AssetsDir, AssetPaths.ImageFile(AssetPaths.OnboardingPage(2)))))!;
        // Share of the page's pixels that are character colour (saturated) and silhouette (near black); y counts up from the bottom.
        (double Colour, double Black) Page(int x0, int x1)
        {
            int colour = 0, black = 0, all = 0;
            // The bounds are rows 205 to 540 counted from the top, turned round because y counts
            // from the bottom: 180 up to 515. Every second pixel each way is enough for a share.
            for (int y = OnboardingSize - 540; y < OnboardingSize - 205; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    var c = picture.GetPixel(x, y);
                    all++;
                    float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                    // The gap between the strongest and weakest channel is near zero for greys,
                    // black and white. A pixel can't count twice, as one whose strongest channel
                    // is below 0.25 can't have a gap above 0.35.
                    if (max - min > 0.35f) colour++;
                    if (max < 0.25f) black++;
                }
            return (colour / (double)all, black / (double)all);
        }

        var found = Page(115, 350);
        var missing = Page(370, 605);
        Assert.True(found.Colour > 0.08, $"left page colour {found.Colour:P0}");
        Assert.True(missing.Black > 0.08, $"right page silhouette {missing.Black:P0}");
        // Allows up to one per cent of stray colour, such as blended edges, while a character
        // drawn in colour would go far beyond it.
        Assert.True(missing.Colour < 0.01, $"the missing character shows colour ({missing.Colour:P1})");
    }

    /// <summary>
    /// Height of the onboarding picture in pixels, needed to turn rows counted from the top into
    /// the engine's y.
    /// </summary>
    private const int OnboardingSize = 720;

    [Fact]
    public void Pictures_have_the_shapes_the_screens_rely_on()
    {
        foreach (var entry in Catalogue.Entries)
        {
            var png = ReadPng(Path.Combine(AssetsDir, AssetPaths.ImageFile(AssetPaths.CharacterImage(entry.Index))));
            // silhouettes are the picture tinted black, so the outline must come from alpha
            Assert.Equal((AssetPaths.CharacterImageSize, AssetPaths.CharacterImageSize, (byte)6), (png.Width, png.Height, png.ColourType));
        }

        var icon = ReadPng(Path.Combine(AssetsDir, AssetPaths.ImageFile(AssetPaths.Brand.Icon)));
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        // the share image stamps the whole logo texture into a square
        var logo = ReadPng(Path.Combine(AssetsDir, AssetPaths.ImageFile(AssetPaths.Brand.Logo)));
        Assert.Equal(logo.Width, logo.Height);
        Assert.Equal(6, logo.ColourType);

        // Reduces the pages to their distinct sizes: one must remain, whatever it is, so album
        // pages can be resized only together.
        var pages = Catalogue.Entries.Select(e => ReadPng(Path.Combine(AssetsDir, AssetPaths.ImageFile(AssetPaths.AlbumPage(e.Index)))))
            .Select(p => (p.Width, p.Height)).Distinct().ToList();
        Assert.Single(pages);
    }

    // Length bounds in seconds: short taps stay short, the fanfare stays under three seconds.
    private static readonly Dictionary<string, (double Min, double Max)> Lengths = new()
    {
        [AssetPaths.Sounds.ScanSuccess] = (0.2, 1.0),
        [AssetPaths.Sounds.ScanError] = (0.2, 1.0),
        [AssetPaths.Sounds.Celebration] = (0.5, 2.5),
        [AssetPaths.Sounds.Confetti] = (0.3, 1.5),
        [AssetPaths.Sounds.BookOpen] = (0.3, 1.5),
        [AssetPaths.Sounds.Jingle] = (0.5, 2.0),
        [AssetPaths.Sounds.PageFlip] = (0.15, 0.8),
        [AssetPaths.Sounds.VictoryFanfare] = (1.0, 3.0),
        [AssetPaths.Sounds.Pulse] = (0.03, 0.15),
        [AssetPaths.Sounds.Typing] = (0.01, 0.15),
    };

    [Theory]
    [MemberData(nameof(SoundPaths))]
    public void Every_sound_is_clean_mono_pcm_of_its_length(string path)
    {
        var samples = ReadWav(Path.Combine(AssetsDir, AssetPaths.SoundFile(path)));
        // Samples equal frames because ReadWav accepts mono only, and it also guarantees the 44100
        // used here.
        var seconds = samples.Length / 44100.0;
        // A sound added to AssetPaths without an entry in Lengths fails here with a missing key.
        var (min, max) = Lengths[path];
        Assert.InRange(seconds, min, max);

        // Widened to int first, because Math.Abs throws on the lowest short, -32768, which has no
        // positive counterpart.
        var peak = samples.Max(s => Math.Abs((int)s)) / 32768.0;
        var rms = Math.Sqrt(samples.Average(s => (double)s * s)) / 32768.0;
        // Decibels turn into a ratio as 10^(dB/20): -1 dBFS is about 0.891 of full scale, and the
        // -40 dBFS floor below is 0.01.
        Assert.True(peak <= Math.Pow(10, -1 / 20.0), $"{path}: peak {20 * Math.Log10(peak):F2} dBFS is above -1 dBFS");
        Assert.True(rms >= Math.Pow(10, -40 / 20.0), $"{path}: RMS {20 * Math.Log10(rms):F1} dBFS is near silence");
        // starting or stopping away from zero is heard as a click
        Assert.True(Math.Abs((int)samples[0]) < 330 && Math.Abs((int)samples[^1]) < 330, $"{path}: starts or ends off zero");
    }

    [Fact]
    public void Sounds_share_one_loudness()
    {
        var rmsDb = AssetPaths.Sounds.All.ToDictionary(p => p, p =>
        {
            var samples = ReadWav(Path.Combine(AssetsDir, AssetPaths.SoundFile(p)));
            // RMS in decibels relative to full scale. A silent file comes out as minus infinity,
            // which makes the spread infinite and fails the test.
            return 20 * Math.Log10(Math.Sqrt(samples.Average(s => (double)s * s)) / 32768.0);
        });
        var spread = rmsDb.Values.Max() - rmsDb.Values.Min();
        // 3 dB between the quietest and the loudest sound is a ratio of about 1.41 in RMS level.
        Assert.True(spread <= 3, "RMS levels differ by " + spread.ToString("F1", CultureInfo.InvariantCulture) + " dB: "
            + string.Join(", ", rmsDb.Select(kv => $"{kv.Key} {kv.Value:F1}")));
    }

    [Fact]
    public void Assets_folder_holds_only_listed_pictures_and_sounds_and_stays_small()
    {
        var listed = AssetPaths.Images.Select(AssetPaths.ImageFile)
            .Concat(AssetPaths.Sounds.All.Select(AssetPaths.SoundFile))
            .ToHashSet();
        var files = Directory.EnumerateFiles(AssetsDir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(AssetsDir, f).Replace('\\', '/'))
            .ToHashSet();

        // The first check finds files nobody lists, the second listed files that are absent;
        // either alone would miss half of the mismatches.
        Assert.Empty(files.Except(listed));
        Assert.Empty(listed.Except(files));
        // Counts files of every type, including those the .png and .wav filter above leaves out.
        var bytes = Directory.EnumerateFiles(AssetsDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 20_000_000, $"assets take {bytes} bytes");
    }

    private sealed record PngInfo(int Width, int Height, byte BitDepth, byte ColourType, List<string> Chunks);

    /// <summary>Walks the chunk list, checking each CRC, up to IEND; reads the header.</summary>
    private static PngInfo ReadPng(string file)
    {
        Assert.True(File.Exists(file), "missing " + file);
        var data = File.ReadAllBytes(file);
        // The fixed eight-byte PNG signature; the first chunk starts right after it.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, data[..8]);
        var chunks = new List<string>();
        var pos = 8;
        while (true)
        {
            // A chunk takes 12 bytes beyond its data: four each for length, type and CRC. Even an
            // empty one like IEND needs them.
            Assert.True(pos + 12 <= data.Length, file + ": truncated");
            // A stored length of 2^31 or more turns negative in the cast and is refused by the
            // length >= 0 check.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            Assert.True(length >= 0 && pos + 12 + length <= data.Length, file + ": chunk runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            // The CRC covers type and data but not the length field, hence the start at pos + 4
            // and the 4 + length bytes.
            Assert.True(crc == Crc32(data.AsSpan(pos + 4, 4 + length)), $"{file}: bad CRC in {type}");
            chunks.Add(type);
            // Moves to the next chunk: IHDR at 8 with 13 data bytes puts the next one at 33.
            pos += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }

        Assert.Equal("IHDR", chunks[0]);
        Assert.Contains("IDAT", chunks);
        // IEND must be the very end of the file; bytes after it fail here.
        Assert.Equal(data.Length, pos);
        // The fixed offsets hold because IHDR was checked to come first: 8 signature bytes plus 8
        // of length and type put its data at 16, with width, height, bit depth and colour type in
        // that order.
        return new PngInfo(
            (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)),
            (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)),
            data[24], data[25], chunks);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts with all ones,
    /// shifts right with the reflected polynomial and inverts at the end. The ASCII text 123456789
    /// gives 0xCBF43926, a handy check after any change.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // When the lowest bit is set, the shift is followed by an XOR with the polynomial;
                // otherwise the shift alone is enough.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>Reads a 16-bit mono 44.1 kHz PCM file, failing on any other layout.</summary>
    private static short[] ReadWav(string file)
    {
        Assert.True(File.Exists(file), "missing " + file);
        var data = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(data, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(data, 8, 4));
        // The RIFF size leaves out the tag and the size field itself, eight bytes, so a cut or
        // padded file doesn't match.
        Assert.Equal(data.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4)));
        var pos = 12;
        var sawFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            Assert.True(size >= 0 && pos + 8 + size <= data.Length, file + ": chunk runs past the end");
            var body = data.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                // The four checks read the format tag, where 1 is PCM, then the channel count, the
                // sample rate at offset 4 and the bits per sample at offset 14.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));
                Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                sawFormat = true;
            }
            else if (id == "data")
            {
                // Without a format chunk seen first, nothing would have shown that the bytes are
                // 16-bit mono samples.
                Assert.True(sawFormat, file + ": data before fmt");
                Assert.True(size > 0 && size % 2 == 0, file + ": odd or empty data");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }

                return samples;
            }

            // Chunks with other names are stepped over. RIFF pads odd sizes to an even position,
            // so a chunk of 5 bytes moves pos by 14.
            pos += 8 + size + (size & 1);
        }

        Assert.Fail(file + ": no data chunk");
        // Assert.Fail throws, so this isn't reached; the compiler still demands a return value.
        return [];
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root until a folder holds
    /// Quorvi.slnx, so the tests run from any build output below the repository. Parent is null
    /// above the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvi.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Quorvi.slnx not found above " + AppContext.BaseDirectory);
    }
}
