/*
 * Times two ways to list joker codes with their claims, over the same data in a fresh store. Setup
 * opens the engine, provisions the codes and commits a claim for every tenth one; both benchmarks
 * then only read, so their order does not matter. Each returns codes listed plus claims found,
 * which makes the two results comparable and keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.Server.Storage;

namespace Quorvi.Benchmarks.Server;

/// <summary>
/// The operators' whole joker list (8,645 codes, a tenth claimed) with who claimed each: the paged
/// query (one statement per 1000 codes, claims joined in) against its peer, the walk it replaced
/// (pages of 500, then one read per code for its claim). On PostgreSQL when QUORVI_BENCH_POSTGRES
/// holds a connection string, else on a SQLite file.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class OperatorListBenchmarks
{
    private const int Codes = 8_645;

    private IStorageEngine engine = null!;
    private DocumentStore store = null!;
    private OperatorStore operators = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        string? postgres = Environment.GetEnvironmentVariable("QUORVI_BENCH_POSTGRES");
        // Created with either engine, so that Cleanup can delete it without asking which one ran.
        folder = Path.Combine(Path.GetTempPath(), "quorvi-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        engine = postgres is { Length: > 0 }
            ? new PostgresStorageEngine(postgres, "bench_" + Guid.NewGuid().ToString("N")[..12])
            : new SqliteStorageEngine(Path.Combine(folder, "bench.db"));
        store = new DocumentStore(engine);
        operators = new OperatorStore(store);
        // BenchmarkDotNet runs this method outside the measurement, so blocking on the async calls
        // costs the results nothing.
        IReadOnlyList<string> codes = operators.ProvisionJokersAsync(2, Codes).GetAwaiter().GetResult();
        // Indexes 0, 10, ... 8640 are claimed: 865 of 8,645 codes, so a full listing returns 8,645
        // + 865 = 9,510.
        foreach (string code in codes.Where((_, i) => i % 10 == 0))
        {
            store.CommitAsync(new CommitRequest([
                DocumentWrite.Set(new DocumentPath(OperatorStore.JokersCollection, code), new Dictionary<string, object?> { ["isUsed"] = true, ["type"] = 2, ["date"] = DateTime.UtcNow, ["deviceIdentifier"] = "device" }),
                DocumentWrite.Set(new DocumentPath(OperatorStore.ClaimsCollection, code), new Dictionary<string, object?> { ["userId"] = "user" }),
            ])).GetAwaiter().GetResult();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, because it works on the SQLite file inside the folder deleted
        // next.
        engine.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> OneReadPerCode()
    {
        int claimed = 0, listed = 0;
        string? after = null;
        while (true)
        {
            // The page size here and in the end test below must stay the same number, or the walk
            // stops early or never sees its last page.
            IReadOnlyList<DocumentSnapshot> page = await store.ListAsync(OperatorStore.JokersCollection, after, 500);
            foreach (DocumentSnapshot joker in page)
            {
                DocumentSnapshot claim = await store.GetAsync(new DocumentPath(OperatorStore.ClaimsCollection, joker.Id));
                claimed += claim.Exists ? 1 : 0;
                listed++;
            }

            // A short page is the last: 8,645 codes make 17 full pages and one of 145. Were the
            // count a multiple of 500, an empty page would end the walk here, before page[^1]
            // could fail on it.
            if (page.Count < 500)
            {
                return listed + claimed;
            }

            after = page[^1].Id;
        }
    }

    [Benchmark]
    public async Task<int> PagedQuery()
    {
        IReadOnlyList<JokerInfo> all = await operators.ListJokersAsync();
        // The same sum as in the walk above, taken from the joined list.
        return all.Count + all.Count(j => j.ClaimedBy is not null);
    }
}
