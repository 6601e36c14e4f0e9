/*
 * Checks the server's rules for moving a user's record to another account by a one-time code,
 * using device clients over a real server. Each test starts its own server, makes accounts with
 * DeviceAsync, lets one create a code and usually another redeem it, then reads the store through
 * Collected. A refusal is told apart by its message or error kind, and most such tests also check
 * that the finds stayed as they were. Tests of expiry put a ManualClock into the server, and two
 * theories run over both SQLite and PostgreSQL. Devices are declared after their server, so they
 * are closed before it.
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
    /// Stands still until a test moves Now, so expiry is reached without waiting and a slow run
    /// cannot reach it by accident. Only the wall clock is replaced; timers and timestamps still
    /// come from the base class.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Signs up a new account with its own data folder and writes its record through the API, as a
    /// device would. The caller owns the returned client and has to dispose it.
    /// </summary>
    private static async Task<(ServerBackend Device, string UserId)> DeviceAsync(TestServer server, params string[] collected)
    {
        ServerBackend device = server.Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"move-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = collected.Cast<object?>().ToList();
        // Gives each account a known count, so that a move can be seen to add the two: accounts
        // made with three finds and one find end at 4.
        record["collectionResetCount"] = collected.Length;
        await device.Firestore.Collection("users").Document(user.UserId).SetAsync(record);
        return (device, user.UserId);
    }

    /// <summary>
    /// Reads the store inside the server process, past the clients and their access rules, and
    /// keeps the stored order.
    /// </summary>
    private static async Task<string[]> Collected(TestServer server, string userId) =>
        (await server.Store.GetAsync(new DocumentPath("users", userId))).GetArray("collectedCharacters").Cast<string>().ToArray();

    [Fact]
    public async Task A_code_moves_the_record_once_and_the_old_account_learns_where_it_went()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7", "LJC8P4", "JOKER");
        var (fresh, freshUser) = await DeviceAsync(server, "LJB5M2");
        await using var oldDevice = old;
        await using var freshDevice = fresh;

        // No outcome exists before a move, which makes the one read later proof of this move.
        Assert.Null(await old.Transfers.OutcomeAsync());
        (string code, DateTime expires) = await old.Transfers.CreateCodeAsync();
        Assert.Equal(TransferCodes.Length, code.Length);
        // The bounds lie around fifteen minutes: a slow run may lose up to one of them, and the
        // extra tenth leaves six seconds above.
        Assert.InRange(expires - DateTime.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15.1));

        // Typed as shown, in lower case, with the letter O for the digit 0.
        string typed = TransferCodes.Grouped(code).ToLowerInvariant().Replace('0', 'o');
        // The result counts the finds that moved, 3, and not the 4 the joined record holds.
        Assert.Equal(3, await fresh.Transfers.RedeemAsync(typed, "Ayşe's laptop"));

        // The old account's finds lead in their own order, followed by the receiver's.
        Assert.Equal(["LJA3K7", "LJC8P4", "JOKER", "LJB5M2"], await Collected(server, freshUser));
        Assert.Equal(3 + 1, (await server.Store.GetAsync(new DocumentPath("users", freshUser))).GetInt("collectionResetCount"));
        DocumentSnapshot emptied = await server.Store.GetAsync(new DocumentPath("users", oldUser));
        Assert.Empty(emptied.GetArray("collectedCharacters"));
        // The old record is emptied but not deleted: its six fields remain, so the account can go
        // on collecting.
        Assert.Equal(6, emptied.ToDictionary().Count);
        TransferOutcome? outcome = await old.Transfers.OutcomeAsync();
        Assert.Equal("Ayşe's laptop", outcome!.ToDevice);
        Assert.Equal(3, outcome.Characters);
        // Only the giving account gets an outcome; the receiver has none.
        Assert.Null(await fresh.Transfers.OutcomeAsync());

        // The code is stored as its hash only, and operators see the transfer.
        using HttpClient http = server.Http();
        http.DefaultRequestHeaders.Add("X-Operator-Key", TestServer.OperatorKey);
        using JsonDocument listed = JsonDocument.Parse(await http.GetStringAsync("/v1/operator/transfers"));
        JsonElement transfer = Assert.Single(listed.RootElement.EnumerateArray());
        Assert.Equal(TransferCodes.StorageId(code), transfer.GetProperty("id").GetString());
        Assert.True(transfer.GetProperty("isUsed").GetBoolean());
        Assert.Equal(freshUser, transfer.GetProperty("toUser").GetString());
        Assert.DoesNotContain(code, listed.RootElement.GetRawText());

        // Used once: a second redeem, by anyone, is refused and changes nothing.
        var (third, thirdUser) = await DeviceAsync(server, "LJE6S1");
        await using var thirdDevice = third;
        // The code goes in ungrouped here, so both the plain and the typed form are seen to reach
        // the same stored transfer.
        var again = await Assert.ThrowsAnyAsync<CloudException>(() => third.Transfers.RedeemAsync(code, "third"));
        Assert.Equal(TransferService.USED, again.Message);
        Assert.Equal(["LJE6S1"], await Collected(server, thirdUser));
    }

    /// <summary>
    /// The first value only labels the case in a failure message. Whether a code is well formed but
    /// was never issued, is cut short or holds a foreign character, the answer is the same, so a
    /// caller cannot tell them apart.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "made up", "ZZZZ-ZZZZ-ZZZZ-ZZZZ" },
        { "too short", "ABCD-EFGH" },
        { "not of the alphabet", "ABCD-EFGH-JKMN-PQR!" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public async Task An_unknown_code_is_refused(string what, string code)
    {
        await using TestServer server = await TestServer.StartAsync();
        var (device, user) = await DeviceAsync(server, "LJA3K7");
        await using var only = device;
        var refused = await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync(code, "x"));
        // Assert.True is used in place of Assert.Equal so that a failure names the case along with
        // the message received.
        Assert.True(refused.Message == TransferService.UNKNOWN, what + ": " + refused.Message);
        Assert.Equal(["LJA3K7"], await Collected(server, user));
    }

    [Fact]
    public async Task An_expired_code_and_a_device_s_own_code_are_refused()
    {
        var clock = new ManualClock();
        // Registered while the server is being built, so the server and the test share this one
        // clock object.
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7");
        var (fresh, freshUser) = await DeviceAsync(server);
        await using var oldDevice = old;
        await using var freshDevice = fresh;
        (string code, _) = await old.Transfers.CreateCodeAsync();

        // Refusing the account's own code must not use it up: the next redeem reports it as
        // expired and not as used.
        Assert.Equal(TransferService.OWN, (await Assert.ThrowsAnyAsync<CloudException>(() => old.Transfers.RedeemAsync(code, "x"))).Message);
        // Moves by exactly the lifetime, so the moment of expiry itself already counts as expired.
        clock.Now += TransferCodes.Lifetime;
        Assert.Equal(TransferService.EXPIRED, (await Assert.ThrowsAnyAsync<CloudException>(() => fresh.Transfers.RedeemAsync(code, "x"))).Message);
        Assert.Equal(["LJA3K7"], await Collected(server, oldUser));
        Assert.Empty(await Collected(server, freshUser));
    }

    [Fact]
    public async Task Redeeming_is_rate_limited_like_joker_reads()
    {
        // Lowers the account limit to three. The window stays at the hour TestServer sets, so it
        // is unlikely to end between the calls.
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:JokerReadsPerAccount"] = "3");
        var (device, _) = await DeviceAsync(server);
        await using var only = device;
        // Failed tries count towards the limit as well: three unknown codes are answered as not
        // found, and the fourth call is turned away before that answer.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ErrorKind.NotFound, (await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync("ZZZZZZZZZZZZZZZZ", "x"))).Kind);
        }

        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => device.Transfers.RedeemAsync("ZZZZZZZZZZZZZZZZ", "x"))).Kind);
    }

    /// <summary>
    /// Runs over both stores, since each has its own way of keeping simultaneous transactions
    /// apart.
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
            // Every contender holds one find of its own, so a loser whose record was touched would
            // show it.
            devices.Add(await DeviceAsync(server, "LJY8J4"));
        }

        try
        {
            (string code, _) = await old.Transfers.CreateCodeAsync();
            // Holds the tasks back until all twelve have arrived, so that the redeems overlap
            // instead of running one after another.
            using var start = new Barrier(Devices);
            Task<int>[] redeems = devices.Select((d, i) => Task.Run(async () =>
            {
                start.SignalAndWait();
                return await d.Device.Transfers.RedeemAsync(code, "Tablet " + i);
            })).ToArray();
            // Eleven of the tasks are expected to fail, and awaiting WhenAll directly would throw
            // the first failure. The empty continuation only waits for the end; the tasks are
            // examined one by one below.
            await Task.WhenAll(redeems).ContinueWith(done => { }, TaskScheduler.Default);

            // Returns the index of the one success, which also finds the winner's account and its
            // device name.
            int winner = Assert.Single(Enumerable.Range(0, Devices), i => redeems[i].IsCompletedSuccessfully);
            // Losing has to look like an ordinary used code and not like a conflict or a timeout.
            // A task wraps its failure in an AggregateException, hence the inner exception.
            Assert.All(Enumerable.Range(0, Devices).Where(i => i != winner), i =>
                Assert.Equal(TransferService.USED, redeems[i].Exception!.InnerException!.Message));
            Assert.Equal(["LJA3K7", "LJB5M2", "LJY8J4"], await Collected(server, devices[winner].User));
            foreach (var (_, user) in devices.Where((_, i) => i != winner))
            {
                Assert.Equal(["LJY8J4"], await Collected(server, user));
            }

            Assert.Empty(await Collected(server, oldUser));
            Assert.Equal("Tablet " + winner, (await old.Transfers.OutcomeAsync())!.ToDevice);
        }
        finally
        {
            // The clients sit in a list, which await using cannot cover, so they are closed here
            // even when an assertion fails, and before the server stops.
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

        // Addresses a record that does exist, made by this same account, so the refusal is about
        // permission and not about a missing document.
        var transfer = device.Firestore.Collection(TransferService.TransfersCollection).Document(TransferCodes.StorageId(code));
        Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => transfer.GetSnapshotAsync())).Kind);
        var moved = device.Firestore.Collection(TransferService.MovedCollection).Document(user);
        // Writing is refused too, even under the account's own id; otherwise a device could invent
        // where its collection went.
        Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => moved.SetAsync(new Dictionary<string, object?> { ["toDevice"] = "x" }))).Kind);
    }

    /// <summary>
    /// A gift record for the given joker code. Its type is 2, like the defaults of
    /// ProvisionJokerAsync and ClaimFields, so the three describe the same prize.
    /// </summary>
    private static Dictionary<string, object?> Gift(string code) => new()
    {
        ["date"] = FieldValue.ServerTimestamp,
        ["name"] = "Ali Veli",
        ["email"] = "ali@example.com",
        ["phone"] = "05321234567",
        ["address"] = "Bağdat Cd. 1, İstanbul",
        ["code"] = code,
        ["type"] = 2,
        ["identifier"] = "device-1",
    };

    /// <summary>
    /// The nested map stored under shippingInfo; a test reads it back with the dotted path
    /// shippingInfo.fullName.
    /// </summary>
    private static Dictionary<string, object?> Shipping(string name) => new()
    {
        ["fullName"] = name,
        ["email"] = "ali@example.com",
        ["fullAddress"] = "Bağdat Cd. 1, İstanbul",
        ["phoneNumber"] = "05321234567",
    };

    /// <summary>
    /// Crosses both stores with a prize that is only held and one already claimed, since the right
    /// to it must move in either state.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task A_move_into_a_device_with_finds_keeps_both_and_the_prize_right_goes_with_the_record(bool postgres, bool claimed)
    {
        await using TestServer server = await TestServer.StartAsync(postgres);
        string joker = await server.ProvisionJokerAsync();
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7", "LJB5M2", "JOKER");
        // LJA3K7 is on both sides, so the joined list has 3 + 4 - 1 = 6 entries and must not
        // repeat it.
        var (fresh, freshUser) = await DeviceAsync(server, "LJC8P4", "LJA3K7", "LJE6S1", "LJY8J4");
        await using var oldDevice = old;
        await using var freshDevice = fresh;
        var oldDoc = old.Firestore.Collection("users").Document(oldUser);
        // An update and not a set: the finds written by DeviceAsync stay while the prize fields
        // are filled in.
        await oldDoc.UpdateAsync(new Dictionary<string, object?> { ["prizeCode"] = joker, ["prizeRedeemed"] = claimed, ["shippingInfo"] = Shipping("Ali Veli") });
        if (claimed)
        {
            // Claims the code and files the gift in one commit, so the record that moves
            // afterwards belongs to a finished claim.
            var claim = old.Firestore.StartBatch();
            claim.Set(old.Firestore.Collection("Quorvi").Document(joker), TestServer.ClaimFields());
            claim.Create(old.Firestore.Collection("Gifts").Document("g" + Guid.NewGuid().ToString("N")[..12]), Gift(joker));
            await claim.CommitAsync();
        }

        (string code, _) = await old.Transfers.CreateCodeAsync();
        Assert.Equal(3, await fresh.Transfers.RedeemAsync(code, "New phone"));

        // Nothing lost on either side: the old finds in their order, then those only the new device had.
        Assert.Equal(["LJA3K7", "LJB5M2", "JOKER", "LJC8P4", "LJE6S1", "LJY8J4"], await Collected(server, freshUser));
        DocumentSnapshot joined = await server.Store.GetAsync(new DocumentPath("users", freshUser));
        // Still the six fields of an ordinary record; joining adds none.
        Assert.Equal(6, joined.ToDictionary().Count);
        Assert.Equal(claimed, joined.GetBool("prizeRedeemed"));
        Assert.Equal(joker, joined.GetString("prizeCode"));
        Assert.Equal("Ali Veli", joined.GetString("shippingInfo.fullName"));
        // Reset counts are added, 3 from the old account and 4 from the new. The shared find is
        // not subtracted, as this is not a count of distinct finds.
        Assert.Equal(3 + 4, joined.GetInt("collectionResetCount"));
        DocumentSnapshot emptied = await server.Store.GetAsync(new DocumentPath("users", oldUser));
        Assert.Empty(emptied.GetArray("collectedCharacters"));
        Assert.False(emptied.GetBool("prizeRedeemed"));
        Assert.Equal("", emptied.GetString("prizeCode"));

        // The new device may file its gift record for the code; the old one no longer can.
        var refused = await Assert.ThrowsAnyAsync<CloudException>(() => old.Firestore.Collection("Gifts").AddAsync(Gift(joker)));
        Assert.Equal(ErrorKind.PermissionDenied, refused.Kind);
        await fresh.Firestore.Collection("Gifts").AddAsync(Gift(joker));
        // With a claim made beforehand there are two gifts for the code, the old device's from
        // before the move and the new one's; without it there is just the new one's. The refused
        // attempt adds nothing.
        Assert.Equal(claimed ? 2 : 1, (await server.Store.ListAsync("Gifts", null, 500)).Count(g => g.GetString("code") == joker));
    }

    /// <summary>
    /// Each case is a label and a small JSON patch laid over a valid record, so only one thing is
    /// wrong at a time. A field name with a leading minus is removed: "-prizeCode" drops prizeCode.
    /// Other fields are added or replaced.
    /// </summary>
    public static TheoryData<string, string> PoisonedRecords => new()
    {
        { "a list that is a text", """{"collectedCharacters":"LJA3K7"}""" },
        { "an id not in the album", """{"collectedCharacters":["LJA3K7","LJ0000"]}""" },
        { "an id twice", """{"collectedCharacters":["LJA3K7","LJA3K7"]}""" },
        { "an extra field", """{"isAdmin":true}""" },
        { "a missing field", """{"-prizeCode":null}""" },
        { "a flag that is a number", """{"prizeRedeemed":1}""" },
        { "a negative reset count", """{"collectionResetCount":-1}""" },
        { "shipping that is a list", """{"shippingInfo":[]}""" },
        { "a very long prize code", "{\"prizeCode\":\"" + new string('x', 5000) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(PoisonedRecords))]
    public async Task A_record_of_the_wrong_shape_is_not_moved_and_the_redeemer_keeps_its_finds(string what, string change)
    {
        await using TestServer server = await TestServer.StartAsync();
        var (old, oldUser) = await DeviceAsync(server, "LJA3K7");
        var (fresh, freshUser) = await DeviceAsync(server, "LJC8P4", "LJE6S1", "LJY8J4", "JOKER");
        await using var oldDevice = old;
        await using var freshDevice = fresh;
        // Written through the API, as a device may write its own document.
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = new List<object?> { "LJA3K7" };
        foreach (var (field, value) in JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(change)!)
        {
            if (field.StartsWith('-'))
            {
                record.Remove(field[1..]);
            }
            else
            {
                // Converts the value through the cloud's own JSON reader by wrapping it in an
                // object and taking the field out again: the number 1 becomes {"v":1} and is read
                // back from v. A raw JsonElement is therefore never put into the record.
                record[field] = CloudJson.Deserialize("{\"v\":" + value.GetRawText() + "}")["v"];
            }
        }

        // The write goes through because TestServer turns Rules:CheckUserRecords off, which leaves
        // the refusal to the move itself.
        await old.Firestore.Collection("users").Document(oldUser).SetAsync(record);
        // Kept as text from before the attempt, so the comparison at the end covers every field of
        // the damaged record and not just its list.
        string stored = CloudJson.Serialize((await server.Store.GetAsync(new DocumentPath("users", oldUser))).ToDictionary());
        (string code, _) = await old.Transfers.CreateCodeAsync();

        var refused = await Assert.ThrowsAnyAsync<CloudException>(() => fresh.Transfers.RedeemAsync(code, "New phone"));
        Assert.True(refused.Message == TransferService.OLDDAMAGED, what + ": " + refused.Message);
        Assert.Equal(ErrorKind.InvalidArgument, refused.Kind);
        Assert.Equal(["LJC8P4", "LJE6S1", "LJY8J4", "JOKER"], await Collected(server, freshUser));
        Assert.Equal(stored, CloudJson.Serialize((await server.Store.GetAsync(new DocumentPath("users", oldUser))).ToDictionary()));
        // No outcome may be left behind, or the old device would report a move that never took
        // place.
        Assert.Null(await old.Transfers.OutcomeAsync());
    }

    [Fact]
    public async Task An_account_has_one_code_at_a_time_and_a_move_ends_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (old, _) = await DeviceAsync(server, "LJA3K7", "LJB5M2");
        var (first, firstUser) = await DeviceAsync(server);
        var (second, secondUser) = await DeviceAsync(server, "LJC8P4", "LJE6S1", "LJY8J4", "JOKER");
        await using var oldDevice = old;
        await using var firstDevice = first;
        await using var secondDevice = second;

        (string earlier, _) = await old.Transfers.CreateCodeAsync();
        (string later, _) = await old.Transfers.CreateCodeAsync();
        // Creating the second code ended the first, although its time had not run out.
        Assert.Equal(TransferService.ENDED, (await Assert.ThrowsAnyAsync<CloudException>(() => second.Transfers.RedeemAsync(earlier, "x"))).Message);
        Assert.Equal(2, await first.Transfers.RedeemAsync(later, "x"));

        // After the move neither code moves the now empty record onto anyone.
        Assert.Equal(TransferService.ENDED, (await Assert.ThrowsAnyAsync<CloudException>(() => second.Transfers.RedeemAsync(earlier, "x"))).Message);
        // The two codes keep their separate reasons after the move: the replaced one is ended, the
        // redeemed one used.
        Assert.Equal(TransferService.USED, (await Assert.ThrowsAnyAsync<CloudException>(() => second.Transfers.RedeemAsync(later, "x"))).Message);
        // A receiver with finds of its own is used here, so that a refused code which still
        // changed the record would be noticed.
        Assert.Equal(["LJC8P4", "LJE6S1", "LJY8J4", "JOKER"], await Collected(server, secondUser));
        Assert.Equal(["LJA3K7", "LJB5M2"], await Collected(server, firstUser));
    }

    [Fact]
    public async Task Codes_that_expired_unused_are_purged_and_used_ones_stay_listed()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));
        var (a, _) = await DeviceAsync(server, "LJA3K7");
        var (b, _) = await DeviceAsync(server, "LJB5M2");
        var (c, cUser) = await DeviceAsync(server);
        await using var aDevice = a;
        await using var bDevice = b;
        await using var cDevice = c;
        (string used, _) = await a.Transfers.CreateCodeAsync();
        // Two codes for one account: the first is ended by the second and neither is redeemed,
        // which makes two records to purge.
        await b.Transfers.CreateCodeAsync();
        await b.Transfers.CreateCodeAsync();
        await c.Transfers.RedeemAsync(used, "x");

        var transfers = server.Services.GetRequiredService<TransferService>();
        // Before the lifetime has passed nothing goes, not even the code that was already ended.
        Assert.Equal(0, await transfers.PurgeExpiredAsync());
        clock.Now += TransferCodes.Lifetime;
        // A page of one forces the purge to go on past its first page; stopping there would return
        // 1 and not 2.
        Assert.Equal(2, await transfers.PurgeExpiredAsync(pageSize: 1));
        TransferInfo kept = Assert.Single(await transfers.ListAsync());
        Assert.Equal(cUser, kept.ToUser);
        // The entries in OpenCollection must be gone as well, both for the redeemed code and for
        // the purged ones.
        Assert.Empty(await server.Store.ListAsync(TransferService.OpenCollection, null, 10));
    }

    /// <summary>
    /// Names a device must not send, each with a label. The last but one is a single character over
    /// DeviceNames.MaxLength, so it fails by length alone.
    /// </summary>
    public static TheoryData<string, string?> BadNames => new()
    {
        { "a right-to-left override", "Pixel\u202E7 enohp" },
        { "an isolate", "\u2067Pixel\u2069" },
        { "a line separator", "Pixel 7\u2028Call support now" },
        { "a line break", "Pixel 7\nsecond line" },
        { "a phone number", "Call 0532 123 45 67" },
        { "an address", "help@example.com" },
        { "too long", new string('a', DeviceNames.MaxLength + 1) },
        { "a zero-width joiner", "Pix\u200Del" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task The_new_device_s_name_is_limited_where_it_enters_and_neutralised_where_shown(string what, string? name)
    {
        // The theory data declares the name as nullable, but no case passes null.
        string typed = name!;
        await using TestServer server = await TestServer.StartAsync();
        var (old, _) = await DeviceAsync(server, "LJA3K7");
        var (fresh, freshUser) = await DeviceAsync(server, "LJC8P4");
        await using var oldDevice = old;
        await using var freshDevice = fresh;
        (string code, _) = await old.Transfers.CreateCodeAsync();

        // The name is refused on the way in and the code survives it: the same code succeeds with
        // a good name at the end of the test.
        var refused = await Assert.ThrowsAnyAsync<CloudException>(() => fresh.Transfers.RedeemAsync(code, typed));
        Assert.True(refused.Message == DeviceNames.REFUSED, what + ": " + refused.Message);
        Assert.Equal(["LJC8P4"], await Collected(server, freshUser));

        // A name stored before these rules is shown cleaned, and the device's own sends nothing the rules refuse.
        string shown = DeviceNames.Shown(typed);
        // What is shown has to satisfy the same rules that refuse the input, and so does the
        // cleaned form a device would send; if not, a device's own suggestion could be turned
        // down.
        Assert.Null(DeviceNames.Problem(shown));
        Assert.Null(DeviceNames.Problem(DeviceNames.Clean(typed)));
        Assert.DoesNotContain(shown, c => c is '\u202E' or '\u2067' or '\u2069' or '\u2028' or '\n' or '\u200D' or '@');

        // Good names pass as given; none becomes the server's word for a device without one.
        Assert.Equal(1, await fresh.Transfers.RedeemAsync(code, "Ayşe’s laptop (2)"));
        // Letters outside ASCII, a curly apostrophe and brackets come back unchanged, so the rules
        // do not reject ordinary names.
        Assert.Equal("Ayşe’s laptop (2)", (await old.Transfers.OutcomeAsync())!.ToDevice);
    }
}
