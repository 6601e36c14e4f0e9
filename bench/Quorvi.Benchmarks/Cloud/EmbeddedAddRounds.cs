using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvi.Cloud;

namespace Quorvi.Benchmarks.Cloud;

/// <summary>
/// The embedded add (the transaction, and the list-transform update) against the bare upsert in alternating rounds, so both meet the same disk and
/// the same neighbours: on a shared machine an fsync's time drifts by several times within seconds,
/// which BenchmarkDotNet's one-method-after-another runs cannot tell from a difference. Every other
/// round runs the add first, so neither always meets the disk the other left behind. Beside wall time
/// each is given in the process's CPU time, which the disk's stalls do not move (from a thread of its
/// own that includes the pool's threads spinning for work after each hand-over).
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
        Pair(caller, "add-character transaction", () => bench.AddCharacterTransaction().GetAwaiter().GetResult(), bench, rounds, perRound, run);
        Pair(caller, "add as a list transform", () => bench.AddCharacterTransform().GetAwaiter().GetResult(), bench, rounds, perRound, run);
    }

    /// <summary>One operation against the bare upsert in alternating rounds, and the report of it.</summary>
    private static void Pair(string caller, string name, Func<int> operation, AddCharacterTransactionBenchmarks bench, int rounds, int perRound, Action<Action> run)
    {
        string loadBefore = LoadAverage();
        var add = new Measured();
        var bare = new Measured();
        run(() => Measure(bench.BareUpsert, operation, rounds, perRound, bare, add));

        // Paired by round: each ratio compares neighbours in time.
        List<double> ratios = bare.Wall.Zip(add.Wall, (b, a) => b / a).Order().ToList();

        // What the add costs beyond the upsert: steadier than the ratio, which follows the disk's fsync time.
        List<double> extra = bare.Wall.Zip(add.Wall, (b, a) => a - b).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}, {caller}: {rounds} rounds of {perRound}; load average {loadBefore} before, {LoadAverage()} after; per operation, median of rounds (p25-p75):"));
        Line("bare SQLite upsert:", bare);
        Line(name + ":", add);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  add rate / bare rate:      {Median(ratios):P0} (median of the rounds' ratios; p25-p75 {ratios[ratios.Count / 4]:P0}-{ratios[3 * ratios.Count / 4]:P0}; "
            + $"{(double)ratios.Count(r => r >= 0.6) / ratios.Count:P0} of rounds at 60 % or more)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  add time - bare time:      {Median(extra),8:F1} us (median of the rounds' differences; p25-p75 {extra[extra.Count / 4]:F1}-{extra[3 * extra.Count / 4]:F1})"));
    }

    private static void Line(string name, Measured m)
    {
        List<double> wall = [.. m.Wall.Order()], cpu = [.. m.Cpu.Order()];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-27}{Median(wall),8:F1} us ({wall[wall.Count / 4]:F1}-{wall[3 * wall.Count / 4]:F1}); process CPU {Median(cpu),6:F1} us ({cpu[cpu.Count / 4]:F1}-{cpu[3 * cpu.Count / 4]:F1})"));
    }

    private static void Measure(Func<int> bareUpsert, Func<int> operation, int rounds, int perRound, Measured bare, Measured add)
    {
        for (int round = -3; round < rounds; round++)
        {
            bool addFirst = (round & 1) != 0;
            (double Wall, double Cpu) addTime = addFirst ? Time(operation, perRound) : default;
            (double Wall, double Cpu) bareTime = Time(bareUpsert, perRound);
            if (!addFirst)
            {
                addTime = Time(operation, perRound);
            }

            // The first rounds compile and warm the file; they are not measured.
            if (round >= 0)
            {
                bare.Add(bareTime);
                add.Add(addTime);
            }
        }
    }

    /// <summary>Per call of <paramref name="operation"/> over <paramref name="count"/> calls in a row: microseconds of wall time and of the process's CPU time.</summary>
    private static (double Wall, double Cpu) Time(Func<int> operation, int count)
    {
        TimeSpan cpuStart = Environment.CpuUsage.TotalTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            operation();
        }

        double wall = Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
        return (wall, (Environment.CpuUsage.TotalTime - cpuStart).TotalMicroseconds / count);
    }

    private sealed class Measured
    {
        public List<double> Wall { get; } = [];

        public List<double> Cpu { get; } = [];

        public void Add((double Wall, double Cpu) time)
        {
            Wall.Add(time.Wall);
            Cpu.Add(time.Cpu);
        }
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
