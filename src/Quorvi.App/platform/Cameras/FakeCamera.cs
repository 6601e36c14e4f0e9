namespace Quorvi.App.Platform.Cameras;

/// <summary>A camera service for tests: its devices are whatever the test lists, and it records every capture made.</summary>
public sealed class FakeCameraService(params CameraDevice[] devices) : ICameraService
{
    private readonly List<FakeCameraCapture> captures = [];

    public List<CameraDevice> DeviceList { get; } = [.. devices];
    public IReadOnlyList<CameraDevice> Devices => DeviceList;

    /// <summary>Every capture created, in order.</summary>
    public IReadOnlyList<FakeCameraCapture> Captures => captures;

    /// <summary>Called with each new capture, so a test can feed it frames or make it fail before the screen uses it.</summary>
    public Action<FakeCameraCapture>? OnCreate { get; set; }

    public ICameraCapture CreateCapture(string deviceName)
    {
        var capture = new FakeCameraCapture(deviceName);
        captures.Add(capture);
        OnCreate?.Invoke(capture);
        return capture;
    }
}

/// <summary>A capture fed by frames the test supplies; it records Play, Stop and Dispose calls.</summary>
public sealed class FakeCameraCapture(string deviceName) : ICameraCapture
{
    private readonly CameraFrameStore frames = new();

    public string DeviceName { get; } = deviceName;
    public bool IsPlaying { get; private set; }
    public int Width => frames.Width;
    public int Height => frames.Height;
    public int VideoRotationAngle { get; set; }
    public bool VideoVerticallyMirrored { get; set; }
    public long FrameCount => frames.FrameCount;
    public string? Error { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>"Play", "Stop" and "Dispose" in the order they were called.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>When set, Play fails with this error instead of starting.</summary>
    public string? FailOnPlay { get; set; }

    public void Play()
    {
        Calls.Add("Play");
        if (FailOnPlay != null)
        {
            Error = FailOnPlay;
            return;
        }
        Error = null;
        IsPlaying = true;
    }

    public void Stop()
    {
        Calls.Add("Stop");
        IsPlaying = false;
    }

    /// <summary>The camera stops by itself, as a device that was unplugged.</summary>
    public void SimulateStopped(string? error = null)
    {
        IsPlaying = false;
        Error = error;
    }

    /// <summary>Delivers a frame of RGBA32 pixels, top row first.</summary>
    public void PushFrame(ReadOnlySpan<byte> rgba, int width, int height) => frames.Publish(rgba, width, height);

    public bool TryCopyFrame(ref byte[]? buffer, out CameraFrameInfo frame) => frames.TryCopy(ref buffer, out frame);

    public void Dispose()
    {
        Calls.Add("Dispose");
        IsDisposed = true;
        IsPlaying = false;
    }
}
