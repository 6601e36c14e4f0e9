using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Quorvi.App.Cloud;
using Quorvi.Cloud;

namespace Quorvi.Benchmarks.Cloud;

/// <summary>
/// The app's add-a-character transaction on the embedded backend (read the user document,
/// append an id to "collectedCharacters", update two fields, commit durably) against the floor:
/// a bare SQLite upsert of the same row with the same durability settings; and the same add as one
/// update with a list transform, the form a write that may wait offline takes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class AddCharacterTransactionBenchmarks : IDisposable
{
    /// <summary>Where the two databases go; a fresh temporary folder unless set.</summary>
    public string? Folder { get; set; }

    private string folder = "";
    private EmbeddedBackend backend = null!;
    private DocumentReference userDoc = null!;
    private SqliteConnection bare = null!;
    private SqliteCommand upsert = null!;
    private string body = "";
    /// <summary>
    /// Keeps counting across calls: 0 gives LJ01, 19 gives LJ20 and 20 gives LJ01 again.
    /// </summary>
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Folder ?? Path.Combine(Path.GetTempPath(), "quorvi-bench-" + Guid.NewGuid().ToString("N"));
        backend = CloudBackends.CreateEmbedded(folder);
        userDoc = backend.Firestore.Collection("users").Document("benchUserId0000000000000000");
        var record = new FirebaseManager.UserData { collectedCharacters = ["LJ01", "LJ02", "LJ03"], lastUpdateTimestamp = Now(), prizeCode = "" };
        // Written before any timing, because the transaction reads its list from this document.
        userDoc.SetAsync(record).GetAwaiter().GetResult();
        body = CloudJson.Serialize(DocumentFields.From(record));

        // Without pooling, disposing the connection really closes bare.db, so the folder can be
        // deleted afterwards.
        bare = new SqliteConnection($"Data Source={Path.Combine(folder, "bare.db")};Pooling=False");
        bare.Open();
        using (SqliteCommand setup = bare.CreateCommand())
        {
            // In WAL mode, synchronous FULL syncs the log at each commit; a lower setting would
            // make the floor cheaper than a durable write.
            setup.CommandText = """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                CREATE TABLE documents (collection TEXT NOT NULL, id TEXT NOT NULL, body TEXT NOT NULL, version INTEGER NOT NULL,
                    create_time INTEGER NOT NULL, update_time INTEGER NOT NULL, PRIMARY KEY (collection, id)) WITHOUT ROWID;
                """;
            setup.ExecuteNonQuery();
        }

        upsert = bare.CreateCommand();
        // The first call inserts version 1; later ones hit the (collection, id) key, raise the
        // version and leave create_time alone.
        upsert.CommandText = """
            INSERT INTO documents (collection, id, body, version, create_time, update_time)
            VALUES ('users', $id, $body, 1, $time, $time)
            ON CONFLICT (collection, id) DO UPDATE SET body = excluded.body, version = version + 1, update_time = excluded.update_time;
            """;
        upsert.Parameters.AddWithValue("$id", "benchUserId0000000000000000");
        upsert.Parameters.AddWithValue("$body", body);
        // The zero only fixes the parameter's type as a long; BareUpsert sets the time before each
        // execution.
        upsert.Parameters.AddWithValue("$time", 0L);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        upsert.Dispose();
        bare.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, Description = "bare SQLite upsert")]
    public int BareUpsert()
    {
        upsert.Parameters["$time"].Value = DateTime.UtcNow.Ticks;
        return upsert.ExecuteNonQuery();
    }

    [Benchmark(Description = "add-character transaction")]
    public async Task<int> AddCharacterTransaction()
    {
        // Cycles through the twenty catalogue ids, so the list settles at a full collection.
        string characterId = "LJ" + ((next++ % 20) + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        // The id is chosen outside the body, so running the body again would add the same
        // character.
        return await backend.Firestore.RunTransactionAsync(async tx =>
        {
            DocumentSnapshot snapshot = await tx.GetSnapshotAsync(userDoc);
            List<string> list = snapshot.ConvertTo<FirebaseManager.UserData>().collectedCharacters;
            if (!list.Contains(characterId))
            {
                list.Add(characterId);
            }

            // Runs even when the id was already present, so calls after the list reaches twenty
            // still pay for a write.
            tx.Update(userDoc, new Dictionary<string, object?> { ["collectedCharacters"] = list, ["lastUpdateTimestamp"] = Now() });
            return list.Count;
        });
    }

    [Benchmark(Description = "add as a list transform")]
    public async Task<int> AddCharacterTransform()
    {
        // The merge-safe form of the same add: one update the store applies to the list as stored, no read first.
        string characterId = "LJ" + ((next++ % 20) + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        await userDoc.UpdateAsync(new Dictionary<string, object?> { ["collectedCharacters"] = FieldValue.ArrayUnion(characterId), ["lastUpdateTimestamp"] = Now() });
        return 1;
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
