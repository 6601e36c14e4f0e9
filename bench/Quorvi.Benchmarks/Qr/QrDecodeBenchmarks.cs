/*
 * Times three QR decoders on the same frame, two in this process and one in a Python worker
 * reached over pipes. Setup writes both frames to disk, starts the worker on them and checks that
 * our decoder and the worker read the code, so a broken decoder stops the run instead of looking
 * fast. WorkerDecode and Ping share the one pipe and each read a single answer line per request,
 * so calls must not overlap. Cleanup prints the worker's own timings, then ends it and removes the
 * folder.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quorvi.App.Platform.Qr;
using ZXing;

namespace Quorvi.Benchmarks.Qr;

/// <summary>
/// One decode of a 1280 × 720 RGBA frame, try-harder and auto-rotate on, QR only: our decoder,
/// ZXing.Net used the plain way (its RGB luminance source, a fresh source each frame), and
/// zxing-cpp in a Python worker (python3-zxing-cpp). The worker's row includes one pipe round
/// trip, which the Ping row measures on its own.
/// </summary>
[MemoryDiagnoser]
public class QrDecodeBenchmarks
{
    private readonly QrDecoder decoder = QrDecoder.CreateForScanning();
    private readonly BarcodeReaderGeneric stock = new()
    {
        AutoRotate = true,
        Options = { TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE] },
    };
    private byte[] frame = [];
    private string folder = "";
    private Process? worker;
    /// <summary>
    /// Decode times the worker reports, without the pipe. BenchmarkDotNet's warm-up calls land here
    /// too, as they go through the same method.
    /// </summary>
    private readonly List<double> workerSeconds = [];

    [Params("code", "none")]
    public string Frame { get; set; } = "code";

    [GlobalSetup]
    public void Setup()
    {
        var withCode = QrFrames.SceneWithCode();
        var without = QrFrames.Scene();
        frame = Frame == "code" ? withCode.Pixels : without.Pixels;
        // Checked with the code frame even when Frame is "none", where a decoder that never reads
        // anything would go unnoticed.
        if (decoder.Decode(withCode.Pixels, QrFrames.Width, QrFrames.Height) != QrFrames.Payload)
            throw new InvalidOperationException("The code frame does not decode.");

        folder = Directory.CreateTempSubdirectory("quorvi-qr-bench-").FullName;
        // Both files must be written before StartWorker, which passes their paths to the worker.
        File.WriteAllBytes(Path.Combine(folder, "code.rgba"), withCode.Pixels);
        File.WriteAllBytes(Path.Combine(folder, "none.rgba"), without.Pixels);
        StartWorker();
        if (WorkerDecode(0) != QrFrames.Payload)
            throw new InvalidOperationException("zxing-cpp does not read the code frame.");
        // Drops the check's own decode, the first and so perhaps slowest one, from the printed
        // median.
        workerSeconds.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stays empty when only the other benchmarks ran, and then nothing is printed.
        if (workerSeconds.Count > 0)
        {
            workerSeconds.Sort();
            Console.WriteLine($"// zxing-cpp inside its worker, frame '{Frame}': median {workerSeconds[workerSeconds.Count / 2] * 1000:F2} ms over {workerSeconds.Count} decodes");
        }
        try { worker?.Kill(); } catch (InvalidOperationException) { }
        worker?.Dispose();
        // Best effort: a folder that cannot be deleted is left behind instead of failing the run.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public string? ZxingCpp() => WorkerDecode(Frame == "code" ? 0 : 1);

    [Benchmark]
    public string? Quorvi() => decoder.Decode(frame, QrFrames.Width, QrFrames.Height);

    /// <summary>
    /// Decode returns null when it finds no code, and so does this method.
    /// </summary>
    [Benchmark]
    public string? ZXingNetPlain() => stock.Decode(frame, QrFrames.Width, QrFrames.Height, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;

    /// <summary>
    /// Adds nothing to workerSeconds; taking this row from the ZxingCpp row leaves roughly the
    /// decode itself.
    /// </summary>
    [Benchmark]
    public string Ping()
    {
        worker!.StandardInput.WriteLine("ping");
        return worker.StandardOutput.ReadLine()!;
    }

    private void StartWorker()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Qr", "zxingcpp_worker.py");
        var start = new ProcessStartInfo("/usr/bin/python3")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The order of the two paths sets the indexes used by WorkerDecode: 0 is the frame with
        // the code, 1 the one without.
        foreach (var a in new[] { script, $"{QrFrames.Width}", $"{QrFrames.Height}", Path.Combine(folder, "code.rgba"), Path.Combine(folder, "none.rgba") })
            start.ArgumentList.Add(a);
        worker = Process.Start(start)!;
        if (worker.StandardOutput.ReadLine() != "ready")
            throw new InvalidOperationException("The zxing-cpp worker did not start; install python3-zxing-cpp and python3-numpy.");
    }

    private string? WorkerDecode(int index)
    {
        worker!.StandardInput.WriteLine($"decode {index}");
        string answer = worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The zxing-cpp worker ended.");
        // The answer is seconds, a space, then the text, which may hold spaces itself; nothing
        // after the first space means no code was read.
        int space = answer.IndexOf(' ');
        workerSeconds.Add(double.Parse(answer[..space], CultureInfo.InvariantCulture));
        string text = answer[(space + 1)..];
        return text.Length == 0 ? null : text;
    }
}
