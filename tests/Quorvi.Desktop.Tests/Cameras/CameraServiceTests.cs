/*
 * Checks how a camera option becomes a camera service and how webcams are found and named. No
 * webcam is needed: FakeSysTree builds a folder tree like the one Linux keeps for video devices,
 * and V4l2CameraService takes that root, a device folder and optionally a replacement for the
 * capability probe. A capture is then requested by its listed name, and problems are read from its
 * Error instead of being caught as exceptions.
 */
using Quorvi.Desktop.Cameras;

namespace Quorvi.Desktop.Tests.Cameras;

public sealed class CameraServiceTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The "NONE" row pins that the keyword matches in any case. The picture is not created first,
    /// so choosing the service must not depend on it.
    /// </summary>
    [Theory]
    [InlineData("none", typeof(NoCameraService))]
    [InlineData("NONE", typeof(NoCameraService))]
    [InlineData("file:/tmp/code.png", typeof(FileCameraService))]
    public void Option_chooses_the_service(string option, Type expected)
    {
        Assert.IsType(expected, DesktopCameras.Create(option));
    }

    [Fact]
    public void Auto_lists_the_webcams_and_none_lists_nothing()
    {
        Assert.IsType<V4l2CameraService>(DesktopCameras.Create("auto"));
        // An empty option counts as "auto".
        Assert.IsType<V4l2CameraService>(DesktopCameras.Create(""));
        var none = DesktopCameras.Create("none");
        Assert.Empty(none.Devices);
        // Even the service without cameras returns a capture, so callers need no null check; it
        // refuses to play and says why.
        var capture = none.CreateCapture("anything");
        capture.Play();
        Assert.False(capture.IsPlaying);
        Assert.NotNull(capture.Error);
    }

    [Fact]
    public void The_capability_probe_says_no_to_what_is_not_a_video_node()
    {
        // A plain file (with a non-ASCII name, which open() gets as UTF-8), /dev/null and a missing path: none captures video.
        string plain = Path.Combine(folder.Path, "kamera-ğüşİ");
        File.WriteAllText(plain, "not a device");
        // The probe has to answer false and not throw, whether opening the path works, as here, or
        // fails, as for the missing one.
        Assert.False(V4l2.CanCaptureVideo(plain));
        Assert.False(V4l2.CanCaptureVideo("/dev/null"));
        Assert.False(V4l2.CanCaptureVideo(Path.Combine(folder.Path, "missing")));
    }

    /// <summary>
    /// "file:" is refused because no path follows, and a bare device path is not a shortcut for a
    /// webcam.
    /// </summary>
    [Theory]
    [InlineData("webcam")]
    [InlineData("file:")]
    [InlineData("/dev/video0")]
    public void Unknown_option_is_refused(string option)
    {
        Assert.Throws<ArgumentException>(() => DesktopCameras.Create(option));
    }

    [Fact]
    public void File_camera_is_one_back_facing_device_named_after_the_file()
    {
        // The picture is never created: the device name comes from the path alone.
        var service = new FileCameraService(folder.File("doll.png"));
        var device = Assert.Single(service.Devices);
        Assert.Equal("doll.png", device.Name);
        Assert.False(device.IsFrontFacing);
        Assert.Contains("No camera named", service.CreateCapture("other").Error);
    }

    /// <summary>
    /// Makes one folder per node, each with a "name" file holding the camera's name. A null name
    /// leaves that file out. Returns the root to hand to V4l2CameraService.
    /// </summary>
    private string FakeSysTree(params (string Node, string? Name)[] nodes)
    {
        string root = folder.File("video4linux");
        Directory.CreateDirectory(root);
        foreach (var (node, name) in nodes)
        {
            Directory.CreateDirectory(Path.Combine(root, node));
            if (name != null) File.WriteAllText(Path.Combine(root, node, "name"), name);
        }
        return root;
    }

    [Fact]
    public void Webcams_are_the_capture_nodes_in_number_order_with_unique_names()
    {
        // video10 comes first here but must be listed last: order goes by number, where a text
        // sort would put it before video2. The empty name of video3 falls back to the node name,
        // line ends are trimmed, and vbi0 and videoX are dropped because they are not "video" plus
        // a number.
        string root = FakeSysTree(
            ("video10", "USB Camera\n"),
            ("video0", "Integrated Camera: Integrated C\n"),
            ("video1", "Integrated Camera: Integrated C\n"), // metadata node of the same camera
            ("video2", "Integrated Camera: Integrated C\n"), // a second camera of the same model
            ("video3", ""),
            ("vbi0", "Teletext"),
            ("videoX", "junk"));
        // The fake probe rejects only video1. Rejected nodes must not count towards duplicates, or
        // video2 would be named "(3)" instead of "(2)".
        var metadataNodes = new HashSet<string> { "/fake/dev/video1" };
        var service = new V4l2CameraService(root, "/fake/dev", path => !metadataNodes.Contains(path));

        Assert.Equal(
            [("Integrated Camera: Integrated C", "/fake/dev/video0"),
             ("Integrated Camera: Integrated C (2)", "/fake/dev/video2"),
             ("video3", "/fake/dev/video3"),
             ("USB Camera", "/fake/dev/video10")],
            service.List());
        Assert.All(service.Devices, d => Assert.False(d.IsFrontFacing));

        // The suffix has to lead back to the second device, not to the first of the same model.
        var capture = Assert.IsType<FfmpegCapture>(service.CreateCapture("Integrated Camera: Integrated C (2)"));
        var arguments = capture.Arguments.ToList();
        int input = arguments.IndexOf("-i");
        // ffmpeg applies options to the input that follows them, so the format must stand before
        // "-i". The slice takes two arguments before it and one after.
        Assert.Equal(["-f", "v4l2", "-i", "/fake/dev/video2"], arguments[(input - 2)..(input + 2)]);
        // The last argument is the output: ffmpeg writes the frames to its standard output, where
        // the capture reads them.
        Assert.Equal("pipe:1", arguments[^1]);
        Assert.Contains("No camera named", service.CreateCapture("Gone Camera").Error);
    }

    [Fact]
    public void Missing_video4linux_folder_or_non_devices_list_no_webcams()
    {
        Assert.Empty(new V4l2CameraService(folder.File("absent"), "/dev").Devices);
        // The real capability probe refuses nodes that are not devices.
        string root = FakeSysTree(("video0", "Cam"));
        string dev = folder.File("dev");
        Directory.CreateDirectory(dev);
        // No probe is passed this time, so the real one opens this plain file and turns it down.
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        Assert.Empty(new V4l2CameraService(root, dev).Devices);
    }

    [Fact]
    public void Webcam_that_fails_to_open_is_an_error_state()
    {
        string root = FakeSysTree(("video0", "Broken Cam"));
        string dev = folder.File("dev");
        Directory.CreateDirectory(dev);
        File.WriteAllText(Path.Combine(dev, "video0"), "not a device");
        // A probe that always agrees gets the bogus node listed, so the failure comes only when
        // ffmpeg opens it.
        var service = new V4l2CameraService(root, dev, _ => true);
        using var capture = service.CreateCapture(Assert.Single(service.Devices).Name);
        capture.Play();
        // ffmpeg fails some time after Play has returned, so the error can be read only once
        // playing has ended.
        Wait.Until(() => !capture.IsPlaying, "ffmpeg to fail on the device");
        Assert.Contains("Broken Cam", capture.Error);
        Assert.Equal(0, capture.Width);
    }
}
