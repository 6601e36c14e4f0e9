/*
 * Runs the embedded backend, which keeps its data in the SQLite file cloud.db inside a folder,
 * through two sets of tests. The first class plugs it into the shared CloudBackendContract by
 * supplying connections and provisioned documents. The second covers what only a backend over a
 * local file can get wrong: unusable folders, damaged databases, passwords at rest and two
 * backends open on one file. Each test works in its own temporary folder, and several backends may
 * share that folder, so what one commits the others can read. Tests that touch the raw files first
 * dispose the backend and clear the SQLite connection pools, because a pooled connection can keep
 * the file open.
 */
using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Tests;

public class EmbeddedBackendContractTests : CloudBackendContract, IDisposable
{
    private readonly TempFolder folder = new(create: false);

    /// <summary>
    /// Uses 1,000 hash iterations against a default of at least 600,000, so tests that create
    /// accounts or sign in don't spend their time on hashing. Each read builds a new options
    /// object.
    /// </summary>
    internal static EmbeddedBackendOptions FastOptions => new() { Accounts = new AccountOptions { PasswordHashIterations = 1_000 } };

    protected override Task<ICloudBackend> ConnectAsync() =>
        Task.FromResult<ICloudBackend>(CloudBackends.CreateEmbedded(folder.Path, FastOptions));

