/*
 * Runs the shared backend contract against the real server, once on its default storage and once
 * on Postgres, and the storage engine contract directly on the Postgres engine. The contract
 * classes hold the tests; the subclasses supply the connection, the provisioning and the few
 * answers in which this server differs. A separate test starts two servers on one schema and
 * checks that sessions, transactions and claims hold across both.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Tests;

namespace Quorvi.Server.Tests;

/// <summary>
/// The test runner creates a new instance for each test and awaits InitializeAsync first, so every
/// test gets its own server and the null-forgiving uses of the field hold.
/// </summary>
public class ServerOnSqliteContractTests : CloudBackendContract
{
    private TestServer? server;

    public override async Task InitializeAsync() => server = await TestServer.StartAsync();

    public override async Task DisposeAsync()
    {
        // The base class cleans up first, while the server its clients talk to is still running.
        await base.DisposeAsync();
        await server!.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() => Task.FromResult<ICloudBackend>(server!.Client());

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        server!.ProvisionAsync(collection, id, fields);

    protected override string[] ClaimedJokerFieldsShown => ["isUsed", "type"];

    /// <summary>
    /// An address without an account is answered like a wrong password, so the reply does not tell
    /// which addresses exist.
    /// </summary>
    protected override ErrorKind UnknownAddressKind => ErrorKind.WrongPassword;
}

public class ServerOnPostgresContractTests : CloudBackendContract
{
    private TestServer? server;

    public override async Task InitializeAsync() => server = await TestServer.StartAsync(postgres: true);

    public override async Task DisposeAsync()
    {
        // Same order as for SQLite: base clean-up needs the server alive.
        await base.DisposeAsync();
        await server!.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() => Task.FromResult<ICloudBackend>(server!.Client());

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        server!.ProvisionAsync(collection, id, fields);

    protected override string[] ClaimedJokerFieldsShown => ["isUsed", "type"];

    protected override ErrorKind UnknownAddressKind => ErrorKind.WrongPassword;
}

public class PostgresStorageEngineContractTests : StorageEngineContract
{
    /// <summary>
    /// Each engine gets its own schema, a letter followed by 16 hex digits, so tests sharing the
    /// database do not see each other's rows.
    /// </summary>
    protected override Task<Quorvi.Cloud.Storage.IStorageEngine> CreateEngineAsync() =>
        Task.FromResult<Quorvi.Cloud.Storage.IStorageEngine>(new Storage.PostgresStorageEngine(TestServer.Postgres, "e" + Guid.NewGuid().ToString("N")[..16]));
}

public class SharedPostgresTests
{
    [Fact]
    public async Task Two_server_processes_on_one_database_share_sessions_documents_and_claims()
    {
        // Both servers are given this one name; with separate schemas they would share nothing and
        // the test would be meaningless.
        string schema = "s" + Guid.NewGuid().ToString("N")[..16];
        await using TestServer a = await TestServer.StartAsync(postgres: true, configure: s => s["Storage:Schema"] = schema);
        await using TestServer b = await TestServer.StartAsync(postgres: true, configure: s => s["Storage:Schema"] = schema);
        string code = "JK" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        await a.ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 1 });

        // An account made through one server signs in and writes through the other.
        string email = $"shared-{Guid.NewGuid():N}@test.quorvi.local";
        await using Cloud.Http.ServerBackend viaA = a.Client();
        AuthUser user = await viaA.Auth.CreateUserWithEmailAndPasswordAsync(email, "Qv-test-password-1");
        await using Cloud.Http.ServerBackend viaB = b.Client();
        Assert.Equal(user.UserId, (await viaB.Auth.SignInWithEmailAndPasswordAsync(email, "Qv-test-password-1")).UserId);
        DocumentReference docA = viaA.Firestore.Collection("users").Document(user.UserId);
        DocumentReference docB = viaB.Firestore.Collection("users").Document(user.UserId);
        await docA.SetAsync(new Dictionary<string, object?> { ["n"] = 0 });

        // Increments through both servers at once: the optimistic versions lose none of them.
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? viaA : viaB).Firestore.RunTransactionAsync(async tx =>
        {
            // The reference has to come from the same backend that runs the transaction, so the
            // parity test is repeated here.
            DocumentReference doc = i % 2 == 0 ? docA : docB;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            // Written as read-then-add on purpose: two transactions that read the same n conflict,
            // and the loser must run the whole body again. Ten of them compete for one document,
            // hence the generous attempt limit.
            tx.Update(doc, "n", s.GetLong("n") + 1);
        }, maxAttempts: 50)));
        // Five increments went through each server, starting from 0.
        Assert.Equal(10, (await docB.GetSnapshotAsync()).GetLong("n"));

        // Two other accounts claim one code through different servers at the same moment: one wins.
        async Task<bool> ClaimAsync(TestServer server)
        {
            await using Cloud.Http.ServerBackend device = server.Client();
            // A new account per claim makes the claimants strangers to each other, so no claim can
            // pass as a repeat by the code's owner.
            await device.Auth.CreateUserWithEmailAndPasswordAsync($"c-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
            try
            {
                await device.Firestore.Collection("Quorvi").Document(code).SetAsync(new Dictionary<string, object?>
                {
                    ["isUsed"] = true,
                    ["date"] = FieldValue.ServerTimestamp,
                    ["deviceIdentifier"] = "d",
                    ["type"] = 1,
                });
                return true;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.PermissionDenied)
            {
                // Only a permission refusal counts as losing; any other error escapes and fails
                // the test.
                return false;
            }
        }

        bool[] won = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => ClaimAsync(i % 2 == 0 ? a : b)));
        // Ten claims, five per server, must yield exactly one true; two would mean the servers did
        // not see each other's commit.
        Assert.Single(won, w => w);
    }
}
