/*
 * Checks the move of a collection between two accounts through real device clients, without the
 * app. A test starts its own server, makes accounts with DeviceAsync, lets one create a code and
 * another redeem it, and then reads both records straight from the server's store with Collected.
 * Beside the plain move, the tests cover refused and expired codes, the rate limit, many devices
 * racing for one code, and direct document access to the transfer data.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Tests;

public sealed class TransferTests
{
    /// <summary>
    /// A clock that moves only when a test sets Now. Just GetUtcNow is overridden, so timers and
    /// timestamps taken from this provider still follow the real clock.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Signs up a new account and writes its record as the device itself would, over the server's
    /// API. The caller owns the returned client and must dispose it before the server.
    /// </summary>
    private static async Task<(ServerBackend Device, string UserId)> DeviceAsync(TestServer server, params string[] collected)
    {
        ServerBackend device = server.Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"move-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = collected.Cast<object?>().ToList();
        // Ties the count to the length of the list, so a test can tell that more than the list has
        // moved: a receiver with one character starts at 1 and must show 3 after taking a record
        // of three.
        record["collectionResetCount"] = collected.Length;
        await device.Firestore.Collection("users").Document(user.UserId).SetAsync(record);
        return (device, user.UserId);
    }

    private static async Task<string[]> Collected(TestServer server, string userId) =>
        (await server.Store.GetAsync(new DocumentPath("users", userId))).GetArray("collectedCharacters").Cast<string>().ToArray();

    [Fact]
    public async Task A_code_moves_the_record_once_and_the_old_account_learns_where_it_went()
    {
        // Declared first and so disposed last: the devices close while their server is still
        // running.
        await using TestServer server = await TestServer.StartAsync();
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7", "LJC8P4", "JOKER");
        var (fresh, freshUser) = await DeviceAsync(server, "LJB5M2");
        // A deconstructed tuple cannot be declared with await using, so these extra locals exist
        // to dispose the clients.
        await using var oldDevice = old;
        await using var freshDevice = fresh;

        Assert.Null(await old.Transfers.OutcomeAsync());
        (string code, DateTime expires) = await old.Transfers.CreateCodeAsync();
        Assert.Equal(TransferCodes.Length, code.Length);
        // About fifteen minutes: the lower bound leaves room for a slow call, the extra 0.1 for
        // small differences in time.
        Assert.InRange(expires - DateTime.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15.1));

        // Typed as shown, in lower case, with the letter O for the digit 0.
        string typed = TransferCodes.Grouped(code).ToLowerInvariant().Replace('0', 'o');
        // Redeem accepts the dashes, the case and the swapped letter, and returns the number of
        // characters moved. A code that has no 0 tries just the first two.
        Assert.Equal(3, await fresh.Transfers.RedeemAsync(typed, "Ayşe's laptop"));

        // The receiver's own LJB5M2 is gone: the incoming record replaces the old one.
        Assert.Equal(["LJA3K7", "LJC8P4", "JOKER"], await Collected(server, freshUser));
        Assert.Equal(3, (await server.Store.GetAsync(new DocumentPath("users", freshUser))).GetInt("collectionResetCount"));
        DocumentSnapshot emptied = await server.Store.GetAsync(new DocumentPath("users", oldUser));
        Assert.Empty(emptied.GetArray("collectedCharacters"));
        // The old record is emptied, not deleted, and keeps its six fields.
        Assert.Equal(6, emptied.ToDictionary().Count);
        TransferOutcome? outcome = await old.Transfers.OutcomeAsync();
        Assert.Equal("Ayşe's laptop", outcome!.ToDevice);
        Assert.Equal(3, outcome.Characters);
        // An outcome belongs to the account that gave; the receiver has none.
        Assert.Null(await fresh.Transfers.OutcomeAsync());

        // The code is stored as its hash only, and operators see the transfer.
        using HttpClient http = server.Http();
        http.DefaultRequestHeaders.Add("X-Operator-Key", TestServer.OperatorKey);
        using JsonDocument listed = JsonDocument.Parse(await http.GetStringAsync("/v1/operator/transfers"));
        // Single both checks that there is one transfer and returns it.
        JsonElement transfer = Assert.Single(listed.RootElement.EnumerateArray());
        Assert.Equal(TransferCodes.StorageId(code), transfer.GetProperty("id").GetString());
        Assert.True(transfer.GetProperty("isUsed").GetBoolean());
        Assert.Equal(freshUser, transfer.GetProperty("toUser").GetString());
        // Searches the whole raw answer, so the code may not turn up under any field.
        Assert.DoesNotContain(code, listed.RootElement.GetRawText());

        // Used once: a second redeem, by anyone, is refused and changes nothing.
        var (third, thirdUser) = await DeviceAsync(server, "LJE6S1");
        await using var thirdDevice = third;
        var again = await Assert.ThrowsAnyAsync<CloudException>(() => third.Transfers.RedeemAsync(code, "third"));
        Assert.Equal(TransferService.USED, again.Message);
        Assert.Equal(["LJE6S1"], await Collected(server, thirdUser));
    }

    /// <summary>
    /// The first value is a label for the failure message. The made-up code has the full sixteen
    /// characters, the others break the form in length or alphabet or are empty.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "made up", "ZZZZ-ZZZZ-ZZZZ-ZZZZ" },
        { "too short", "ABCD-EFGH" },
        { "not of the alphabet", "ABCD-EFGH-JKMN-PQR!" },
        { "empty", "" },
    };

    /// <summary>
    /// All the cases expect the same message, so a malformed code is not told apart from a
    /// well-formed one that does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCodes))]
    public async Task An_unknown_code_is_refused(string what, string code)
    {
        await using TestServer server = await TestServer.StartAsync();
        var (device, user) = await DeviceAsync(server, "LJA3K7");
        await using var only = device;
        var refused = await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync(code, "x"));
        // Assert.True takes a message, which lets the failure name the case and the text received.
        Assert.True(refused.Message == TransferService.UNKNOWN, what + ": " + refused.Message);
        Assert.Equal(["LJA3K7"], await Collected(server, user));
    }

    [Fact]
    public async Task An_expired_code_and_a_device_s_own_code_are_refused()
    {
        var clock = new ManualClock();
        // Registered with the server's services, so the test can let a code expire without
        // waiting.
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7");
        var (fresh, freshUser) = await DeviceAsync(server);
        await using var oldDevice = old;
        await using var freshDevice = fresh;
        (string code, _) = await old.Transfers.CreateCodeAsync();

        // Tried while the code is still valid, so that being the device's own code is the reason
        // for the refusal. The code stays unused for the next step.
        Assert.Equal(TransferService.OWN, (await Assert.ThrowsAnyAsync<CloudException>(() => old.Transfers.RedeemAsync(code, "x"))).Message);
        // The clock stands still otherwise, so exactly one lifetime has passed: a code counts as
        // expired at that very moment, not after it.
        clock.Now += TransferCodes.Lifetime;
        Assert.Equal(TransferService.EXPIRED, (await Assert.ThrowsAnyAsync<CloudException>(() => fresh.Transfers.RedeemAsync(code, "x"))).Message);
        Assert.Equal(["LJA3K7"], await Collected(server, oldUser));
        Assert.Empty(await Collected(server, freshUser));
    }

    [Fact]
    public async Task Redeeming_is_rate_limited_like_joker_reads()
    {
        // Redeeming draws on the joker read limit of the account. With a limit of 3, the three
        // unknown codes are looked up and answered NotFound, and the fourth try is stopped before
        // that. TestServer's window of an hour keeps the count from starting over midway.
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:JokerReadsPerAccount"] = "3");
        var (device, _) = await DeviceAsync(server);
        await using var only = device;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ErrorKind.NotFound, (await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync("ZZZZZZZZZZZZZZZZ", "x"))).Kind);
        }

        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync("ZZZZZZZZZZZZZZZZ", "x"))).Kind);
    }

    /// <summary>
    /// Runs over SQLite (false) and PostgreSQL (true), since the single winner depends on how each
    /// store settles competing transactions.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Devices_redeeming_one_code_at_once_exactly_one_wins(bool postgres)
    {
        const int Devices = 12;
        await using TestServer server = await TestServer.StartAsync(postgres);
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7", "LJB5M2");
        await using var oldDevice = old;
        var devices = new List<(ServerBackend Device, string User)>();
        for (int i = 0; i < Devices; i++)
        {
            devices.Add(await DeviceAsync(server, "LJY8J4"));
        }

        try
        {
            (string code, _) = await old.Transfers.CreateCodeAsync();
            using var start = new Barrier(Devices);
            // SignalAndWait blocks its thread until all twelve have arrived, so each redeem needs
            // a thread of its own; run directly in the Select, the first would wait for good.
            Task<int>[] redeems = devices.Select(d => Task.Run(async () =>
            {
                start.SignalAndWait();
                // The user id serves as the device name, so the old account's outcome can be
                // matched to the winner below.
                return await d.Device.Transfers.RedeemAsync(code, d.User);
            })).ToArray();
            // Eleven of the tasks are meant to fail, so awaiting WhenAll directly would throw. The
            // empty continuation waits for them all and leaves each result to be examined.
            await Task.WhenAll(redeems).ContinueWith(done => { }, TaskScheduler.Default);

            int winner = Assert.Single(Enumerable.Range(0, Devices), i => redeems[i].IsCompletedSuccessfully);
            // A faulted task wraps its error in an AggregateException, so the refusal is the inner
            // exception.
            Assert.All(Enumerable.Range(0, Devices).Where(i => i != winner), i =>
                Assert.Equal(TransferService.USED, redeems[i].Exception!.InnerException!.Message));
            Assert.Equal(["LJA3K7", "LJB5M2"], await Collected(server, devices[winner].User));
            foreach (var (_, user) in devices.Where((_, i) => i != winner))
            {
                // A loser keeps its own LJY8J4: a refused redeem must not have emptied or
                // overwritten its record.
                Assert.Equal(["LJY8J4"], await Collected(server, user));
            }

            Assert.Empty(await Collected(server, oldUser));
            Assert.Equal(devices[winner].User, (await old.Transfers.OutcomeAsync())!.ToDevice);
        }
        finally
        {
            // These clients sit in a list without await using, so they are closed here, still
            // ahead of the server.
            foreach (var (device, _) in devices)
            {
                await device.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task The_transfer_tables_cannot_be_reached_through_the_document_calls()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (device, user) = await DeviceAsync(server, "LJA3K7");
        await using var only = device;
        (string code, _) = await device.Transfers.CreateCodeAsync();

        // Uses the id of a transfer that exists, made by this very account, so the refusal comes
        // from the collection and not from a missing document.
        var transfer = device.Firestore.Collection(TransferService.TransfersCollection).Document(TransferCodes.StorageId(code));
        Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => transfer.GetSnapshotAsync())).Kind);
        var moved = device.Firestore.Collection(TransferService.MovedCollection).Document(user);
        // Writing is refused even under the account's own user id.
        Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => moved.SetAsync(new Dictionary<string, object?> { ["toDevice"] = "x" }))).Kind);
    }
}