    /// <summary>
    /// Writes through the backend's Store instead of its Firestore surface, using a separate
    /// short-lived backend on the same folder. The document is in the file once this returns, and
    /// backends from ConnectAsync find it there.
    /// </summary>
    protected override async Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields)
    {
        await using EmbeddedBackend provisioner = CloudBackends.CreateEmbedded(folder.Path, FastOptions);
        await provisioner.Store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(collection, id), fields)]));
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class EmbeddedBackendTests : IDisposable
{
    private readonly TempFolder folder = new(create: false);

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task Dependency_check_names_an_unwritable_folder_and_an_unopenable_database()
    {
        Directory.CreateDirectory(folder.Path);
        // A path below a plain file can't become a folder for any user, so this case also fails as
        // expected when the tests run as root, where permission bits would not stop the write.
        string notAFolder = Path.Combine(folder.Path, "plain-file");
        await File.WriteAllTextAsync(notAFolder, "x");
        await using (EmbeddedBackend backend = CloudBackends.CreateEmbedded(Path.Combine(notAFolder, "data")))
        {
            DependencyStatus status = await backend.CheckDependenciesAsync();
            Assert.Equal(DependencyState.UnavailablePermission, status.State);
            Assert.Contains("not writable", status.Reason);
            Assert.StartsWith("UnavailablePermission", status.ToString());
        }

        string damagedFolder = Path.Combine(folder.Path, "damaged");
        Directory.CreateDirectory(damagedFolder);
        // 8192 letters are no SQLite header, so the file exists and can be read but is not a
        // database. That must give UnavailableInvalid, not the permission state from the first
        // half.
        await File.WriteAllTextAsync(Path.Combine(damagedFolder, "cloud.db"), new string('x', 8192));
        await using (EmbeddedBackend backend = CloudBackends.CreateEmbedded(damagedFolder, EmbeddedBackendContractTests.FastOptions))
        {
            DependencyStatus status = await backend.CheckDependenciesAsync();
            Assert.Equal(DependencyState.UnavailableInvalid, status.State);
            Assert.Contains("cloud.db", status.Reason);

            // Calls made anyway fail as cloud errors, not as driver exceptions.
            CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() => backend.Firestore.Collection("users").Document("u").GetSnapshotAsync());
            Assert.Equal(ErrorKind.Unavailable, e.Kind);
            e = await Assert.ThrowsAnyAsync<CloudException>(() => backend.Auth.SignInWithEmailAndPasswordAsync("a@b.c", "password"));
            Assert.Equal(ErrorKind.Unavailable, e.Kind);
        }
    }

    /// <summary>
    /// The cases fail at different depths: garbage lacks a valid header, a damaged page hides
    /// behind a valid one, and a folder named cloud.db can't be opened as a file at all.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("a damaged page")]
    [InlineData("a folder")]
    public async Task A_damaged_or_unreadable_database_is_refused_and_never_written(string damage)
    {
        string data = Path.Combine(folder.Path, "data");
        string file = Path.Combine(data, "cloud.db");
        Directory.CreateDirectory(data);
        if (damage == "a folder")
        {
            Directory.CreateDirectory(file);
        }
        else if (damage == "garbage")
        {
            await File.WriteAllTextAsync(file, new string('x', 8192));
        }
        else
        {
            await using (EmbeddedBackend backend = CloudBackends.CreateEmbedded(data, EmbeddedBackendContractTests.FastOptions))
            {
                var users = backend.Firestore.Collection("users");
                for (int i = 0; i < 40; i++)
                {
                    // 40 notes of 2000 characters come to about 80,000 bytes, or roughly 20 pages
                    // of 4096, so the page overwritten below lies well inside the file.
                    await users.Document("u" + i).SetAsync(new Dictionary<string, object?> { ["note"] = new string('n', 2000) });
                }
            }

            // Disposing the backend may leave pooled connections open. They have to be closed
            // before the file is changed underneath them, and closing the last one also lets
            // SQLite fold a write-ahead journal into cloud.db.
            SqliteConnection.ClearAllPools();
            // The header stays intact; a page in the middle is overwritten.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
            // Offset 20,480 skips the first five blocks of 4096 bytes. The stream is disposed at
            // the end of this branch, so the damage is in the file before its bytes are recorded
            // below.
            stream.Position = 4096 * 5;
            stream.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }

        // File.Exists is false for a folder, so in that case there are no bytes to compare and
        // before stays null.
        byte[]? before = File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;
        await using (EmbeddedBackend backend = CloudBackends.CreateEmbedded(data, EmbeddedBackendContractTests.FastOptions))
        {
            DependencyStatus status = await backend.CheckDependenciesAsync();
            Assert.Equal(DependencyState.UnavailableInvalid, status.State);
            Assert.Contains("left as it is", status.Reason);
            // A caller may ignore the status, so an account creation and a document write are
            // tried anyway. Both must throw, and the comparison below shows that neither changed
            // the file.
            await Assert.ThrowsAnyAsync<CloudException>(() => backend.Auth.CreateUserWithEmailAndPasswordAsync("new@test.local", "password-123"));
            await Assert.ThrowsAnyAsync<CloudException>(() => backend.Firestore.Collection("users").Document("u1").SetAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        }

        SqliteConnection.ClearAllPools();
        if (before != null)
        {
            Assert.Equal(before, await File.ReadAllBytesAsync(file));
        }
        // An empty journal file may be left by merely opening the database; only content in it
        // would mean that a write got through.
        Assert.False(File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length > 0, "writes went to the damaged database's journal");
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_slow_hashes()
    {
        const string password = "QuorviSecret-device-0123456789";
        // The count 2,000 differs from the other settings used here, so it can be recognised in
        // the stored hash prefix.
        var options = new EmbeddedBackendOptions { Accounts = new AccountOptions { PasswordHashIterations = 2_000 } };
        await using (EmbeddedBackend backend = CloudBackends.CreateEmbedded(folder.Path, options))
        {
            await backend.Auth.CreateUserWithEmailAndPasswordAsync("one@test.local", password);
            await backend.Auth.CreateUserWithEmailAndPasswordAsync("two@test.local", password);
            // The accounts collection is closed to the Firestore surface, so the records are read
            // from the storage engine and their bodies decoded by hand.
            Assert.Throws<CloudException>(() => backend.Firestore.Collection(AccountService.AccountsCollection));
            var records = (await backend.Engine.ListAsync(AccountService.AccountsCollection, null, 10)).Select(r => CloudJson.Deserialize(r.Body)).ToList();
            Assert.Equal(2, records.Count);
            string[] hashes = records.Select(r => (string)r["passwordHash"]!).ToArray();
            Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$2000$", h));
            // Split on "$", a stored hash has the algorithm at index 0, the iterations at 1 and
            // the salt at 2. Both accounts share one password, so a fixed salt would show up here.
            Assert.NotEqual(hashes[0].Split('$')[2], hashes[1].Split('$')[2]); // distinct salts
            Assert.All(records, r => Assert.DoesNotContain(password, string.Join("|", r.Values)));
        }

        SqliteConnection.ClearAllPools();
        byte[] needle = System.Text.Encoding.UTF8.GetBytes(password);
        // The search takes in each file in the folder, so a journal left beside cloud.db is
        // covered too.
        foreach (string file in Directory.GetFiles(folder.Path))
        {
            byte[] bytes = await File.ReadAllBytesAsync(file);
            Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(file)} holds the password in the clear");
        }

        // A later change of the iteration setting keeps old accounts reachable.
        await using EmbeddedBackend later = CloudBackends.CreateEmbedded(folder.Path, EmbeddedBackendContractTests.FastOptions);
        // The setting is now 1,000 but the stored hash was made with 2,000. Sign-in works only if
        // the count is taken from the stored hash and not from the options.
        await later.Auth.SignInWithEmailAndPasswordAsync("one@test.local", password);
    }

    [Fact]
    public void The_default_password_hash_is_slow_and_verifies_in_constant_form()
    {
        Assert.True(new AccountOptions().PasswordHashIterations >= 600_000);
        string hash = PasswordHasher.Hash("secret1", iterations: 10);
        Assert.True(PasswordHasher.Verify("secret1", hash));
        Assert.False(PasswordHasher.Verify("secret2", hash));
        // Replaces the last four characters and keeps the length, so the hash still has its form
        // but no longer matches.
        Assert.False(PasswordHasher.Verify("secret1", hash[..^4] + "AAA="));
        // Text in an unknown format throws instead of returning false, so a corrupt record is not
        // reported as a wrong password.
        Assert.Throws<CloudException>(() => PasswordHasher.Verify("secret1", "plain:secret1"));
    }

    [Fact]
    public async Task A_transaction_starts_from_what_this_store_wrote_and_a_second_writer_of_the_file_costs_only_a_rerun()
    {
        await using EmbeddedBackend device = CloudBackends.CreateEmbedded(folder.Path, EmbeddedBackendContractTests.FastOptions);
        await using EmbeddedBackend other = CloudBackends.CreateEmbedded(folder.Path, EmbeddedBackendContractTests.FastOptions);
        DocumentReference doc = device.Firestore.Document("users/u1");
        DocumentReference sameDoc = other.Firestore.Document("users/u1");
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 1 });

        // Returns how often the transaction body ran. A conflict makes RunTransactionAsync call
        // the body again, so 1 means that the first commit held and 2 that there was one rerun.
        async Task<int> IncrementAsync()
        {
            int runs = 0;
            await device.Firestore.RunTransactionAsync(async tx =>
            {
                runs++;
                DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
                tx.Update(doc, "n", s.GetLong("n") + 1);
            });
            return runs;
        }

        // Nobody else wrote: the first run, on what this store wrote last, commits.
        Assert.Equal(1, await IncrementAsync());
        Assert.Equal(1, await IncrementAsync());

        // Another connection to the file changes the document: the kept copy is stale, the commit says so, the rerun reads it fresh.
        await sameDoc.UpdateAsync("n", 100);
        // The kept copy still says 3, so the first run tries to store 4 and is turned away. The
        // second run reads 100 and stores 101.
        Assert.Equal(2, await IncrementAsync());
        Assert.Equal(101, (await sameDoc.GetSnapshotAsync()).GetLong("n"));

        // A delete through the other connection is met the same way.
        await sameDoc.DeleteAsync();
        int created = 0;
        await device.Firestore.RunTransactionAsync(async tx =>
        {
            created++;
            if (!(await tx.GetSnapshotAsync(doc)).Exists)
            {
                tx.Set(doc, new Dictionary<string, object?> { ["n"] = 0 });
            }
        });
        // The first run sees the kept copy, finds that the document exists and writes nothing. The
        // commit still fails, because a document that was only read is checked too; the rerun
        // finds it missing and creates it.
        Assert.Equal(2, created);
        Assert.Equal(0, (await sameDoc.GetSnapshotAsync()).GetLong("n"));

        // What a caller does to the values it was given stays its own: the next commit starts from what is stored.
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 0, ["list"] = new List<object?> { "a" } });
        // GetValue<object> hands out the list as it is held in the snapshot, so adding to it would
        // reach the store's kept copy if the two shared an instance.
        var given = (List<object?>)(await doc.GetSnapshotAsync()).GetValue<object>("list")!;
        given.Add("changed by the caller");
        await device.Firestore.RunTransactionAsync(async tx =>
        {
            var seen = (List<object?>)(await tx.GetSnapshotAsync(doc)).GetValue<object>("list")!;
            Assert.Equal(["a"], seen);
            seen.Add("changed in the body");
            tx.Update(doc, "n", 1);
        });
        // This second update starts from whatever the transaction left behind. If the change made
        // in the body had leaked into the kept copy, it would be written to the file now and show
        // up through the other backend.
        await doc.UpdateAsync("n", 2);
        Assert.Equal(["a"], (await sameDoc.GetSnapshotAsync()).GetValue<List<string>>("list"));
    }
}
