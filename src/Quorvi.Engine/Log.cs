using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quorvi.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Two-level log to the console and <c>&lt;data folder&gt;/logs/quorvi.log</c>, through
/// Microsoft.Extensions.Logging: <see cref="Info"/> and <see cref="Error"/> log to
/// <see cref="Factory"/>'s logger, and any logger the factory makes writes the same lines
/// (below <see cref="Microsoft.Extensions.Logging.LogLevel.Error"/> as information).
/// Safe to call from any thread: the caller only queues the line; a writer thread of its own
/// writes it, so a slow disk or terminal never holds up a frame. Whatever was queued is written
/// when the file closes, on <see cref="Flush"/>, on exit and on a crash.
/// </summary>
public static class Log
{
    private const long RotateBytes = 5 * 1024 * 1024;
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = [];
    private static readonly Queue<Pending> Queued = new();
    private static FileSink? file;
    private static object? fileOwner;
    private static Thread? writer;
    private static long queuedCount;
    private static long writtenCount;
    private static readonly ILogger Default;

    static Log()
    {
        Factory = new LoggerFactory([new LineLoggerProvider()], new LoggerFilterOptions { MinLevel = MsLogLevel.Information });
        Default = Factory.CreateLogger("Quorvi");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(ExitWait);
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush(ExitWait);
    }

    /// <summary>Makes the loggers whose lines go to the log; the category is not part of a line.</summary>
    public static ILoggerFactory Factory { get; }

    /// <summary>Echo lines to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Where the console lines of a level go; tests put a writer of their own here.</summary>
    internal static Func<LogLevel, TextWriter> ConsoleFor { get; set; } = level => level == LogLevel.Error ? Console.Error : Console.Out;

    /// <summary>The file lines are appended to, or null when none is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string text) => Default.Log(MsLogLevel.Information, default, text ?? "", null, static (t, _) => t);

    public static void Error(string text) => Default.Log(MsLogLevel.Error, default, text ?? "", null, static (t, _) => t);

    /// <summary>Records every line written until disposed; for tests.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate)
        {
            Captures.Add(capture);
        }
        return capture;
    }

    internal static void Detach(LogCapture capture)
    {
        lock (Gate)
        {
            Captures.Remove(capture);
        }
    }

    /// <summary>
    /// Waits until every line logged before the call is written to the file and the console,
    /// at most <paramref name="timeout"/> (default: 10 s); false when the time ran out.
    /// </summary>
    public static bool Flush(TimeSpan? timeout = null)
    {
        if (Thread.CurrentThread == writer) return true;
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (Gate)
        {
            var target = queuedCount;
            while (writtenCount < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Gate, left)) return writtenCount >= target;
            }
            return true;
        }
    }

    private static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        // The time and culture of the call, so the line reads as it would had it been written at once.
        var pending = new Pending(DateTime.Now, System.Globalization.CultureInfo.CurrentCulture, line, null, ConsoleEnabled);
        lock (Gate)
        {
            foreach (var capture in Captures)
            {
                capture.Add(line);
            }
            if (file == null && !pending.ToConsole) return;
            Queued.Enqueue(pending with { File = file });
            queuedCount++;
            if (writer == null)
            {
                writer = new Thread(WriteQueued) { IsBackground = true, Name = "Log writer" };
                writer.Start();
            }
            else if (Queued.Count == 1)
            {
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static void WriteQueued()
    {
        var batch = new List<Pending>();
        var files = new HashSet<FileSink>();
        while (true)
        {
            lock (Gate)
            {
                while (Queued.Count == 0) Monitor.Wait(Gate);
                batch.AddRange(Queued);
                Queued.Clear();
            }
            foreach (var pending in batch)
            {
                var level = pending.Line.Level;
                string stamped = string.Create(pending.Culture, $"{pending.Time:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {EscapeControls(pending.Line.Text)}");
                if (pending.File is { } sink && sink.WriteLine(stamped)) files.Add(sink);
                if (pending.ToConsole)
                {
                    try
                    {
                        ConsoleFor(level).WriteLine(stamped);
                    }
                    catch (Exception)
                    {
                        // A closed or broken console must not end the writer: the file still gets its lines.
                    }
                }
            }
            foreach (var sink in files) sink.Flush();
            lock (Gate)
            {
                writtenCount += batch.Count;
                Monitor.PulseAll(Gate);
            }
            batch.Clear();
            files.Clear();
        }
    }

    /// <summary>A line waiting for the writer, with the file that was open when it was logged.</summary>
    private sealed record Pending(DateTime Time, IFormatProvider Culture, LogLine Line, FileSink? File, bool ToConsole);

    /// <summary>The open log file; a full disk must not take the app down, the console still has the line.</summary>
    private sealed class FileSink(StreamWriter writer) : IDisposable
    {
        public bool WriteLine(string line)
        {
            try
            {
                writer.WriteLine(line);
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                return false;
            }
        }

        public void Flush()
        {
            try
            {
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // As above: the line is lost, the app goes on.
            }
        }

        public void Dispose()
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // What could not be written is lost; the file is closed all the same.
            }
        }
    }

    private sealed class LineLoggerProvider : ILoggerProvider
    {
        private readonly LineLogger logger = new();

        public ILogger CreateLogger(string categoryName) => logger;

        public void Dispose()
        {
        }
    }

    private sealed class LineLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel is >= MsLogLevel.Information and < MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception) ?? "";
            if (exception != null) text = text.Length == 0 ? exception.ToString() : $"{text}: {exception}";
            Write(logLevel >= MsLogLevel.Error ? LogLevel.Error : LogLevel.Info, text);
        }
    }

    /// <summary>
    /// The text with every control character (and the Unicode line and paragraph separators) written
    /// as an escape, so outside text such as a scanned payload cannot forge lines of its own.
    /// </summary>
    public static string EscapeControls(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }
        if (first == text.Length)
        {
            return text;
        }

        var escaped = new System.Text.StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (NeedsEscape(c))
                    {
                        escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        escaped.Append(c);
                    }
                    break;
            }
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Opens <c>logs/quorvi.log</c> under the data folder; the previous file is closed.</summary>
    internal static void OpenFile(string dataFolder, object owner)
    {
        CloseFile(null);
        try
        {
            string folder = Path.Combine(dataFolder, "logs");
            Quorvi.Files.OwnerOnly.EnsureFolder(folder);
            string path = Path.Combine(folder, "quorvi.log");
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            Quorvi.Files.OwnerOnly.TightenFile(path + ".1");
            var stream = Quorvi.Files.OwnerOnly.OpenFile(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var sink = new FileSink(new StreamWriter(stream));
            lock (Gate)
            {
                file = sink;
                FilePath = path;
                fileOwner = owner;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file not available: {e.Message}");
        }
    }

    /// <summary>Closes the file <paramref name="owner"/> opened (any file when null) once the lines logged to it are written.</summary>
    internal static void CloseFile(object? owner)
    {
        FileSink? closing;
        lock (Gate)
        {
            if (file == null || (owner != null && !ReferenceEquals(fileOwner, owner))) return;
            closing = file;
            file = null;
            fileOwner = null;
            FilePath = null;
        }
        Flush(ExitWait);
        closing.Dispose();
    }
}

/// <summary>Lines logged while this capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = [];

    /// <summary>A snapshot of the lines so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToArray();

    internal void Add(LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }

    public void Dispose() => Log.Detach(this);
}
