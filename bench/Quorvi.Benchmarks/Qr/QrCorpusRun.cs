/*
 * Runs two QR decoders over the same generated frames and prints a Markdown table of reads and
 * times. Run first warms both sides, then writes each frame's raw pixels to a temporary file for
 * the Python worker while our decoder takes them from memory. Results collect per category in
 * rows, and the table is printed only after the worker has ended and the folder is gone. The
 * worker protocol is strictly one request line, one answer line, so each Decode must read its
 * answer before the next request is sent.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Tests.Qr;

namespace Quorvi.Benchmarks.Qr;

/// <summary>
/// Reads the camera-like corpus with our decoder and with zxing-cpp (python3-zxing-cpp, in a worker)
/// in one run, frame by frame in turn, and prints per category how many codes each read and the
/// median and worst time of one attempt. Each frame is decoded <c>Repeats</c> times by each side and
/// the median of those counts as its time. Usage: qr-corpus [--repeats N] [--png DIR]
/// </summary>
public static class QrCorpusRun
{
    public static int Run(string[] args)
    {
        int repeats = 3;
        string? pngFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Each option also consumes the argument after it; unknown arguments are skipped.
            // Repeats has to be at least 1, as the median of no attempts does not exist.
            if (args[i] == "--repeats") repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--png") pngFolder = args[++i];
        }
        var decoder = QrDecoder.CreateForScanning();
        string folder = Directory.CreateTempSubdirectory("quorvi-qr-corpus-").FullName;
        using var worker = StartWorker();
        var rows = new Dictionary<string, List<(bool Ours, bool Theirs, double OursMs, double TheirsMs)>>();
        int falseOurs = 0, falseTheirs = 0;
        // Sorted by the enum's value, so the closing summary lists the steps in their declared
        // numeric order.
        var stages = new SortedDictionary<QrDecoder.Stage, int>();
        try
        {
            // Warm both up (our JIT, their first calls) on frames that are not timed.
            foreach (var (name, _) in CameraCorpus.Categories)
            {
                var warm = CameraCorpus.Frame(name, 0);
                string warmPath = Path.Combine(folder, $"warm-{name.Replace(' ', '-')}.rgba");
                File.WriteAllBytes(warmPath, warm.Image.Pixels);
                for (int r = 0; r < 3; r++)
                {
                    decoder.Decode(warm.Image.Pixels, warm.Image.Width, warm.Image.Height);
                    Decode(worker, warmPath);
                }
                File.Delete(warmPath);
            }
            foreach (var frame in CameraCorpus.All())
            {
                if (pngFolder != null)
                {
                    Directory.CreateDirectory(pngFolder);
                    File.WriteAllBytes(Path.Combine(pngFolder, $"{frame.Category.Replace(' ', '-')}-{frame.Index:D2}.png"), frame.Image.ToPng());
                }
                // A new name a frame: the worker keeps the latest file it loaded by its name.
                string path = Path.Combine(folder, $"{frame.Category.Replace(' ', '-')}-{frame.Index}.rgba");
                File.WriteAllBytes(path, frame.Image.Pixels);
                var ours = new List<double>();
                var theirs = new List<double>();
                string? ourText = null, theirText = null;
                for (int r = 0; r < repeats; r++)
                {
                    long start = Stopwatch.GetTimestamp();
                    (ourText, var stage) = decoder.DecodeWithStage(frame.Image.Pixels, frame.Image.Width, frame.Image.Height);
                    // Counted on the first attempt alone, so a frame adds at most one to its step
                    // however many repeats are asked for.
                    if (r == 0 && stage is { } read) stages[read] = stages.GetValueOrDefault(read) + 1;
                    ours.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    (theirText, double seconds) = Decode(worker, path);
                    // The worker reports its own decode time in seconds, so this side's figure is
                    // not clocked around the pipe as ours is around the call.
                    theirs.Add(seconds * 1000);
                }
                File.Delete(path);
                // A null payload marks a frame without a code, where any text at all is a false
                // read.
                if (frame.Payload == null)
                {
                    if (ourText != null) falseOurs++;
                    if (theirText != null) falseTheirs++;
                }
                if (!rows.TryGetValue(frame.Category, out var list)) rows[frame.Category] = list = [];
                if (Median(ours) > 15) Console.WriteLine($"// slow: {frame} ours {Median(ours):F1} ms, read {ourText != null}");
                // A read counts only if the text equals the payload. On a frame without a code
                // null equals null, so finding nothing counts as correct. The text compared is
                // that of the last attempt.
                list.Add((ourText == frame.Payload, theirText == frame.Payload, Median(ours), Median(theirs)));
            }
        }
        finally
        {
            // Closing its input tells the worker that no more requests come; it gets up to five
            // seconds to leave before the folder is deleted. This also runs when a decode throws.
            try { worker.StandardInput.Close(); worker.WaitForExit(5000); } catch (InvalidOperationException) { }
            Directory.Delete(folder, true);
        }

        Console.WriteLine($"camera-like corpus, {CameraCorpus.Width}×{CameraCorpus.Height}, both decoders in this one run, median of {repeats} attempts a frame");
        Console.WriteLine("| category | ours read | zxing-cpp read | ours median / worst ms | zxing-cpp median / worst ms |");
        Console.WriteLine("|---|---|---|---|---|");
        // The worst time is the largest of the frames' medians, not the slowest single attempt.
        void Line(string name, IReadOnlyList<(bool Ours, bool Theirs, double OursMs, double TheirsMs)> list) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {list.Count(r => r.Ours)} of {list.Count} | {list.Count(r => r.Theirs)} of {list.Count} | " +
                $"{Median(list.Select(r => r.OursMs)):F1} / {list.Max(r => r.OursMs):F1} | {Median(list.Select(r => r.TheirsMs)):F1} / {list.Max(r => r.TheirsMs):F1} |"));
        // The lookup needs at least one frame from every category; a category without any would
        // throw here.
        foreach (var (name, _) in CameraCorpus.Categories) Line(name, rows[name]);
        // Leaves out the category named "empty", whose correct answer is no text; the "every
        // frame" line includes it.
        Line("all frames with a code", rows.Where(r => r.Key != "empty").SelectMany(r => r.Value).ToList());
        Line("every frame", rows.SelectMany(r => r.Value).ToList());
        Console.WriteLine("our reads by step: " + string.Join(", ", stages.Select(s => $"{s.Key} {s.Value}")));
        Console.WriteLine($"false reads on empty frames: ours {falseOurs}, zxing-cpp {falseTheirs}");
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // 1, 2, 4 gives 2; 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static Process StartWorker()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Qr", "zxingcpp_worker.py");
        var start = new ProcessStartInfo("/usr/bin/python3")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The raw files hold pixels and no header, so the worker is told the frame size once, at
        // its start. ArgumentList passes each value whole, with no quoting needed for spaces.
        foreach (var a in new[] { script, $"{CameraCorpus.Width}", $"{CameraCorpus.Height}" }) start.ArgumentList.Add(a);
        var worker = Process.Start(start)!;
        // Blocks until the worker announces itself. If it exits early, ReadLine returns null,
        // which also ends in the exception.
        if (worker.StandardOutput.ReadLine() != "ready")
            throw new InvalidOperationException("The zxing-cpp worker did not start; install python3-zxing-cpp and python3-numpy.");
        return worker;
    }

    private static (string? Text, double Seconds) Decode(Process worker, string path)
    {
        worker.StandardInput.WriteLine($"file {path}");
        string answer = worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The zxing-cpp worker ended.");
        // Splits at the first space only, so the text may contain spaces: "0.004 AB CD" gives
        // 0.004 s and "AB CD", while "0.004 " gives empty text, returned as null for no read.
        int space = answer.IndexOf(' ');
        string text = answer[(space + 1)..];
        return (text.Length == 0 ? null : text, double.Parse(answer[..space], CultureInfo.InvariantCulture));
    }
}
