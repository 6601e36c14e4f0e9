/*
 * Times two programs from process start to open window and first frame, and prints how they
 * compare. Run parses the arguments, makes a temporary work folder, publishes any executable it
 * still lacks, and starts both programs once uncounted before the measured rounds. Measure handles
 * one start at a time: the child writes two clock readings to a marks file in the work folder, and
 * Measure subtracts its own earlier reading from them. The results gather in two lists in round
 * order, which Print, Median and Percentile summarise. The work folder is deleted at the end,
 * after a failure too.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvi.Benchmarks.Startup;

/// <summary>
/// Start-up of the program as installed against a bare Raylib-cs window of the same version, in
/// alternating rounds of one run: the time from starting the process to its window being open
/// and to its first frame being shown, as both report them (monotonic clock, file named by
/// QUORVI_STARTUP_MARKS). Needs a display (xvfb-run). The program is /usr/lib/quorvi/quorvi
/// when the package is installed, otherwise a self-contained ReadyToRun publish made here, as the
/// package has it; the peer is published the same way.
/// </summary>
public static class StartupRun
{
    private const string Usage = "usage: startup [--rounds N] [--program PATH] [--bare PATH] [--fresh]";

    /// <summary>
    /// Returns 0 after a full run and 2 for a bad command line or a missing display. A failed
    /// publish or start is not turned into a code: it leaves as an InvalidOperationException, after
    /// the work folder is removed.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 15;
        string? program = null, bare = null;
        bool fresh = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard does the validation, so a missing, non-numeric, zero or negative value
                // fails to match and falls through to the usage message. At least one round is
                // therefore certain, which Percentile depends on, since it cannot take an empty
                // list.
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out rounds) && rounds > 0:
                    i++;
                    break;
                case "--program" when i + 1 < args.Length:
                    program = Path.GetFullPath(args[++i]);
                    break;
                case "--bare" when i + 1 < args.Length:
                    bare = Path.GetFullPath(args[++i]);
                    break;
                case "--fresh":
                    fresh = true;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Checked before anything is published, so a run that could open no window ends at once.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display; run it under xvfb-run -a");
            return 2;
        }

        string work = Directory.CreateTempSubdirectory("quorvi-startup-").FullName;
        try
        {
            // A path from --program wins, then the installed package, and only then the slow
            // publish. The peer below has no installed place to look in, so it is published unless
            // --bare names it.
            program ??= File.Exists("/usr/lib/quorvi/quorvi") ? "/usr/lib/quorvi/quorvi" : Publish("src/Quorvi.Desktop", "quorvi", work);
            bare ??= Publish("bench/Quorvi.Benchmarks.BareWindow", "bare-window", work);
            Console.WriteLine($"program: {program}");
            Console.WriteLine($"peer:    {bare}");
            Console.WriteLine($"{rounds} rounds, {(fresh ? "a new data folder each run" : "one data folder, made by a first run")}; load average {LoadAverage()}");

            // With --fresh the round number is appended, giving "data0", "data1" and so on, and
            // "data-1" for the uncounted first run, so no two starts share a folder. Without it
            // the first run creates the one folder that the measured rounds then find in place.
            string data = Path.Combine(work, "data");
            // As the menu starts it: no arguments; the data folder and the quitting come from the environment.
            Dictionary<string, string> ProgramSettings(int round) => new()
            {
                ["QUORVI__DATADIR"] = fresh ? data + round.ToString(CultureInfo.InvariantCulture) : data,
                ["QUORVI__QUITAFTER"] = "0.5",
            };
            // A first run of each: files in the page cache, the data folder made.
            Measure(program, ProgramSettings(-1), work);
            // The peer gets no settings beyond the marks path that Measure adds, so it has to quit
            // by itself within Measure's time limit. The results of both first runs are dropped.
            Measure(bare, [], work);

            // Each round adds exactly one entry to each list whichever program went first, so
            // index i is round i in both. The Zip below needs that to pair the two starts of one
            // round.
            var ours = new List<(double Open, double Shown)>();
            var peer = new List<(double Open, double Shown)>();
            for (int round = 0; round < rounds; round++)
            {
                // Alternating order, so neither always runs right after the other.
                if (round % 2 == 0)
                {
                    ours.Add(Measure(program, ProgramSettings(round), work));
                    peer.Add(Measure(bare, [], work));
                }
                else
                {
                    peer.Add(Measure(bare, [], work));
                    ours.Add(Measure(program, ProgramSettings(round), work));
                }
            }

            Console.WriteLine();
            Console.WriteLine("                     window open (ms)           first frame shown (ms)");
            Console.WriteLine("                     median   p25-p75           median   p25-p75");
            Print("quorvi", ours);
            Print("bare Raylib-cs window", peer);
            // This divides the two medians, while roundRatios divides within each round first and
            // takes the median afterwards. The second is less disturbed by load that drifts during
            // the run, because both starts of a round happen close together: 300 ms against 200 ms
            // gives 1.50 for that round.
            double ratio = Median(ours.Select(o => o.Shown)) / Median(peer.Select(p => p.Shown));
            var roundRatios = ours.Zip(peer, (o, p) => o.Shown / p.Shown).ToList();
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first frame: quorvi / bare = {ratio:0.00} (rounds' ratios: median {Median(roundRatios):0.00}, p25-p75 {Percentile(roundRatios, 0.25):0.00}-{Percentile(roundRatios, 0.75):0.00})"));
            // The time after the window is the median of each run's own difference, not the
            // difference of two medians, so the two parts need not add up exactly to the median
            // first-frame time in the table.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"before the window: quorvi {Median(ours.Select(o => o.Open)):0} ms, bare {Median(peer.Select(p => p.Open)):0} ms; after it until the first frame: quorvi {Median(ours.Select(o => o.Shown - o.Open)):0} ms, bare {Median(peer.Select(p => p.Shown - p.Open)):0} ms"));
            Console.WriteLine($"load average {LoadAverage()}");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>One start: milliseconds from starting the process to its window being open and to its first frame shown.</summary>
    private static (double Open, double Shown) Measure(string executable, Dictionary<string, string> environment, string work)
    {
        string marks = Path.Combine(work, "marks");
        // A file left by the previous start would pass for this one's marks, so it is removed
        // first. File.Delete accepts a file that does not exist, as on the first call.
        File.Delete(marks);
        var info = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The child inherits this process's environment, DISPLAY included, and these entries are
        // added to it or replace what is there.
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        info.Environment["QUORVI_STARTUP_MARKS"] = marks;
        // Read just before Process.Start, so the cost of creating the process counts towards the
        // result.
        long started = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {executable}");
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new InvalidOperationException($"{executable} did not quit within a minute");
        }
        // An exit code of 0 is not enough, as a program may quit without having written its marks.
        // The collected output goes into the message, since it is shown nowhere else.
        if (process.ExitCode != 0 || !File.Exists(marks))
        {
            throw new InvalidOperationException($"{executable} exited with {process.ExitCode} without its marks: {output.Result}{errors.Result}");
        }
        // The file holds two integers separated by a space, window open first and first frame
        // second. They must be raw Stopwatch timestamps from the same machine, because
        // GetElapsedTime converts the tick difference using this process's Stopwatch frequency.
        var parts = File.ReadAllText(marks).Split(' ', StringSplitOptions.TrimEntries);
        long opened = long.Parse(parts[0], CultureInfo.InvariantCulture), shown = long.Parse(parts[1], CultureInfo.InvariantCulture);
        return (Stopwatch.GetElapsedTime(started, opened).TotalMilliseconds, Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds);
    }

    /// <summary>Publishes a project of this repository self-contained and ReadyToRun, as the package does; returns its executable.</summary>
    private static string Publish(string project, string executable, string work)
    {
        // The project path is relative to the repository, so dotnet runs from its root; the output
        // path is absolute and lands in the work folder, to be deleted with it.
        string root = RepositoryRoot();
        string output = Path.Combine(work, executable + "-publish");
        Console.WriteLine($"publishing {project} (self-contained, ReadyToRun)…");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-nologo", "-v", "q", "-o", output })
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        string log = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed:\n{log}");
        return Path.Combine(output, executable);
    }

    /// <summary>
    /// Searches upwards from the folder of the running benchmark, not from the current directory,
    /// so the command works wherever it is called from.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvi.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository (Quorvi.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The column widths match the two heading lines written in Run, and the name column of 21 just
    /// fits "bare Raylib-cs window". Change them together.
    /// </summary>
    private static void Print(string name, List<(double Open, double Shown)> runs)
    {
        var open = runs.Select(r => r.Open).ToList();
        var shown = runs.Select(r => r.Shown).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-21}{Median(open),6:0}   {Percentile(open, 0.25),4:0}-{Percentile(open, 0.75),-4:0}          {Median(shown),6:0}   {Percentile(shown, 0.25),4:0}-{Percentile(shown, 0.75),-4:0}"));
    }

    private static double Median(IEnumerable<double> values) => Percentile(values.ToList(), 0.5);

    /// <summary>
    /// Interpolates linearly between the two nearest sorted values. With 15 values and p = 0.25 the
    /// index is 0.25 * 14 = 3.5, so the result lies halfway between sorted[3] and sorted[4]; a
    /// single value gives index 0 and is returned as it is.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        double index = p * (sorted.Count - 1);
        int low = (int)Math.Floor(index), high = (int)Math.Ceiling(index);
        return sorted[low] + (sorted[high] - sorted[low]) * (index - low);
    }

    /// <summary>
    /// Printed before and after the rounds, so a reader can tell whether other work on the machine
    /// may have disturbed the times. Without a readable /proc/loadavg the run goes on and shows
    /// "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
