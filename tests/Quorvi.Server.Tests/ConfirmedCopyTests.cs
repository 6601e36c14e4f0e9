/*
 * Checks how many requests a client transaction sends and what it reads when the device's
 * confirmed copy is current, stale or no longer usable. Each test puts a Counting handler in the
 * device's HTTP path and compares its totals before and after a step, then reads the stored state
 * back through a client or from the server's store. DeviceAsync opens a new account, and
 * SameAccountAsync adds a second device whose writes make the first one's copy stale. The tests
 * live in an abstract class that two small classes run on SQLite and on PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Net;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

/// <summary>
/// A transaction's first run reads the copy the server last confirmed to this device instead of
/// asking again; the commit names that copy's version. These tests hold the copy to being the
/// server's own state, and every path where it is not to be trusted to a read from the server.
/// </summary>
public abstract class ConfirmedCopyTests(bool postgres) : IAsyncLifetime
{
    private const string Password = "Qv-test-password-1";
    private static readonly string[] First = ["LJ01"];
    private static readonly string[] Elsewhere = ["elsewhere"];
    private static readonly string[] ChangedElsewhere = ["changed elsewhere"];
    private static readonly string[] ChangedAgain = ["changed again"];
    private TestServer server = null!;
    private readonly List<IAsyncDisposable> clients = [];

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so every test
    /// has its own server and its own list of clients.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(postgres);

    public async Task DisposeAsync()
    {
        // Clients go before the server, and in the order they were added, so a backend is disposed
        // before the handler it sends through.
        foreach (IAsyncDisposable client in clients)
        {
            await client.DisposeAsync();
        }

        await server.DisposeAsync();
    }

    [Fact]
    public async Task After_one_transaction_the_next_sends_only_its_commit_and_reads_what_the_server_holds()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        // A plain write leaves no confirmed copy, which is why round 0 below still has to read
        // from the server.
        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["list"] = First,
            ["nested"] = new Dictionary<string, object?> { ["keep"] = 1.0, ["drop"] = true },
            ["n"] = 1,
        });

        // Round r sees n = r + 1: round 0 reads 1, appends LJ02 and writes 2. After three rounds n
        // is 4 and the list runs from LJ01 to LJ04.
        for (int round = 0; round < 3; round++)
        {
            // The handler's totals only grow, so each step is measured as a difference from a
            // value taken just before it.
            int gets = wire.Gets;
            DocumentSnapshot seen = await device.Firestore.RunTransactionAsync(async tx =>
            {
                DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
                List<string> list = s.GetValue<List<string>>("list");
                list.Add("LJ" + (round + 2).ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
                // The update mixes values the device knows with ones it does not, such as the
                // server's timestamp, and adds a field deletion and nested paths. The date carries
                // one to three ticks of 100 ns, so a side that rounded it would differ from one
                // that did not.
                tx.Update(doc, new Dictionary<string, object?>
                {
                    ["list"] = list,
                    ["n"] = s.GetLong("n") + 1,
                    ["at"] = FieldValue.ServerTimestamp,
                    ["nested.drop"] = FieldValue.Delete,
                    ["nested.when"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(round + 1),
                });
                return s;
            });

            // The first round reads from the server; later ones from the copy the last commit left.
            Assert.Equal(round == 0 ? 1 : 0, wire.Gets - gets);
            Assert.Equal(round + 1, seen.GetLong("n"));
        }

        // The copy is fetched before the plain read, so it cannot owe anything to that read.
        DocumentSnapshot copy = await device.Firestore.RunTransactionAsync(tx => tx.GetSnapshotAsync(doc));
        DocumentSnapshot stored = await doc.GetSnapshotAsync();
        // Comparing the serialized text compares nested maps and lists by content, where
        // dictionary equality would compare references.
        Assert.Equal(CloudJson.Serialize(stored.Fields), CloudJson.Serialize(copy.Fields));
        Assert.Equal((stored.Version, stored.CreateTime, stored.UpdateTime), (copy.Version, copy.CreateTime, copy.UpdateTime));
        Assert.Equal(["LJ01", "LJ02", "LJ03", "LJ04"], stored.GetValue<List<string>>("list"));
        Assert.False(stored.ContainsField("nested.drop"));
    }

    [Fact]
    public async Task A_stale_copy_costs_one_rerun_on_fresh_reads_and_loses_no_write()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["list"] = Array.Empty<string>() });
        // This transaction gives the device its confirmed copy; the other device's add below then
        // makes that copy stale.
        await AddAsync(device, doc, "LJ01");
        (ServerBackend other, _, DocumentReference otherDoc) = await SameAccountAsync(device);
        await AddAsync(other, otherDoc, "LJ02");

        int runs = 0, gets = wire.Gets, commits = wire.Commits;
        await AddAsync(device, doc, "LJ03", onRun: () => runs++);
        // The first run uses the stale copy, so it sends no get and its commit is refused. The
        // second run reads from the server and commits, which makes two runs, one get and two
        // commits.
        Assert.Equal((2, 1, 2), (runs, wire.Gets - gets, wire.Commits - commits));

        // A caller that allows one attempt only gets a fresh read: a stale copy would spend it.
        await AddAsync(other, otherDoc, "LJ04");
        runs = 0;
        gets = wire.Gets;
        await AddAsync(device, doc, "LJ05", maxAttempts: 1, onRun: () => runs++);
        Assert.Equal((1, 1), (runs, wire.Gets - gets));
        Assert.Equal(["LJ01", "LJ02", "LJ03", "LJ04", "LJ05"], (await doc.GetSnapshotAsync()).GetValue<List<string>>("list"));

        // A read-only transaction is committed too, so it never returns what the server no longer holds.
        await otherDoc.UpdateAsync("list", ChangedElsewhere);
        // Brings the device's copy up to date with the list "changed elsewhere", LJ06. The next
        // write makes it stale again, so a read-only transaction that trusted the copy without a
        // commit would return this old list.
        await AddAsync(device, doc, "LJ06");
        await otherDoc.UpdateAsync("list", ChangedAgain);
        List<string> read = await device.Firestore.RunTransactionAsync(async tx => (await tx.GetSnapshotAsync(doc)).GetValue<List<string>>("list"));
        Assert.Equal(["changed again"], read);
    }

    [Fact]
    public async Task An_error_the_body_raised_from_a_stale_copy_does_not_end_the_transaction()
    {
        (ServerBackend device, _, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["open"] = false, ["n"] = 0 });
        // Leaves the device a copy with n = 1 and open = false, which the other device then
        // outdates by setting open to true.
        await device.Firestore.RunTransactionAsync(async tx => tx.Update(doc, "n", (await tx.GetSnapshotAsync(doc)).GetLong("n") + 1));
        (_, _, DocumentReference otherDoc) = await SameAccountAsync(device);
        await otherDoc.UpdateAsync("open", true);

        int runs = 0;
        await device.Firestore.RunTransactionAsync(async tx =>
        {
            // Run 1 sees open = false in the copy and throws. That error is not final because it
            // came from a stale read; run 2 gets open = true from the server and raises n from 1
            // to 2.
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            if (!s.GetBool("open"))
            {
                throw new InvalidOperationException("closed");
            }

            tx.Update(doc, "n", s.GetLong("n") + 1);
        });
        Assert.Equal(2, runs);
        Assert.Equal(2, (await doc.GetSnapshotAsync()).GetLong("n"));

        // On fresh reads the body's own error ends it, as always.
        await otherDoc.UpdateAsync("open", false);
        // The device's copy still says open = true, so the first run gets past the check. Its
        // commit names an outdated version, and the rerun reads false from the server and throws;
        // this time the error reaches the caller.
        await Assert.ThrowsAsync<InvalidOperationException>(() => device.Firestore.RunTransactionAsync(async tx =>
        {
            if (!(await tx.GetSnapshotAsync(doc)).GetBool("open"))
            {
                throw new InvalidOperationException("closed");
            }
        }));
    }

    [Fact]
    public async Task Under_lasting_contention_every_rerun_reads_the_server_and_the_budget_ends_it()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 0 });
        await device.Firestore.RunTransactionAsync(async tx => tx.Update(doc, "n", (await tx.GetSnapshotAsync(doc)).GetLong("n") + 1));
        (_, _, DocumentReference otherDoc) = await SameAccountAsync(device);

        int runs = 0, gets = wire.Gets;
        CloudException failed = await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            // The other device writes between this run's read and its commit, so each commit names
            // a version that is already old. The three runs leave n at 101, 102 and 103.
            await otherDoc.UpdateAsync("n", 100 + runs);
            tx.Update(doc, "n", s.GetLong("n") + 1);
        }, maxAttempts: 3));
        Assert.Equal(ErrorKind.Aborted, failed.Kind);
        // Three runs but two gets: the first run used the copy, and the two reruns asked the
        // server.
        Assert.Equal((3, 2), (runs, wire.Gets - gets));
        Assert.Equal(103, (await doc.GetSnapshotAsync()).GetLong("n"));
    }

    [Fact]
    public async Task A_commit_whose_answer_was_lost_leaves_no_copy_behind()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["list"] = Array.Empty<string>() });
        await AddAsync(device, doc, "LJ01");
        (_, _, DocumentReference otherDoc) = await SameAccountAsync(device);

        // The server applies the add, another device writes, and the answer never arrives: the resend
        // is answered from the receipt, with the version the other device's write gave.
        wire.AfterCommit = async () =>
        {
            // Cleared first, so that the resent commit gets the server's real answer. The other
            // device has its own handler, so its write is not intercepted.
            wire.AfterCommit = null;
            await otherDoc.UpdateAsync("list", Elsewhere);
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        };
        await AddAsync(device, doc, "LJ02");

        int gets = wire.Gets;
        await AddAsync(device, doc, "LJ03");
        Assert.Equal(1, wire.Gets - gets);
        // LJ02 was applied and then overwritten by the other device, so it is rightly absent. Had
        // the device kept LJ01, LJ02 under the version from the receipt, its next commit would
        // have matched that version and wiped out "elsewhere".
        Assert.Equal(["elsewhere", "LJ03"], (await server.Store.GetAsync(doc.Path)).GetValue<List<string>>("list"));
    }

    [Fact]
    public async Task Own_plain_writes_refusals_and_another_account_all_send_the_next_read_to_the_server()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["list"] = Array.Empty<string>() });
        await AddAsync(device, doc, "LJ01");

        // A plain write of this device, queued and sent on its own.
        await doc.UpdateAsync("plain", 1);
        // Taken after the plain write has been awaited, so requests sent for that write are not
        // counted.
        int gets = wire.Gets, commits = wire.Commits;
        await AddAsync(device, doc, "LJ02");
        // One get and one commit: the read was fresh, so the commit passed at the first attempt
        // and no rerun followed.
        Assert.Equal((1, 1), (wire.Gets - gets, wire.Commits - commits));

        // A commit the server refused (here: a create of a document that exists).
        await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.RunTransactionAsync(async tx =>
        {
            await tx.GetSnapshotAsync(doc);
            // The document has existed since the SetAsync above, so no attempt can succeed and the
            // refusal reaches the caller.
            tx.Create(doc, new Dictionary<string, object?> { ["list"] = Array.Empty<string>() });
        }));
        gets = wire.Gets;
        await AddAsync(device, doc, "LJ03");
        Assert.Equal(1, wire.Gets - gets);

        // Another account signs in on this device: the first one's document is not served to it.
        await device.Auth.CreateUserWithEmailAndPasswordAsync($"cc2-{Guid.NewGuid():N}@test.quorvi.local", Password);
        // Stays false only if the read itself is refused; a copy served from the first account
        // would let the body run on and set it.
        bool ran = false;
        CloudException denied = await Assert.ThrowsAnyAsync<CloudException>(() => device.Firestore.RunTransactionAsync(async tx =>
        {
            await tx.GetSnapshotAsync(doc);
            ran = true;
        }));
        Assert.Equal(ErrorKind.PermissionDenied, denied.Kind);
        Assert.False(ran);
        // Read from the server's store, because the account now signed in on the device may not
        // read this document.
        Assert.Equal(["LJ01", "LJ02", "LJ03"], (await server.Store.GetAsync(doc.Path)).GetValue<List<string>>("list"));
    }

    [Fact]
    public async Task Offline_a_transaction_fails_as_before_and_the_copy_is_not_used_afterwards()
    {
        (ServerBackend device, Counting wire, DocumentReference doc) = await DeviceAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["list"] = Array.Empty<string>() });
        await AddAsync(device, doc, "LJ01");

        await server.StopAsync();
        // The copy alone is not enough offline, since the transaction still needs its commit.
        CloudException offline = await Assert.ThrowsAnyAsync<CloudException>(() => AddAsync(device, doc, "LJ02"));
        Assert.Equal(ErrorKind.Unavailable, offline.Kind);
        await server.RestartAsync();

        int gets = wire.Gets;
        await AddAsync(device, doc, "LJ03");
        Assert.Equal(1, wire.Gets - gets);
        // LJ02 is missing, which shows that the failed transaction was not queued and sent after
        // the restart.
        Assert.Equal(["LJ01", "LJ03"], (await server.Store.GetAsync(doc.Path)).GetValue<List<string>>("list"));
    }

    /// <summary>
    /// Reads the list, appends the id and writes it back in one transaction. The list is read
    /// inside the body, so a rerun starts from that run's snapshot and does not add the id twice;
    /// onRun is called once per run, which lets a test count reruns.
    /// </summary>
    private static Task AddAsync(ServerBackend device, DocumentReference doc, string id, int maxAttempts = DocumentDatabase.DefaultMaxAttempts, Action? onRun = null) =>
        device.Firestore.RunTransactionAsync(async tx =>
        {
            onRun?.Invoke();
            List<string> list = (await tx.GetSnapshotAsync(doc)).GetValue<List<string>>("list");
            list.Add(id);
            tx.Update(doc, "list", list);
        }, maxAttempts);

    /// <summary>
    /// Signs up a new account and points at its document under users, which does not exist until
    /// the test writes it.
    /// </summary>
    private async Task<(ServerBackend Device, Counting Wire, DocumentReference Doc)> DeviceAsync()
    {
        (ServerBackend device, Counting wire) = Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"cc-{Guid.NewGuid():N}@test.quorvi.local", Password);
        return (device, wire, device.Firestore.Collection("users").Document(user.UserId));
    }

    /// <summary>A second device signed in to the same account.</summary>
    private async Task<(ServerBackend Device, Counting Wire, DocumentReference Doc)> SameAccountAsync(ServerBackend first)
    {
        (ServerBackend device, Counting wire) = Client();
        // Needs the first device to be signed in. The same account gives the same user id and thus
        // the same document path, while the separate handler keeps the two devices' counts apart.
        AuthUser user = await device.Auth.SignInWithEmailAndPasswordAsync(first.Auth.CurrentUser!.Email, Password);
        return (device, wire, device.Firestore.Collection("users").Document(user.UserId));
    }

    private (ServerBackend, Counting) Client()
    {
        var wire = new Counting();
        ServerBackendOptions options = TestServer.FastClient();
        // The handler has to be in the options before the client is built from them.
        options.Handler = wire;
        ServerBackend device = server.Client(options: options);
        clients.Add(device);
        // The handler is only IDisposable, so it is wrapped to fit the list, and added after its
        // device so that it is disposed later.
        clients.Add(new Disposer(wire));
        return (device, wire);
    }

    /// <summary>Counts the document requests a device sends; can replace the answer to the next commit.</summary>
    private sealed class Counting() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Concurrent because requests of one device may overlap.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> counts = new();

        /// <summary>
        /// Called once the server has answered a commit, so the commit stands on the server
        /// whatever the device is told. It stays in force for later commits until it is set to
        /// null.
        /// </summary>
        public Func<Task<HttpResponseMessage>>? AfterCommit { get; set; }

        public int Gets => counts.GetValueOrDefault("/v1/documents/get");

        public int Commits => counts.GetValueOrDefault("/v1/documents/commit");

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            // Counted before sending, so failed requests and resends are included.
            counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            HttpResponseMessage response = await base.SendAsync(request, cancellationToken);
            // The property is read once into a local, so the delegate can clear the property while
            // it runs.
            if (path == "/v1/documents/commit" && AfterCommit is { } replace)
            {
                response.Dispose();
                return await replace();
            }

            return response;
        }
    }

    private sealed class Disposer(IDisposable inner) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            inner.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

public sealed class ConfirmedCopyOnSqliteTests() : ConfirmedCopyTests(postgres: false);

public sealed class ConfirmedCopyOnPostgresTests() : ConfirmedCopyTests(postgres: true);
