namespace Quorvi.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Two-level log to the console and <c>&lt;data folder&gt;/logs/quorvi.log</c>.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private const long RotateBytes = 5 * 1024 * 1024;
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = [];
    private static StreamWriter? file;
    private static object? fileOwner;

    /// <summary>Echo lines to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The file lines are appended to, or null when none is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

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

    private static void Write(LogLevel level, string text)
    {
        text ??= "";
        var line = new LogLine(level, text);
        string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {EscapeControls(text)}";
        lock (Gate)
        {
            foreach (var capture in Captures)
            {
                capture.Add(line);
            }
            if (file != null)
            {
                try
                {
                    file.WriteLine(stamped);
                }
                catch (IOException)
                {
                    // A full disk must not take the app down; the console still has the line.
                }
            }
        }
        if (ConsoleEnabled)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(stamped);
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
        lock (Gate)
        {
            CloseFileLocked();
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
                file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = path;
                fileOwner = owner;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file not available: {e.Message}");
            }
        }
    }

    internal static void CloseFile(object owner)
    {
        lock (Gate)
        {
            if (ReferenceEquals(fileOwner, owner))
            {
                CloseFileLocked();
            }
        }
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        fileOwner = null;
        FilePath = null;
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
