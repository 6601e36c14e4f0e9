/*
 * Checks a log whose callers queue their lines while a separate thread writes them. A test opens a
 * HeadlessHost on its own temporary folder, logs through the static Log, and reads logs/quorvi.log
 * back once the host is disposed, Log.Flush has returned or a child process has died. Together the
 * tests pin down the line format, the time stamp, the order within a thread and survival of a
 * crash. Log's console switch and writer factory are static, so a test that changes them must put
 * them back.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Quorvi.Engine.Tests;

/// <summary>The log's lines keep their format and text while a thread of their own writes them.</summary>
public sealed partial class LogWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test, so a log starts out empty and line counts can be
    /// exact.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-logwriter-").FullName;

    public LogWriterTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        Log.ConsoleEnabled = false;
        // The tests dispose their hosts before this runs, so no host in this process still has the
        // log open when the folder goes.
        Directory.Delete(folder, recursive: true);
    }

    private static readonly Action<ILogger, int, Exception?> FrameDropped = LoggerMessage.Define<int>(Microsoft.Extensions.Logging.LogLevel.Warning, default, "Frame {Number} dropped");
    private static readonly Action<ILogger, Exception?> CaptureStopped = LoggerMessage.Define(Microsoft.Extensions.Logging.LogLevel.Error, default, "Capture stopped");
    /// <summary>
    /// Debug lies below the lowest level the log keeps, so the first test expects no line from it.
    /// </summary>
    private static readonly Action<ILogger, Exception?> Detail = LoggerMessage.Define(Microsoft.Extensions.Logging.LogLevel.Debug, default, "not logged: below information");

    /// <summary>
    /// The level fills five characters, so INFO carries a blank of its own before the separating
    /// space. That is why the expected texts have two spaces after INFO and one after ERROR.
    /// </summary>
    [GeneratedRegex(@"^(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}) (INFO |ERROR) (.*)$")]
    private static partial Regex LinePattern();

    private string[] LogFile() => File.ReadAllLines(Path.Combine(folder, "logs", "quorvi.log"));

    [Fact]
    public void Every_line_has_the_time_of_its_call_its_level_and_its_text_whichever_logger_wrote_it()
    {
        var before = DateTime.Now;
        using (new HeadlessHost(folder))
        {
            Log.Info("User signed in successfully");
            Log.Error("Bağlantı hatası: İstanbul'a ulaşılamadı");
            // The line break must reach the file as a backslash and an n, or one call would take
            // up two lines and upset the count.
            Log.Info("two\nlines");
            var other = Log.Factory.CreateLogger("Camera");
            // The file knows two level names: this warning comes out as INFO, and the error below
            // as ERROR with the exception's type and message after its text.
            FrameDropped(other, 7, null);
            CaptureStopped(other, new InvalidOperationException("device gone"));
            Detail(other, null);
        }
        var after = DateTime.Now;

        var lines = LogFile();
        string[] expected =
        [
            "INFO  User signed in successfully",
            "ERROR Bağlantı hatası: İstanbul'a ulaşılamadı",
            @"INFO  two\nlines",
            "INFO  Frame 7 dropped",
            "ERROR Capture stopped: System.InvalidOperationException: device gone",
        ];
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            var match = LinePattern().Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            Assert.Equal(expected[i], match.Groups[2].Value + " " + match.Groups[3].Value);
            var time = DateTime.ParseExact(match.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // The stamp is cut to milliseconds: a call at .1239 is stamped .123, which may lie
            // just before the time taken above, hence one millisecond of slack. The upper end
            // needs none, since cutting only moves a time back.
            Assert.InRange(time, before.AddMilliseconds(-1), after);
        }
    }

    [Fact]
    public void A_caller_never_waits_for_the_writing_and_the_line_carries_the_time_it_was_logged()
    {
        using var host = new HeadlessHost(folder);
        using var console = new BlockingWriter();
        var previous = Log.ConsoleFor;
        Log.ConsoleFor = _ => console;
        Log.ConsoleEnabled = true;
        try
        {
            Log.Info("first: the writer stops on it");
            Assert.True(console.Entered.Wait(TimeSpan.FromSeconds(10)), "the line never reached the console");
            // Written by the caller, this would wait for the console, which holds until released below.
            var call = new Thread(() => Log.Info("second: queued while the writer waits"));
            call.Start();
            Assert.True(call.Join(TimeSpan.FromSeconds(10)), "logging waited for the console");
            var returned = DateTime.Now;
            // False shows that the writer is still held, so the second line is not written yet.
            // Together with the sleep this puts the write about 100 ms after the call, so a stamp
            // taken at writing would be later than the time in returned.
            Assert.False(Log.Flush(TimeSpan.FromMilliseconds(50)));
            Thread.Sleep(50);
            console.Release();
            Assert.True(Log.Flush());

            Assert.NotEqual(Environment.CurrentManagedThreadId, console.WriterThread);
            var line = LogFile().Single(l => l.EndsWith("second: queued while the writer waits", StringComparison.Ordinal));
            var time = DateTime.ParseExact(LinePattern().Match(line).Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            Assert.True(time <= returned, $"stamped {time:HH:mm:ss.fff}, logged before {returned:HH:mm:ss.fff}: the time of the writing, not of the call");
        }
        finally
        {
            // Needed when an assertion fails before the release above, which would leave the
            // writer thread waiting for up to 30 seconds; setting the event twice does no harm.
            // This block runs before the using declarations dispose the console and then the host.
            console.Release();
            Log.ConsoleEnabled = false;
            Log.ConsoleFor = previous;
        }
    }

    [Fact]
    public void Lines_from_many_threads_are_all_in_the_file_when_it_closes_each_thread_in_its_order()
    {
        using (new HeadlessHost(folder))
        {
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 500; i++) Log.Info($"thread {t} line {i}");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        // Nothing waited for the writer before the engine closed the file.
        var lines = LogFile();
        Assert.Equal(2000, lines.Length);
        for (int t = 0; t < 4; t++)
        {
            var numbers = lines.Select(l => LinePattern().Match(l).Groups[3].Value)
                .Where(text => text.StartsWith($"thread {t} ", StringComparison.Ordinal))
                .Select(text => int.Parse(text[(text.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 500), numbers);
        }
    }

    [Fact]
    public async Task A_crash_before_the_file_closes_loses_no_line_already_logged()
    {
        const int Count = 200000;
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Quorvi.Engine.LogCrasher.dll"), folder, Count.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        // Started before the output is awaited so that both pipes drain together; a child that
        // filled an unread error pipe would block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        // The exit code shows that the child failed, and the message below that it failed by the
        // planned crash and not, say, because its program was not found.
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("the crash the log must survive", await errors, StringComparison.Ordinal);
        var texts = LogFile().Select(l => LinePattern().Match(l).Groups[3].Value).Where(t => t.EndsWith(" before the crash", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, Count).Select(i => $"line {i} before the crash"), texts);
    }

    /// <summary>A console that holds its first line until released and notes the thread that wrote.</summary>
    private sealed class BlockingWriter : TextWriter
    {
        private readonly ManualResetEventSlim released = new();

        public ManualResetEventSlim Entered { get; } = new();

        public int WriterThread { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        public void Release() => released.Set();

        public override void WriteLine(string? value)
        {
            // Stored before Entered is set, so a thread that has waited for Entered can read it.
            WriterThread = Environment.CurrentManagedThreadId;
            Entered.Set();
            // The event stays set once released, so later lines pass without waiting. The time
            // limit keeps the writer thread from hanging for good if nobody releases it.
            released.Wait(TimeSpan.FromSeconds(30));
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                released.Set();
                released.Dispose();
                Entered.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
