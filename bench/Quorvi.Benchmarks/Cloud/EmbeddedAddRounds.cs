using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvi.Cloud;

namespace Quorvi.Benchmarks.Cloud;

/// <summary>
/// The embedded add against the bare upsert in alternating rounds, so both meet the same disk and
/// the same neighbours: on a shared machine an fsync's time drifts by several times within seconds,
/// which BenchmarkDotNet's one-method-after-another runs cannot tell from a difference. Every other
/// round runs the add first, so neither always meets the disk the other left behind.
/// Run: dotnet run -c Release --project bench/Quorvi.Benchmarks -- embedded-add [--rounds 120] [--per-round 40]
/// </summary>
public static class EmbeddedAddRounds
{
    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 120);
        int perRound = Option(args, "--per-round", 40);
        string folder = Path.Combine(Path.GetTempPath(), "quorvi-embedded-add-" + Guid.NewGuid().ToString("N")[..8]);
        var bench = new AddCharacterTransactionBenchmarks { Folder = folder };
        bench.Setup();
        try
        {
            // From a thread-pool thread the store works on the caller's thread, as the upsert does: the two
            // compare the storage work alone. From a thread of its own (as the app's main loop, or BenchmarkDotNet,
            // calls) the add also pays a hand-over to the pool and a wake-up of the waiting caller.
            Report("called from a thread-pool thread", bench, rounds, perRound, measure => Task.Run(measure).GetAwaiter().GetResult());
            Report("called from a thread of its own", bench, rounds, perRound, measure =>
            {
                var caller = new Thread(() => measure());
                caller.Start();
                caller.Join();
            });
            return 0;
        }
        finally
        {
            bench.Dispose();
        }
    }

    private static void Report(string caller, AddCharacterTransactionBenchmarks bench, int rounds, int perRound, Action<Action> run)
    {
        string loadBefore = LoadAverage();
        var add = new List<double>();
        var bare = new List<double>();
        run(() => Measure(bench, rounds, perRound, bare, add));

        // Paired by round: each ratio compares neighbours in time.
        List<double> ratios = bare.Zip(add, (b, a) => b / a).Order().ToList();

        // What the add costs beyond the upsert: steadier than the ratio, which follows the disk's fsync time.
        List<double> extra = bare.Zip(add, (b, a) => a - b).Order().ToList();
        bare.Sort();
        add.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{caller}: {rounds} rounds of {perRound}; load average {loadBefore} before, {LoadAverage()} after; per operation, median of rounds (p25-p75):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare SQLite upsert:        {Median(bare),8:F1} us ({bare[bare.Count / 4]:F1}-{bare[3 * bare.Count / 4]:F1})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  add-character transaction: {Median(add),8:F1} us ({add[add.Count / 4]:F1}-{add[3 * add.Count / 4]:F1})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  add rate / bare rate:      {Median(ratios):P0} (median of the rounds' ratios; p25-p75 {ratios[ratios.Count / 4]:P0}-{ratios[3 * ratios.Count / 4]:P0}; "
            + $"{(double)ratios.Count(r => r >= 0.5) / ratios.Count:P0} of rounds at 50 % or more)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  add time - bare time:      {Median(extra),8:F1} us (median of the rounds' differences; p25-p75 {extra[extra.Count / 4]:F1}-{extra[3 * extra.Count / 4]:F1})"));
    }

    private static void Measure(AddCharacterTransactionBenchmarks bench, int rounds, int perRound, List<double> bare, List<double> add)
    {
        for (int round = -3; round < rounds; round++)
        {
            bool addFirst = (round & 1) != 0;
            double addMicros = addFirst ? Time(() => bench.AddCharacterTransaction().GetAwaiter().GetResult(), perRound) : 0;
            double bareMicros = Time(() => bench.BareUpsert(), perRound);
            if (!addFirst)
            {
                addMicros = Time(() => bench.AddCharacterTransaction().GetAwaiter().GetResult(), perRound);
            }

            // The first rounds compile and warm the file; they are not measured.
            if (round >= 0)
            {
                bare.Add(bareMicros);
                add.Add(addMicros);
            }
        }
    }

    /// <summary>Microseconds per call of <paramref name="operation"/>, over <paramref name="count"/> calls in a row.</summary>
    private static double Time(Func<int> operation, int count)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            operation();
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
    }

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

    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
