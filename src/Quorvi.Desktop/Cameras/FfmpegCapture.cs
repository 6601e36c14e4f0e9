using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Quorvi.App.Platform.Cameras;

namespace Quorvi.Desktop.Cameras;

/// <summary>
/// A camera picture read from an ffmpeg process that writes RGBA frames to its standard
/// output. A background thread reads whole frames and swaps each one in; the process is
/// killed on Stop, on Dispose and when the program exits.
/// </summary>
internal sealed class FfmpegCapture : ICameraCapture
{
    private static readonly ConcurrentDictionary<FfmpegCapture, byte> Running = new();
    private static int exitHookInstalled;

    private readonly string ffmpegPath;
    private readonly IReadOnlyList<string> inputArguments;
    private readonly IReadOnlyList<string> outputArguments;
    private readonly bool singleFrame;
    private readonly CameraFrameStore frames = new();
    private readonly Lock gate = new();
    private Process? process;
    private Thread? reader;
    private volatile bool playing;
    private volatile string? error;
    private int generation;

    /// <param name="inputArguments">The ffmpeg options that open the input, ending with its "-i" and name.</param>
    /// <param name="singleFrame">The input is one picture: the process ends after it and the picture stays.</param>
    /// <param name="outputArguments">Options for the frames written, such as a filter; none by default.</param>
    public FfmpegCapture(string deviceName, IReadOnlyList<string> inputArguments, bool singleFrame, string ffmpegPath, IReadOnlyList<string>? outputArguments = null)
    {
        DeviceName = deviceName;
        this.inputArguments = inputArguments;
        this.outputArguments = outputArguments ?? [];
        this.singleFrame = singleFrame;
        this.ffmpegPath = ffmpegPath;
    }

    public string DeviceName { get; }
    public bool IsPlaying => playing;
    public int Width => frames.Width;
    public int Height => frames.Height;
    public int VideoRotationAngle => 0;
    public bool VideoVerticallyMirrored => false;
    public long FrameCount => frames.FrameCount;
    public string? Error => error;

    /// <summary>The running ffmpeg process's id, or null; for tests.</summary>
    internal int? ProcessId
    {
        get { lock (gate) return process is { } p && !HasExited(p) ? p.Id : null; }
    }

    /// <summary>The full ffmpeg argument list this capture runs.</summary>
    internal IReadOnlyList<string> Arguments =>
        ["-hide_banner", "-nostdin", "-loglevel", "error", .. inputArguments, .. outputArguments,
         "-an", "-sn", "-f", "image2pipe", "-c:v", "pam", "-pix_fmt", "rgba", .. (singleFrame ? ["-frames:v", "1"] : Array.Empty<string>()), "pipe:1"];

    public void Play()
    {
        if (playing) return;
        // A run that failed may still be winding down; it must be gone before the next one
        // fills the frame buffers.
        EndRun();
        lock (gate)
        {
            var start = new ProcessStartInfo(ffmpegPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var argument in Arguments) start.ArgumentList.Add(argument);

            Process started;
            try
            {
                started = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
            }
            catch (Win32Exception e)
            {
                error = $"Cannot run ffmpeg ('{ffmpegPath}'): {e.Message}. Install ffmpeg to use a camera.";
                return;
            }
            catch (InvalidOperationException e)
            {
                error = $"Cannot run ffmpeg ('{ffmpegPath}'): {e.Message}";
                return;
            }
            started.StandardInput.Close();
            process = started;
            error = null;
            playing = true;
            int run = ++generation;
            InstallExitHook();
            Running[this] = 0;

            var stderrTail = new StderrTail();
            started.ErrorDataReceived += (_, e) => stderrTail.Add(e.Data);
            started.BeginErrorReadLine();

            reader = new Thread(() => ReadFrames(started, run, stderrTail))
            {
                IsBackground = true,
                Name = $"camera {DeviceName}",
            };
            reader.Start();
        }
    }

    public void Stop() => EndRun();

    private void EndRun()
    {
        Thread? finished;
        lock (gate)
        {
            playing = false;
            generation++;
            KillProcess();
            finished = reader;
            reader = null;
        }
        // The pipe closes with the process, so the reader ends promptly.
        if (finished != null && finished != Thread.CurrentThread) finished.Join(TimeSpan.FromSeconds(5));
    }

    public bool TryCopyFrame(ref byte[]? buffer, out CameraFrameInfo frame) => frames.TryCopy(ref buffer, out frame);

    public void Dispose() => Stop();

    private void ReadFrames(Process source, int run, StderrTail stderrTail)
    {
        string? failure = null;
        int delivered = 0;
        try
        {
            var pam = new PamFrameReader(source.StandardOutput.BaseStream);
            while (pam.TryReadHeader(out int width, out int height))
            {
                int size = width * height * 4;
                var buffer = frames.BackBuffer(size);
                pam.ReadPixels(buffer.AsSpan(0, size));
                if (!IsCurrent(run)) return;
                frames.Publish(width, height);
                delivered++;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException)
        {
            failure = e.Message;
        }

        if (!IsCurrent(run)) return;
        // The timed wait lets the exit code in; the untimed one, once exited, lets the last error lines in.
        try { if (source.WaitForExit(2000)) source.WaitForExit(); } catch (InvalidOperationException) { }
        lock (gate)
        {
            if (run != generation) return;
            if (singleFrame && delivered > 0 && failure == null) return; // a still picture: it stays on show
            string detail = stderrTail.Text is { Length: > 0 } text ? text : failure ?? "no further frames";
            string exit = HasExited(source) ? $" (exit code {source.ExitCode})" : "";
            error = delivered == 0
                ? $"Camera '{DeviceName}' delivered no picture{exit}: {detail}"
                : $"Camera '{DeviceName}' stopped{exit}: {detail}";
            playing = false;
            KillProcess();
        }
    }

    private bool IsCurrent(int run)
    {
        lock (gate) return run == generation;
    }

    private void KillProcess()
    {
        var p = process;
        process = null;
        Running.TryRemove(this, out _);
        if (p == null) return;
        try
        {
            if (!HasExited(p)) p.Kill(entireProcessTree: true);
            p.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private static void InstallExitHook()
    {
        if (Interlocked.Exchange(ref exitHookInstalled, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var capture in Running.Keys)
            {
                try { capture.Stop(); }
                catch (Exception) { /* the program is ending; nothing to report to */ }
            }
        };
    }

    /// <summary>The last few lines ffmpeg wrote to its error output, for the error message.</summary>
    private sealed class StderrTail
    {
        private readonly Queue<string> lines = new();

        public void Add(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return;
            lock (lines)
            {
                lines.Enqueue(text.Trim());
                while (lines.Count > 3) lines.Dequeue();
            }
        }

        public string Text
        {
            get { lock (lines) return string.Join(" | ", lines); }
        }
    }
}
