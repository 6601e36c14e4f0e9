/*
 * Runs the collector model through random and recorded step sequences against a real test server.
 * Run builds a fresh ServerWorld for each sequence, hands it to the model and tears both down
 * afterwards. ServerWorld adapts TestServer to what the model asks of a world: clients connect
 * through the server, while reads for checking and joker provisioning go through TestServer
 * itself. GoAwayAsync and ComeBackAsync stop and restart that one server and keep IsAway in step
 * with it.
 */
using CsCheck;
using Quorvi.App.Tests.Collection;
using Quorvi.Cloud;

namespace Quorvi.Server.Tests;

/// <summary>The collector model over a real server on loopback that goes away and comes back.</summary>
[Collection(nameof(ClaimRaceTests))]
public sealed class CollectorModelOverServerTests
{
    /// <summary>
    /// Repeated entries are weights, because the generator picks an index uniformly: ScanNew fills
    /// 3 of the 18 slots, so it comes up about once in six steps, and Kill once in eighteen.
    /// </summary>
    private static readonly CollectorStep[] Steps =
    [
        CollectorStep.ScanNew, CollectorStep.ScanNew, CollectorStep.ScanNew, CollectorStep.ScanAgain, CollectorStep.ScanJoker,
        CollectorStep.ScanJoker, CollectorStep.ScanUsedJoker, CollectorStep.Claim, CollectorStep.Claim, CollectorStep.ResetYes,
        CollectorStep.Backup, CollectorStep.Restore, CollectorStep.Restart, CollectorStep.Kill, CollectorStep.ServerGone,
        CollectorStep.ServerGone, CollectorStep.ServerBack, CollectorStep.SecondWriter,
    ];

    [Fact]
    public void Random_sequences_keep_the_collectors_invariants_over_the_server()
    {
        // Both bounds of Gen.Int are inclusive, hence Length - 1. Each of the 12 samples starts
        // its own server, and one thread keeps them from overlapping.
        Gen.Select(Gen.Int[0, Steps.Length - 1], Gen.Int[0, 40], (step, pick) => new CollectorOp(Steps[step], pick)).Array[1, 20]
            .Sample(ops => Run(ops), iter: 12, threads: 1, print: ops => string.Join(" ", ops));
    }

    /// <summary>Sequences the random runs once shrank to, kept as they were found.</summary>
    [Theory]
    // A launch while the server is away shows what the device itself knew, and keeps the new find.
    [InlineData("SecondWriter(0) ServerGone(1) ScanJoker(14) Claim(35) ServerGone(38) ScanNew(21) Kill(4) ServerBack(0)")]
    [InlineData("ScanJoker(14) Restart(30) ScanJoker(38) SecondWriter(1) ServerGone(36) Kill(15) ServerBack(0) Claim(0)")]
    // A scan while the server is away is kept, and lands once it is back.
    [InlineData("ScanUsedJoker(29) ServerGone(2) Backup(28) Claim(16) ScanNew(20) ServerBack(0) Restart(0)")]
    public void Sequences_found_by_the_random_runs(string steps) => Run(CollectorOp.Parse(steps));

    internal static void Run(CollectorOp[] ops)
    {
        var world = ServerWorld.StartAsync().GetAwaiter().GetResult();
        string folder = Path.Combine(world.Server.Folder, "model");
        var model = new CollectorModel(world, folder);
        try
        {
            model.Run(ops);
        }
        finally
        {
            // The model goes first, while the server it was given still exists; the finally
            // releases both when an invariant fails too.
            model.DisposeAsync().AsTask().GetAwaiter().GetResult();
            world.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    internal sealed class ServerWorld : ICollectorWorld
    {
        private ServerWorld(TestServer server) => Server = server;

        public TestServer Server { get; }

        public bool CanGoAway => true;

        public bool IsAway { get; private set; }

        public static async Task<ServerWorld> StartAsync() => new(await TestServer.StartAsync());

        public ICloudBackend Connect(string dataFolder) => Server.Client(dataFolder);

        /// <summary>
        /// Reads the server's store directly, past any client cache or queue; null while away means
        /// the stored state cannot be read.
        /// </summary>
        public async Task<DocumentSnapshot?> ReadAsync(string collection, string id) =>
            IsAway ? null : await Server.Store.GetAsync(new DocumentPath(collection, id));

        public Task ProvisionJokerAsync(string code, int type, bool used) =>
            Server.ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = used, ["type"] = type });

        public async Task GoAwayAsync()
        {
            await Server.StopAsync();
            // Set only once the stop has completed, so a failed stop leaves the flag unchanged.
            IsAway = true;
        }

        public async Task ComeBackAsync()
        {
            await Server.RestartAsync();
            IsAway = false;
        }

        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }
}
