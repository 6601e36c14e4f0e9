/*
 * Plays picture and video files through FileCameraService, the camera that reads from a file, and
 * checks frames, state and error texts. The tests write their input into a temporary folder, open
 * a capture with Open, call Play and, where the outcome comes from ffmpeg in the background, poll
 * with Wait.Until before they assert. Failures are expected as a state, with IsPlaying false and a
 * text in Error, and not as exceptions. Dispose ends the captures before it removes the folder
 * they read from.
 */
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Qr;
using Quorvi.Desktop.Cameras;

namespace Quorvi.Desktop.Tests.Cameras;

[Collection("Camera files")]
public sealed class FileCameraTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Open adds each capture here, so a test that fails half-way still has its ffmpeg processes
    /// ended by Dispose.
    /// </summary>
    private readonly List<ICameraCapture> captures = [];

    public void Dispose()
    {
        foreach (var c in captures) c.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The service must offer exactly one device, or Single throws. The capture belongs to the
    /// class from here on; a test may dispose it earlier, as the video test does.
    /// </summary>
    private ICameraCapture Open(FileCameraService service)
    {
        var capture = service.CreateCapture(service.Devices.Single().Name);
        captures.Add(capture);
        return capture;
    }

    /// <summary>A 1280 × 720 picture with a code in it, written as PNG.</summary>
    private (string Path, RgbaImage Image) CodePicture(string text, string name = "code.png")
    {
        // The image is returned beside the path so that a test can compare delivered frames with
        // the pixels that went into the file.
        var image = RgbaImage.Filled(1280, 720, 90, 140, 200);
        QrImage.Create(text, moduleSize: 10).DrawOnto(image, 400, 120);
        string path = folder.File(name);
        File.WriteAllBytes(path, image.ToPng());
        return (path, image);
    }

    [Fact]
    public void Still_picture_delivers_the_exact_pixels_and_stays_on_show()
    {
        // The name holds spaces, a percent sign and "-i", which ffmpeg could read as a number
        // pattern or an option if the path were not passed with care.
        var (path, image) = CodePicture("LJA3K7", "kod % 1 -i.png");
        var camera = Open(new FileCameraService(path));
        Assert.False(camera.IsPlaying);
        Assert.Equal(0, camera.Width);

        camera.Play();
        Assert.True(camera.IsPlaying);
        Wait.Until(() => camera.FrameCount > 0, "the first frame");
        Assert.Equal((1280, 720), (camera.Width, camera.Height));
        var pixels = camera.GetPixels32();
        Assert.NotNull(pixels);
        Assert.True(image.Pixels.AsSpan().SequenceEqual(pixels), "frame differs from the picture");
        Assert.Equal("LJA3K7", QrDecoder.CreateForScanning().Decode(pixels, camera.Width, camera.Height));

        // ffmpeg is done after one picture; the camera keeps showing it.
        Wait.Until(() => ((FfmpegCapture)camera).ProcessId == null, "ffmpeg to finish the picture");
        Assert.True(camera.IsPlaying);
        Assert.Null(camera.Error);
        Assert.Equal(1, camera.FrameCount);

        // Stopped, then played again (as after a rejected code): the picture comes anew.
        camera.Stop();
        Assert.False(camera.IsPlaying);
        // Stop keeps the last size, and the frame count runs on: the replayed picture is frame 2,
        // not a new frame 1.
        Assert.Equal(1280, camera.Width);
        camera.Play();
        Wait.Until(() => camera.FrameCount == 2, "the picture again");
        // Far too small on purpose: a frame takes 1280 × 720 × 4 = 3,686,400 bytes, so
        // TryCopyFrame has to replace the array. The result is cut to ByteCount before comparing,
        // as the array may be longer than the frame.
        byte[]? again = new byte[16];
        Assert.True(camera.TryCopyFrame(ref again, out var frame));
        Assert.Equal(new CameraFrameInfo(1280, 720, 2), frame);
        Assert.True(image.Pixels.AsSpan().SequenceEqual(again.AsSpan(0, frame.ByteCount)));
    }

    [Fact]
    public void Video_loops_until_stopped_and_stop_ends_ffmpeg()
    {
        var (png, _) = CodePicture("LJVID1");
        string video = folder.File("code.mkv");
        // Five frames at 25 per second: reaching frame 12 means the video looped twice.
        Wait.Ffmpeg("-loop", "1", "-i", png, "-frames:v", "5", "-r", "25", "-c:v", "ffv1", video);
        var camera = (FfmpegCapture)Open(new FileCameraService(video));

        camera.Play();
        Wait.Until(() => camera.FrameCount >= 12, "the video to loop");
        Assert.True(camera.IsPlaying);
        Assert.Null(camera.Error);
        Assert.Equal("LJVID1", QrDecoder.CreateForScanning().Decode(camera.GetPixels32(), camera.Width, camera.Height));
        // Taken before Stop, which sets ProcessId back to null; the number is needed afterwards to
        // see that the process itself is gone.
        int? pid = camera.ProcessId;
        Assert.NotNull(pid);

        camera.Stop();
        Assert.False(camera.IsPlaying);
        Assert.Null(camera.ProcessId);
        Assert.True(Wait.ProcessGone(pid.Value), "ffmpeg still runs after Stop");
        long stoppedAt = camera.FrameCount;
        // At 25 frames per second, 200 ms would bring about five more frames if anything were
        // still reading.
        Thread.Sleep(200);
        Assert.Equal(stoppedAt, camera.FrameCount);
        Assert.Null(camera.Error);

        camera.Play();
        Wait.Until(() => camera.FrameCount > stoppedAt, "frames after playing again");
        // May be null when no process happens to be running at this moment; then there is none to
        // check after Dispose.
        int? second = camera.ProcessId;
        camera.Dispose();
        Assert.True(second == null || Wait.ProcessGone(second.Value), "ffmpeg still runs after Dispose");
    }

    /// <summary>
    /// The first two failures are known as soon as Play returns. The third shows up when ffmpeg has
    /// tried the file, so that one has to be waited for.
    /// </summary>
    [Fact]
    public void Missing_file_or_ffmpeg_or_unreadable_file_is_an_error_state()
    {
        var missing = Open(new FileCameraService(folder.File("nowhere.png")));
        missing.Play();
        Assert.False(missing.IsPlaying);
        Assert.Contains("nowhere.png", missing.Error);

        var (png, _) = CodePicture("LJA3K7");
        var noFfmpeg = Open(new FileCameraService(png, ffmpegPath: folder.File("no-ffmpeg")));
        noFfmpeg.Play();
        Assert.False(noFfmpeg.IsPlaying);
        Assert.Contains("ffmpeg", noFfmpeg.Error);
        // A failed copy must leave the caller's buffer as it was, here null.
        byte[]? buffer = null;
        Assert.False(noFfmpeg.TryCopyFrame(ref buffer, out _));
        Assert.Null(buffer);

        string broken = folder.File("broken.mp4");
        File.WriteAllText(broken, "not a video");
        var unreadable = Open(new FileCameraService(broken));
        unreadable.Play();
        Wait.Until(() => !unreadable.IsPlaying, "ffmpeg to give up");
        Assert.Contains("delivered no picture", unreadable.Error);
        Assert.Equal(0, unreadable.FrameCount);
    }

    [Fact]
    public void A_picture_swapped_for_a_pipe_after_start_up_is_an_error_state_not_a_wait()
    {
        // Opening a pipe for reading blocks until something opens it for writing. The kind of file
        // therefore has to be checked first, and the error is expected right after Play.
        string pipe = PipesAndOwners.MakePipe(folder.File("code.png"));
        var camera = PipesAndOwners.Within(() => Open(new FileCameraService(pipe)), pipe);
        camera.Play();
        Assert.False(camera.IsPlaying);
        Assert.Contains("is a pipe", camera.Error);
    }

    /// <summary>A PNG that declares 16000 × 16000 pixels: a header and an end, nothing to decode.</summary>
    internal static readonly byte[] HugePngHeader =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
        0x00, 0x00, 0x3E, 0x80, 0x00, 0x00, 0x3E, 0x80, 0x08, 0x06, 0x00, 0x00, 0x00, 0x41, 0x7E, 0xDF, 0xDE,
        0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    [Fact]
    public void Pictures_larger_than_the_limit_are_refused_before_they_are_decoded()
    {
        string huge = folder.File("huge.png");
        File.WriteAllBytes(huge, HugePngHeader);
        var still = Open(new FileCameraService(huge));
        // The size stands in the picture's header, so the refusal is there when Play returns,
        // without a wait.
        still.Play();
        Assert.False(still.IsPlaying);
        Assert.Contains("16000×16000 pixels", still.Error);
        Assert.Contains("8192", still.Error);

        // A video's frames say their size one by one; a frame over the limit ends it before its pixels are read.
        string wide = folder.File("wide.mkv");
        // 8200 is just above the limit of 8192 while the height is 16, so one side over the limit
        // is enough.
        Wait.Ffmpeg("-f", "lavfi", "-i", "color=c=gray:s=8200x16:d=1", "-c:v", "ffv1", wide);
        var video = Open(new FileCameraService(wide));
        video.Play();
        Wait.Until(() => !video.IsPlaying, "the video to be refused");
        Assert.Contains("larger than 8192 pixels a side", video.Error);
        Assert.Equal(0, video.FrameCount);
    }

    /// <summary>
    /// The rows fit a width that is doubled until it passes 100: 100 becomes 200, 40 becomes 80 and
    /// then 160, and 101 stays. The height takes the same factor and does not decide, as 101 × 50
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 200, 120)]
    [InlineData(40, 40, 160, 160)]
    [InlineData(101, 50, 101, 50)]
    public void A_still_picture_too_narrow_for_the_scanner_is_enlarged_pixel_for_pixel(int width, int height, int shownWidth, int shownHeight)
    {
        var image = RgbaImage.Filled(width, height, 255, 255, 255);
        // Sets the first byte of the first pixel, its red value; a pixel takes four bytes.
        image.Pixels[0] = 10;
        string path = folder.File("small.png");
        File.WriteAllBytes(path, image.ToPng());
        var camera = Open(new FileCameraService(path));

        camera.Play();
        Wait.Until(() => camera.FrameCount > 0, "the first frame");
        Assert.Equal((shownWidth, shownHeight), (camera.Width, camera.Height));
        var pixels = camera.GetPixels32()!;
        // The dark corner pixel becomes a whole block, with no blur beside it.
        int factor = shownWidth / width;
        // With factor 2 the dark pixel covers columns 0 and 1: index 4 is the red of column 1 and
        // still 10, index 8 is the red of column 2 and already 255. With factor 1 the indexes are
        // 0 and 4.
        Assert.Equal(10, pixels[(factor - 1) * 4]);
        Assert.Equal(255, pixels[factor * 4]);
    }

    /// <summary>
    /// Joins the two halves: a code of 3 pixels a module in a picture 100 wide is narrow enough to
    /// be enlarged, and the enlarged frame must still decode.
    /// </summary>
    [Fact]
    public void A_small_code_picture_can_be_scanned()
    {
        string path = folder.File("tiny.png");
        var image = RgbaImage.Filled(100, 100, 255, 255, 255);
        QrImage.Create("LJA3K7", moduleSize: 3).DrawOnto(image, 10, 10);
        File.WriteAllBytes(path, image.ToPng());
        var camera = Open(new FileCameraService(path));

        camera.Play();
        Wait.Until(() => camera.FrameCount > 0, "the first frame");
        Assert.True(camera.Width > 100);
        Assert.Equal("LJA3K7", QrDecoder.CreateForScanning().Decode(camera.GetPixels32()!, camera.Width, camera.Height));
    }
}
