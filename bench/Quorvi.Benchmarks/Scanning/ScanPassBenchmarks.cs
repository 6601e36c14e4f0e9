using BenchmarkDotNet.Attributes;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Scanning;
using Quorvi.Benchmarks.Qr;

namespace Quorvi.Benchmarks.Scanning;

/// <summary>
/// What one pass of the scanner's decode loop costs the frame thread with a 1280 × 720 camera:
/// taking the camera's frame and starting the decode of a copy on the pool (the scanner's way),
/// against decoding the frame right there (the peer: the frame waits for the whole search).
/// Each iteration is one pass; the pool decode is waited for after the measurement.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ScanPassBenchmarks : IDisposable
{
    private readonly QrDecoder decoder = QrDecoder.CreateForScanning();
    private FakeCameraCapture capture = null!;
    private CameraTexture texture = null!;
    private Task<string?>? pending;

    [Params("code", "none")]
    public string Frame { get; set; } = "code";

    [GlobalSetup]
    public void Setup()
    {
        var frame = Frame == "code" ? QrFrames.SceneWithCode() : QrFrames.Scene();
        capture = new FakeCameraCapture("bench");
        capture.Play();
        capture.PushFrame(frame.Pixels, QrFrames.Width, QrFrames.Height);
        texture = new CameraTexture(capture);
    }

    [IterationSetup]
    public void NewCameraFrame() => capture.PushFrame(texture.Rgba32.Length > 0 ? texture.Rgba32.ToArray() : QrFrames.Scene().Pixels, QrFrames.Width, QrFrames.Height);

    [Benchmark(Baseline = true, Description = "decode on the frame thread")]
    public string? DecodeInFrame()
    {
        texture.Refresh();
        var frame = texture.CurrentFrame;
        return decoder.Decode(texture.Rgba32, frame.Width, frame.Height);
    }

    [Benchmark(Description = "copy and start a pool decode")]
    public bool StartPoolDecode()
    {
        texture.Refresh();
        var frame = texture.CurrentFrame;
        pending = decoder.DecodeAsync(texture.Rgba32, frame.Width, frame.Height);
        return pending.IsCompleted;
    }

    [IterationCleanup]
    public void FinishPoolDecode()
    {
        pending?.Wait();
        pending = null;
    }

    /// <summary>The texture owns the capture and closes it too.</summary>
    [GlobalCleanup]
    public void Dispose()
    {
        texture.Dispose();
        GC.SuppressFinalize(this);
    }
}
