using System.Globalization;

namespace Quorvi.Desktop;

/// <summary>
/// One line a frame: the frame number, the time since the previous frame and the time the
/// engine's frame took (update, routines, drawing), in milliseconds, and the garbage
/// collections so far (generation 0 and 2), to tell pauses of the collector from slow frames.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter writer;
    private long frames;

    public FrameTimeLog(string path)
    {
        writer = new StreamWriter(Quorvi.Files.OwnerOnly.OpenFile(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
        writer.WriteLine("frame interval_ms work_ms gc0 gc2");
    }

    public double MaxIntervalMs { get; private set; }
    public double MaxWorkMs { get; private set; }
    public long Frames => frames;

    public void Record(float deltaSeconds, TimeSpan work)
    {
        frames++;
        double interval = deltaSeconds * 1000.0, workMs = work.TotalMilliseconds;
        // The first frame's interval includes start-up.
        if (frames > 1) MaxIntervalMs = Math.Max(MaxIntervalMs, interval);
        MaxWorkMs = Math.Max(MaxWorkMs, workMs);
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} {interval:0.00} {workMs:0.00} {GC.CollectionCount(0)} {GC.CollectionCount(2)}"));
    }

    public void Dispose() => writer.Dispose();
}
