using CsCheck;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;

namespace Quorvi.App.Tests.Collection;

/// <summary>Random sequences of what a collector does, over the embedded backend; the invariants are checked after every step.</summary>
public sealed class CollectorModelTests
{
    private static readonly CollectorStep[] Steps =
    [
        CollectorStep.ScanNew, CollectorStep.ScanNew, CollectorStep.ScanNew, CollectorStep.ScanAgain, CollectorStep.ScanForeign,
        CollectorStep.ScanJoker, CollectorStep.ScanJoker, CollectorStep.ScanUsedJoker, CollectorStep.Claim, CollectorStep.Claim,
        CollectorStep.ResetYes, CollectorStep.ResetYes,
        CollectorStep.ResetNo, CollectorStep.Backup, CollectorStep.Restore, CollectorStep.Restart, CollectorStep.Kill,
        CollectorStep.SecondWriter,
    ];

    internal static Gen<CollectorOp[]> Sequences(CollectorStep[] steps, int longest) =>
        Gen.Select(Gen.Int[0, steps.Length - 1], Gen.Int[0, 40], (step, pick) => new CollectorOp(steps[step], pick)).Array[1, longest];

    internal static void Run(Func<ICollectorWorld> makeWorld, CollectorOp[] ops)
    {
        using var folder = new TempFolder();
        var world = makeWorld();
        var model = new CollectorModel(world, folder.Path);
        try
        {
            model.Run(ops);
        }
        finally
        {
            model.DisposeAsync().AsTask().GetAwaiter().GetResult();
            world.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void Random_sequences_keep_the_collectors_invariants()
    {
        // A few hundred steps in all; a failure is shrunk and printed with its seed.
        Sequences(Steps, 24).Sample(ops => Run(() => new EmbeddedWorld(), ops), iter: 30, threads: 1, print: ops => string.Join(" ", ops));
    }

    /// <summary>Sequences the random runs once shrank to, kept as they were found.</summary>
    [Theory]
    // A second prize after a claim: it must wait again.
    [InlineData("ResetYes(19) ScanNew(24) Kill(36) ScanNew(0) Claim(28) ScanJoker(37) ScanJoker(4) ScanAgain(31) Claim(0) ScanJoker(20)")]
    // The device scans a character another writer stored meanwhile.
    [InlineData("ScanJoker(26) ResetYes(26) ScanJoker(31) ScanNew(26) Kill(0) Restart(3) ScanNew(39) SecondWriter(40) ResetYes(24) Restore(34) ScanNew(18) SecondWriter(33) Claim(31) ScanNew(33)")]
    // A backup from before a claim restored, then claimed again: the spent code's joker is given up.
    [InlineData("ScanNew(11) Backup(21) Restore(22) ResetYes(4) ScanNew(10) Backup(22) SecondWriter(0) ScanJoker(29) ScanNew(38) ResetNo(3) Backup(19) ScanNew(4) Claim(27) ScanNew(12) ScanUsedJoker(26) Restore(23) Claim(18)")]
    public void Sequences_found_by_the_random_runs(string steps) => Run(() => new EmbeddedWorld(), CollectorOp.Parse(steps));

    /// <summary>The embedded store: one in memory, shared by every launch of the device and by the operators.</summary>
    internal sealed class EmbeddedWorld : ICollectorWorld
    {
        private readonly InMemoryStorageEngine engine = new();
        private readonly DocumentStore store;

        public EmbeddedWorld() => store = new DocumentStore(engine);

        public bool CanGoAway => false;

        public bool IsAway => false;

        public ICloudBackend Connect(string dataFolder) => CloudBackends.CreateOver(engine, AppHarness.QuickOptions());

        public async Task<DocumentSnapshot?> ReadAsync(string collection, string id) => await store.GetAsync(new DocumentPath(collection, id));

        public Task ProvisionJokerAsync(string code, int type, bool used) =>
            store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("Quorvi", code), new Dictionary<string, object?> { ["isUsed"] = used, ["type"] = type })]));

        public Task GoAwayAsync() => Task.CompletedTask;

        public Task ComeBackAsync() => Task.CompletedTask;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
