using System.Runtime.InteropServices;
using System.Text;
using Quorvi.App.Platform.Cameras;

namespace Quorvi.Desktop.Cameras;

/// <summary>
/// The webcams of a Linux machine (Video4Linux): every /dev/videoN that can capture video,
/// named as the kernel names it, read through ffmpeg. Listed afresh on every query, so a
/// camera plugged in later shows up. Desktop webcams say nothing of their facing; none is front-facing.
/// </summary>
public sealed class V4l2CameraService : ICameraService
{
    private readonly string sysRoot;
    private readonly string devRoot;
    private readonly Func<string, bool> canCapture;
    private readonly string ffmpegPath;
    private Dictionary<string, string> pathsByName = [];

    /// <param name="sysRoot">Folder holding the videoN entries with their "name" files.</param>
    /// <param name="devRoot">Folder holding the videoN device nodes.</param>
    /// <param name="canCapture">Tells whether a device node captures video; by default asks the driver.</param>
    public V4l2CameraService(string sysRoot = "/sys/class/video4linux", string devRoot = "/dev",
        Func<string, bool>? canCapture = null, string ffmpegPath = "ffmpeg")
    {
        this.sysRoot = sysRoot;
        this.devRoot = devRoot;
        this.canCapture = canCapture ?? V4l2.CanCaptureVideo;
        this.ffmpegPath = ffmpegPath;
    }

    public IReadOnlyList<CameraDevice> Devices
    {
        get
        {
            var found = List();
            pathsByName = found.ToDictionary(d => d.Name, d => d.Path);
            return [.. found.Select(d => new CameraDevice(d.Name, IsFrontFacing: false))];
        }
    }

    /// <summary>The device node behind each listed name, in list order.</summary>
    internal IReadOnlyList<(string Name, string Path)> List()
    {
        if (!Directory.Exists(sysRoot)) return [];
        var nodes = new List<(int Number, string Node)>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(sysRoot))
        {
            string node = Path.GetFileName(entry);
            if (node.StartsWith("video", StringComparison.Ordinal) && int.TryParse(node.AsSpan(5), out int number) && number >= 0)
                nodes.Add((number, node));
        }
        nodes.Sort((a, b) => a.Number.CompareTo(b.Number));

        var result = new List<(string, string)>();
        var seen = new Dictionary<string, int>();
        foreach (var (_, node) in nodes)
        {
            string devicePath = Path.Combine(devRoot, node);
            if (!canCapture(devicePath)) continue;
            string name = ReadName(Path.Combine(sysRoot, node, "name")) ?? node;
            // Two cameras of one model share a name; the device is chosen by name, so number the rest.
            int count = seen[name] = seen.GetValueOrDefault(name) + 1;
            result.Add((count == 1 ? name : $"{name} ({count})", devicePath));
        }
        return result;
    }

    public ICameraCapture CreateCapture(string deviceName)
    {
        if (!pathsByName.ContainsKey(deviceName)) pathsByName = List().ToDictionary(d => d.Name, d => d.Path);
        if (!pathsByName.TryGetValue(deviceName, out var devicePath))
            return new FailedCapture(deviceName, $"No camera named '{deviceName}'.");
        return new FfmpegCapture(deviceName, ["-f", "v4l2", "-i", devicePath], singleFrame: false, ffmpegPath);
    }

    private static string? ReadName(string file)
    {
        try
        {
            string text = File.ReadAllText(file).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>The driver's own answer to "what can this device do" (VIDIOC_QUERYCAP).</summary>
internal static class V4l2
{
    private const int OpenReadOnlyNonBlocking = 0x800; // O_RDONLY | O_NONBLOCK
    private const uint QueryCapabilities = 0x80685600; // _IOR('V', 0, struct v4l2_capability), 104 bytes
    private const uint CapVideoCapture = 0x1;
    private const uint CapVideoCaptureMultiPlane = 0x1000;
    private const uint CapDeviceCaps = 0x80000000;

    public static bool CanCaptureVideo(string devicePath)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(devicePath)) return false;
        int fd = Open(Encoding.UTF8.GetBytes(devicePath + "\0"), OpenReadOnlyNonBlocking);
        if (fd < 0) return false;
        try
        {
            var capability = new byte[104];
            if (Ioctl(fd, QueryCapabilities, capability) != 0) return false;
            uint all = BitConverter.ToUInt32(capability, 84);
            uint device = BitConverter.ToUInt32(capability, 88);
            // Nodes of one piece of hardware share "all"; device_caps says what this node does.
            uint caps = (all & CapDeviceCaps) != 0 ? device : all;
            return (caps & (CapVideoCapture | CapVideoCaptureMultiPlane)) != 0;
        }
        finally
        {
            // A failed close of a read-only probe leaves nothing to undo.
            _ = Close(fd);
        }
    }

    // DllImport keeps the project free of unsafe code; all three calls marshal plain values
    // (the path goes as its NUL-terminated UTF-8 bytes, as the kernel reads it).
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "ioctl")]
    private static extern int Ioctl(int fd, nuint request, [In, Out] byte[] argument);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
