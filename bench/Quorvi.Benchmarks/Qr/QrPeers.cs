using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Quorvi.App.Tests.Qr;

namespace Quorvi.Benchmarks.Qr;

/// <summary>Another QR reader measured beside ours: the text it read from one frame (null: none) and the milliseconds that took.</summary>
internal interface IQrPeer : IDisposable
{
    string Name { get; }

    /// <summary><paramref name="path"/> holds the frame's RGBA pixels, for peers in another process.</summary>
    (string? Text, double Milliseconds) Decode(CorpusFrame frame, string path);
}

/// <summary>
/// A reader in a worker process that answers "file PATH" with "SECONDS TEXT" and times its own
/// decode, so the pipe and the file load are not in its time.
/// </summary>
internal sealed class WorkerPeer : IQrPeer
{
    private readonly Process worker;

    private WorkerPeer(string name, Process worker)
    {
        Name = name;
        this.worker = worker;
    }

    public string Name { get; }

    /// <summary>Starts the worker; null (with the reason printed) when it cannot run here.</summary>
    public static WorkerPeer? Start(string name, string program, string missing, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(CameraCorpus.Width.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(CameraCorpus.Height.ToString(CultureInfo.InvariantCulture));
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.WriteLine($"// {name} left out: {e.Message}; {missing}");
            return null;
        }
        if (process == null) return null;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[{name}] {e.Data}"); };
        process.BeginErrorReadLine();
        if (process.StandardOutput.ReadLine() != "ready")
        {
            Console.WriteLine($"// {name} left out: its worker did not start; {missing}");
            process.Kill();
            process.Dispose();
            return null;
        }
        return new WorkerPeer(name, process);
    }

    public (string? Text, double Milliseconds) Decode(CorpusFrame frame, string path)
    {
        worker.StandardInput.WriteLine($"file {path}");
        string answer = worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"The {Name} worker ended.");
        int space = answer.IndexOf(' ');
        string text = answer[(space + 1)..];
        return (text.Length == 0 ? null : text, 1000 * double.Parse(answer[..space], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try
        {
            worker.StandardInput.Close();
            if (!worker.WaitForExit(5000)) worker.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        worker.Dispose();
    }
}

/// <summary>OpenCV's readers in this process; the frame's colour conversion counts in their time, as it does in ours.</summary>
internal sealed class OpenCvPeer : IQrPeer
{
    private readonly QRCodeDetector? detector;
    private readonly WeChatQRCode? weChat;
    private readonly Mat bgr = new();

    private OpenCvPeer(string name, QRCodeDetector? detector, WeChatQRCode? weChat)
    {
        Name = name;
        this.detector = detector;
        this.weChat = weChat;
    }

    public string Name { get; }

    /// <summary>The classic detector and the WeChat one (without its CNN model files); none when OpenCV's native library cannot load.</summary>
    public static IEnumerable<IQrPeer> Create()
    {
        var peers = new List<IQrPeer>();
        try
        {
            // Single-threaded, like every other reader in the run.
            Cv2.SetNumThreads(1);
            peers.Add(new OpenCvPeer("OpenCV QRCodeDetector", new QRCodeDetector(), null));
            peers.Add(new OpenCvPeer("OpenCV WeChatQRCode", null, new WeChatQRCode("", "", "", "")));
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or OpenCVException)
        {
            Console.WriteLine($"// OpenCV left out: {e.GetBaseException().Message} (its native library needs libgtk-3-0)");
        }
        return peers;
    }

    public (string? Text, double Milliseconds) Decode(CorpusFrame frame, string path)
    {
        var image = frame.Image;
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            long start = Stopwatch.GetTimestamp();
            using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, handle.AddrOfPinnedObject());
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            string? text;
            if (detector != null)
            {
                using var straight = new Mat();
                string found = detector.DetectAndDecode(bgr, out _, straight);
                text = string.IsNullOrEmpty(found) ? null : found;
            }
            else
            {
                var found = weChat!.DetectAndDecode(bgr, out _);
                text = found.Length > 0 && !string.IsNullOrEmpty(found[0]) ? found[0] : null;
            }
            return (text, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        detector?.Dispose();
        weChat?.Dispose();
        bgr.Dispose();
    }
}
