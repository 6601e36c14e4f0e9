/*
 * Draws codes onto synthetic RGBA frames and checks what the scanning decoder returns for them.
 * Decode gives the text or null, DecodeAsync the same through a task, and Read adds a hint about
 * why a code that was found could not be read. Most frames come from the Frame helper, while faint
 * and unreadable ones come from NearMissFrames. Several tests call one decoder repeatedly or
 * concurrently, to show that no frame's data reaches another's answer.
 */
using Quorvi.App.Platform.Qr;

namespace Quorvi.App.Tests.Qr;

/// <summary>
/// Classes that name the same collection do not run in parallel with each other in xUnit.
/// </summary>
[Collection("QR decoding")]
public class QrDecoderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a decoder carries nothing
    /// from one case to the next; reuse is tested only within a method.
    /// </summary>
    private readonly QrDecoder decoder = QrDecoder.CreateForScanning();

    /// <summary>A code drawn off-centre on a grey camera-sized frame.</summary>
    private static RgbaImage Frame(string text, int width = 640, int height = 480, int moduleSize = 6, int x = 60, int y = 40)
    {
        var frame = RgbaImage.Filled(width, height, 128, 128, 128);
        QrImage.Create(text, moduleSize).DrawOnto(frame, x, y);
        return frame;
    }

    /// <summary>
    /// The payloads with a leading or trailing space and in lower case fail if the decoder trims or
    /// changes case, and the Turkish one fails if the character encoding is lost.
    /// </summary>
    [Theory]
    [InlineData("LJA3K7")]
    [InlineData("JK7Q2MXP4DZ8")]
    [InlineData("JOKER")]
    [InlineData(" LJA3K7")]
    [InlineData("LJA3K7 ")]
    [InlineData("lja3k7")]
    [InlineData("Karakter eklenirken hata oluştu — İĞÜŞÖÇ ığüşöç")]
    [InlineData("https://example.com/q?id=LJA3K7&x=1")]
    public void Reads_the_payload_exactly_as_encoded(string text)
    {
        var frame = Frame(text);
        Assert.Equal(text, decoder.Decode(frame.Pixels, frame.Width, frame.Height));
    }

    [Fact]
    public void Empty_payload_is_read_back_as_empty_text()
    {
        var frame = Frame("");
        // Empty text and null are different answers: null says that no code was read.
        Assert.Equal("", decoder.Decode(frame.Pixels, frame.Width, frame.Height));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reads_turned_frames(int quarterTurns)
    {
        // The size passed on is that of the turned frame, since one or three quarter turns swap
        // width and height.
        var frame = Frame("LJQ9W2").Rotated(quarterTurns);
        Assert.Equal("LJQ9W2", decoder.Decode(frame.Pixels, frame.Width, frame.Height));
    }

    [Fact]
    public void Frame_without_a_code_gives_null()
    {
        var frame = RgbaImage.Filled(1280, 720, 0, 0, 0);
        var random = new Random(7);
        // Blocky noise: edges everywhere but no finder patterns.
        for (int by = 0; by < 720; by += 8)
            for (int bx = 0; bx < 1280; bx += 8)
                RgbaImage.Filled(8, 8, (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)).DrawOnto(frame, bx, by);
        Assert.Null(decoder.Decode(frame.Pixels, frame.Width, frame.Height));
        // A plain white frame is the opposite case, with no edges at all.
        Assert.Null(decoder.Decode(RgbaImage.Filled(1280, 720, 255, 255, 255).Pixels, 1280, 720));
    }

    [Fact]
    public void Small_code_in_a_large_frame_is_found()
    {
        // 3-pixel modules: the code covers about 90 × 90 of 1280 × 720.
        var frame = Frame("LJZ0Z0", 1280, 720, moduleSize: 3, x: 1010, y: 560);
        Assert.Equal("LJZ0Z0", decoder.Decode(frame.Pixels, frame.Width, frame.Height));
    }

    [Fact]
    public void Frames_of_changing_sizes_reuse_the_decoder()
    {
        // Large then small then large again: reused buffers larger than the frame must not leak into it.
        var big = Frame("LJBIG1", 1280, 720);
        var small = Frame("LJSM01", 320, 240, moduleSize: 4, x: 10, y: 10);
        // Drawn upright at 480 × 640 and then turned, so its text is read sideways and its size
        // differs from both others.
        var tall = Frame("LJTAL1", 480, 640).Rotated(1);
        Assert.Equal("LJBIG1", decoder.Decode(big.Pixels, big.Width, big.Height));
        Assert.Equal("LJSM01", decoder.Decode(small.Pixels, small.Width, small.Height));
        Assert.Equal("LJTAL1", decoder.Decode(tall.Pixels, tall.Width, tall.Height));
        // A blank frame straight after good reads: a code left over in a reused buffer would show
        // up here as text.
        Assert.Null(decoder.Decode(RgbaImage.Filled(320, 240, 200, 200, 200).Pixels, 320, 240));
        Assert.Equal("LJBIG1", decoder.Decode(big.Pixels, big.Width, big.Height));
    }

    [Fact]
    public void Too_short_buffer_or_empty_size_is_refused()
    {
        // 10 × 10 pixels at four bytes each need 400 bytes. Assert.Throws wants the exact type, so
        // the out-of-range exception expected below would not pass here.
        Assert.Throws<ArgumentException>(() => decoder.Decode(new byte[100], 10, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => decoder.Decode(new byte[100], 0, 10));
    }

    [Fact]
    public async Task Async_decode_works_on_a_copy_taken_at_the_call()
    {
        var frame = Frame("LJASY1");
        var buffer = (byte[])frame.Pixels.Clone();
        var pending = decoder.DecodeAsync(buffer, frame.Width, frame.Height);
        // The next camera frame overwrites the caller's buffer at once.
        Array.Fill(buffer, (byte)255);
        // Had the decoder kept the caller's array, it could have met the white pixels and found
        // nothing.
        Assert.Equal("LJASY1", await pending);
        await Assert.ThrowsAsync<ArgumentException>(() => decoder.DecodeAsync(new byte[10], 10, 10));
    }

    [Fact]
    public async Task Concurrent_decodes_each_get_their_own_answer()
    {
        var texts = Enumerable.Range(0, 8).Select(i => $"LJPAR{i}").ToArray();
        // Widths run from 400 to 680 in steps of 40, so calls that shared a working buffer would
        // disturb each other.
        var frames = texts.Select((t, i) => Frame(t, 400 + 40 * i, 360)).ToArray();
        var results = await Task.WhenAll(frames.Select(f => decoder.DecodeAsync(f.Pixels, f.Width, f.Height)));
        // Task.WhenAll keeps the order of its tasks, so each result is compared with the text of
        // its own frame.
        Assert.Equal(texts, results);
    }

    [Fact]
    public void Generated_code_has_the_quiet_zone_and_module_size_asked_for()
    {
        var image = QrImage.Create("LJA3K7", moduleSize: 5, quietZone: 4);
        // Version 1 is 21 modules; with 4 white modules each side 29 × 5 pixels.
        Assert.Equal(29 * 5, image.Width);
        Assert.Equal(image.Width, image.Height);
        // One colour channel is enough for a black and white picture.
        int Pixel(int x, int y) => image.Pixels[(y * image.Width + x) * 4];
        // Row 19 is the last one of the quiet zone and must be white across the full width.
        Assert.All(Enumerable.Range(0, image.Width), x => Assert.Equal(255, Pixel(x, 4 * 5 - 1)));
        // Top-left finder pattern's dark corner starts right after the quiet zone.
        Assert.Equal(0, Pixel(4 * 5, 4 * 5));
        // Pixel (24, 24) is the far corner of the first 5-pixel module, so with the check above it
        // shows the module's size and place.
        Assert.Equal(0, Pixel(4 * 5 + 4, 4 * 5 + 4));
    }

    /// <summary>
    /// The finders stay whole and the data is wiped, so the code can be located but not read. A
    /// squeeze of 0.66 makes 7-pixel modules 4.62 pixels wide, which counts as slanted; large
    /// modules seen square on give no hint.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, QrNearMiss.TooFar)]
    [InlineData(2.5f, 1f, QrNearMiss.TooFar)]
    [InlineData(7f, 0.66f, QrNearMiss.Slanted)]
    [InlineData(7f, 1f, QrNearMiss.None)]
    public void A_code_found_but_not_read_says_whether_it_is_too_far_or_slanted(float module, float squeeze, QrNearMiss expected)
    {
        var frame = NearMissFrames.Unreadable(module, squeeze);
        var reading = decoder.Read(frame.Pixels, frame.Width, frame.Height);
        Assert.Null(reading.Text);
        Assert.Equal(expected, reading.NearMiss);
    }

    [Fact]
    public void A_frame_without_a_code_or_with_a_code_read_is_no_near_miss()
    {
        var blank = RgbaImage.Filled(640, 480, 128, 128, 128);
        // The default reading has a null text, so this checks text and hint in one comparison.
        Assert.Equal(default, decoder.Read(blank.Pixels, blank.Width, blank.Height));
        var frame = Frame("LJA3K7");
        Assert.Equal(new QrReading("LJA3K7", QrNearMiss.None), decoder.Read(frame.Pixels, frame.Width, frame.Height));
    }

    /// <summary>
    /// Paper is 150, so a gap of 14 puts the ink at 136, and noise of up to 3 levels each way can
    /// narrow that to 8. In the second case the ink is 128, only 2 levels below the surround of
    /// 130.
    /// </summary>
    [Theory]
    [InlineData(150, 14)]
    [InlineData(130, 22)]
    public void A_faint_print_is_read(int surround, int gap)
    {
        var frame = NearMissFrames.Code("LJG9V3", 5f, width: 1280, height: 720, surround: (byte)surround, paper: 150, ink: (byte)(150 - gap), noise: 3);
        Assert.Equal("LJG9V3", decoder.Decode(frame.Pixels, frame.Width, frame.Height));
    }
}
