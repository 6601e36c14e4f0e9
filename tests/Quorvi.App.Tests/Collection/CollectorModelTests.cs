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
