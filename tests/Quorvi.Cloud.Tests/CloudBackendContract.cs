/*
 * Sets out the behaviour tests a cloud store must pass: accounts, documents, value types,
 * transactions, list transforms and the thread on which awaits resume. A subclass supplies
 * ConnectAsync and ProvisionAsync, and may override the expected error kind and joker fields where
 * its store answers differently. The tests take their clients from ClientAsync, often by way of
 * SignedInAsync, and DisposeAsync closes what ClientAsync handed out. Conflicts are produced on
 * purpose by a second client from SameUserElsewhereAsync that writes in the middle of a
 * transaction body. Fresh addresses and GUID codes keep the tests apart on a shared store.
 */
using System.Text;

namespace Quorvi.Cloud.Tests;

/// <summary>
/// What every backend must do, whatever stores it. A subclass supplies clients of one store
/// under test; the tests create their own accounts and documents, so they also hold when the
/// store is shared between tests.
/// </summary>
public abstract class CloudBackendContract : IAsyncLifetime, IAsyncDisposable
{
    private static readonly string[] InnerList = ["x"];
    private static readonly string[] OneCharacter = ["LJ07"];
    private static readonly string[] OtherDevicesList = ["LJ01", "LJ09"];
    /// <summary>
    /// Filled by ClientAsync and emptied of its duties in DisposeAsync. xunit creates an instance
    /// per test, so the list holds the clients of one test.
    /// </summary>
    private readonly List<ICloudBackend> clients = [];

    protected const string Password = "Qv-test-password-1";

    /// <summary>A new client of the store under test (a second call gives a second, independent client).</summary>
    protected abstract Task<ICloudBackend> ConnectAsync();

    /// <summary>Writes a document the way an operator would (joker codes are provisioned, not written by devices).</summary>
    protected abstract Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields);

    /// <summary>What a device reads back of a joker document after its claim (a shared server shows no other device's fields).</summary>
    /// <summary>How a sign-in with an address no account has fails; the server answers it as a wrong password, so the two cannot be told apart.</summary>
    protected virtual ErrorKind UnknownAddressKind => ErrorKind.UserNotFound;

    /// <summary>
    /// Compared with field names sorted by ordinal order, so an override must list its names in
    /// that order too. A backend that hides some fields from devices gives a shorter list.
    /// </summary>
    protected virtual string[] ClaimedJokerFieldsShown => ["date", "deviceIdentifier", "isUsed", "type"];

    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// An override has to call this one, or the clients handed out during the test stay open.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        foreach (ICloudBackend client in clients)
        {
            await client.DisposeAsync();
        }
    }

    // xunit closes test classes through IAsyncLifetime; this lets any other owner close them too.
    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        // Calls the public virtual method, not this explicit one, so a subclass's override runs
        // whichever interface the owner uses.
        await DisposeAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Tests should use this and not ConnectAsync directly, because a client that is not recorded
    /// here is not closed at the end.
    /// </summary>
    protected async Task<ICloudBackend> ClientAsync()
    {
        ICloudBackend client = await ConnectAsync();
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// The GUID keeps addresses from colliding when several tests or runs share one store.
    /// </summary>
    protected static string NewEmail() => $"device-{Guid.NewGuid():N}@test.quorvi.local";

    /// <summary>A client signed in to a new account, and that account's user document.</summary>
    protected async Task<(ICloudBackend Client, AuthUser User, DocumentReference UserDoc, string Email)> SignedInAsync()
    {
        ICloudBackend client = await ClientAsync();
        Assert.True((await client.CheckDependenciesAsync()).IsAvailable);
        string email = NewEmail();
        AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        // Only a reference is made here; nothing is written. Several tests rely on the user
        // document not existing until they set it.
        return (client, user, client.Firestore.Collection("users").Document(user.UserId), email);
    }

    /// <summary>A second client signed in to the same account: "another writer".</summary>
    protected async Task<DocumentReference> SameUserElsewhereAsync(string email, string userId)
    {
        // A separate client is needed so that its writes reach the store as someone else's. It
        // signs in to the same account, so a backend with access rules still lets it touch the
        // user document.
        ICloudBackend other = await ClientAsync();
        await other.Auth.SignInWithEmailAndPasswordAsync(email, Password);
        return other.Firestore.Collection("users").Document(userId);
    }

    private static async Task<CloudException> Fails(ErrorKind kind, Func<Task> action)
    {
        // Takes the call as a delegate so that an error thrown before the task is even returned is
        // caught as well. Subclasses of CloudException are accepted; the kind decides, and the
        // message must not be blank.
        CloudException e = await Assert.ThrowsAnyAsync<CloudException>(action);
        Assert.Equal(kind, e.Kind);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e;
    }

    [Fact]
    public async Task Dependency_check_reports_available()
    {
        ICloudBackend client = await ClientAsync();
        DependencyStatus status = await client.CheckDependenciesAsync();
        Assert.True(status.IsAvailable, status.ToString());
        Assert.Equal("Available", status.ToString());
    }

    [Fact]
    public async Task Accounts_are_created_once_and_signed_into_from_any_client()
    {
        (ICloudBackend client, AuthUser user, _, string email) = await SignedInAsync();
        Assert.Equal(AutoId.UserIdLength, user.UserId.Length);
        Assert.All(user.UserId, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.Equal(user, client.Auth.CurrentUser);

        ICloudBackend other = await ClientAsync();
        // Signing in belongs to one client: the account made on the first leaves the second
        // without a user.
        Assert.Null(other.Auth.CurrentUser);
        AuthUser again = await other.Auth.SignInWithEmailAndPasswordAsync(email, Password);
        Assert.Equal(user.UserId, again.UserId);
        Assert.Equal(user.UserId, other.Auth.CurrentUser?.UserId);

        // Creating an account also signs in to it, so it replaces the user this client had before.
        AuthUser second = await other.Auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), Password);
        Assert.NotEqual(user.UserId, second.UserId);
        Assert.Equal(second, other.Auth.CurrentUser);

        other.Auth.SignOut();
        Assert.Null(other.Auth.CurrentUser);
    }

    [Fact]
    public async Task Account_errors_say_what_is_wrong()
    {
        (ICloudBackend client, _, _, string email) = await SignedInAsync();
        IAuthClient auth = client.Auth;
        await Fails(ErrorKind.EmailAlreadyInUse, () => auth.CreateUserWithEmailAndPasswordAsync(email, Password));
        // The address is the same but for a leading space and upper case, and must count as taken,
        // so addresses are compared trimmed and without regard to case.
        await Fails(ErrorKind.EmailAlreadyInUse, () => auth.CreateUserWithEmailAndPasswordAsync(" " + email.ToUpperInvariant(), "another-password"));
        // Five characters are one too few; the six-character password at the end of the test marks
        // the other side of the limit.
        await Fails(ErrorKind.WeakPassword, () => auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "12345"));
        // The expected kind is virtual because a server may answer an unknown address just like a
        // wrong password.
        await Fails(UnknownAddressKind, () => auth.SignInWithEmailAndPasswordAsync(NewEmail(), Password));
        await Fails(ErrorKind.WrongPassword, () => auth.SignInWithEmailAndPasswordAsync(email, Password + "x"));
        await Fails(ErrorKind.InvalidArgument, () => auth.CreateUserWithEmailAndPasswordAsync("no-at-sign", Password));

        // A six-character password is long enough.
        await auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "123456");
    }

    [Fact]
    public async Task A_missing_document_reads_as_not_existing()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        // Reading a missing document is no error. It gives a snapshot with the id, version 0 and
        // no fields; only asking that snapshot for a field or a record throws, each with its own
        // kind of error.
        DocumentSnapshot snapshot = await doc.GetSnapshotAsync();
        Assert.False(snapshot.Exists);
        Assert.Equal(doc.Id, snapshot.Id);
        Assert.Equal(0, snapshot.Version);
        Assert.Empty(snapshot.Fields);
        Assert.Throws<CloudFieldException>(() => snapshot.GetBool("isUsed"));
        Assert.Equal(ErrorKind.NotFound, Assert.ThrowsAny<CloudException>(() => snapshot.ConvertTo<UserData>()).Kind);
    }

    [Fact]
    public async Task Set_replaces_every_field()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["a"] = 1, ["b"] = "two", ["nested"] = new Dictionary<string, object?> { ["x"] = true } });
        DocumentSnapshot first = await doc.GetSnapshotAsync();

        // The second set names only "c", so "a", "b" and the nested map must all be gone.
        await doc.SetAsync(new Dictionary<string, object?> { ["c"] = 3.5 });
        DocumentSnapshot second = await doc.GetSnapshotAsync();

        Assert.Equal(["c"], second.FieldNames);
        Assert.Equal(3.5, second.GetDouble("c"));
        // The version has to grow with each write, while the time may stay equal, since two writes
        // can fall within one tick of the clock.
        Assert.True(second.Version > first.Version);
        Assert.True(second.UpdateTime >= first.UpdateTime);
    }

    [Fact]
    public async Task Update_changes_named_fields_and_refuses_a_missing_document()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        // Update must not create the document, which the read after it confirms.
        await Fails(ErrorKind.NotFound, () => doc.UpdateAsync("prizeRedeemed", true));
        Assert.False((await doc.GetSnapshotAsync()).Exists);

        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["prizeRedeemed"] = false,
            ["prizeCode"] = "",
            ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = null, ["email"] = null },
        });
        // A dotted key in an update is a path: "shippingInfo.fullName" changes one entry of the
        // map and leaves "email" beside it. The plain key "collectionResetCount" adds a field that
        // was not there.
        await doc.UpdateAsync(new Dictionary<string, object?>
        {
            ["prizeRedeemed"] = true,
            ["shippingInfo.fullName"] = "Ayşe Yılmaz",
            ["collectionResetCount"] = 1,
        });

        DocumentSnapshot snapshot = await doc.GetSnapshotAsync();
        Assert.True(snapshot.GetBool("prizeRedeemed"));
        Assert.Equal("", snapshot.GetString("prizeCode"));
        Assert.Equal(1, snapshot.GetInt("collectionResetCount"));
        Assert.Equal("Ayşe Yılmaz", snapshot.GetString("shippingInfo.fullName"));
        // The field exists and holds null, which is not the same as being absent; both checks are
        // needed to tell the two apart.
        Assert.True(snapshot.ContainsField("shippingInfo.email"));
        Assert.Null(snapshot.GetString("shippingInfo.email"));

        // Delete removes the field itself, so ContainsField turns false, where a null would have
        // kept it true.
        await doc.UpdateAsync("prizeCode", FieldValue.Delete);
        Assert.False((await doc.GetSnapshotAsync()).ContainsField("prizeCode"));

        await Fails(ErrorKind.InvalidArgument, () => doc.UpdateAsync(new Dictionary<string, object?>()));
        // "a" and "a.b" would write to the same place twice with no defined winner, so the whole
        // update is refused, as is one that names no field.
        await Fails(ErrorKind.InvalidArgument, () => doc.UpdateAsync(new Dictionary<string, object?> { ["a"] = 1, ["a.b"] = 2 }));
    }

    [Fact]
    public async Task Every_value_type_reads_back_as_written()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        // 420,000 ticks of 100 ns are 42 ms, so the fraction of a second has to survive the round
        // trip as well.
        var time = new DateTime(2025, 3, 7, 14, 5, 9, DateTimeKind.Utc).AddTicks(420_000);
        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["null"] = null,
            ["bool"] = true,
            ["int"] = 42,
            ["long"] = long.MinValue,
            ["wholeDouble"] = 1.0,
            ["double"] = -0.1,
            ["text"] = "Karakter bulundu! ğüşıöç İĞÜŞÖÇ 🎉",
            ["time"] = time,
            ["array"] = new object?[] { "LJ01", 2, null, InnerList },
            ["map"] = new Dictionary<string, object?> { ["$dollar"] = "kept", ["inner"] = new Dictionary<string, object?> { ["deep"] = 7L } },
            ["empty"] = new Dictionary<string, object?>(),
            ["dotted.name"] = "top",
        });

        DocumentSnapshot s = await doc.GetSnapshotAsync();
        // The raw Fields are checked for their exact types: an int comes back as long, and 1.0
        // stays a double and does not turn into the whole number 1.
        Assert.Null(s.Fields["null"]);
        Assert.IsType<bool>(s.Fields["bool"]);
        Assert.Equal(42L, Assert.IsType<long>(s.Fields["int"]));
        Assert.Equal(long.MinValue, s.GetLong("long"));
        Assert.Equal(1.0, Assert.IsType<double>(s.Fields["wholeDouble"]));
        Assert.Equal(-0.1, s.GetDouble("double"));
        Assert.Equal("Karakter bulundu! ğüşıöç İĞÜŞÖÇ 🎉", s.GetString("text"));
        Assert.Equal(time, s.GetTimestamp("time"));
        Assert.Equal(DateTimeKind.Utc, s.GetTimestamp("time").Kind);
        IReadOnlyList<object?> array = s.GetArray("array");
        Assert.Equal(["LJ01", 2L, null], array.Take(3));
        Assert.Equal(["x"], Assert.IsAssignableFrom<IReadOnlyList<object?>>(array[3]));
        Assert.Equal("kept", s.GetString("map.$dollar"));
        Assert.Equal(7, s.GetInt("map.inner.deep"));
        Assert.Empty(s.GetMap("empty"));
        // In a set, a key with a dot is a plain field name, not a path as in an update, and
        // reading by the same text must still find it.
        Assert.Equal("top", s.GetString("dotted.name"));
        Assert.Equal(["LJ01", "2"], s.GetValue<List<object?>>("array").Take(2).Select(o => o?.ToString()));
    }

    /// <summary>
    /// Each row pairs a field with a read that must fail. There is no silent conversion: the text
    /// "5" is not a number, 2.0 is not an int even though it is whole, 2^40 is too large for an
    /// int, null is neither a bool nor a list, and one text element spoils a list of longs.
    /// </summary>
    public static TheoryData<string, Func<DocumentSnapshot, object?>> WrongReads => new()
    {
        { "missing", s => s.GetBool("missing") },
        { "text", s => s.GetBool("text") },
        { "text", s => s.GetInt("text") },
        { "double", s => s.GetInt("double") },
        { "big", s => s.GetInt("big") },
        { "count", s => s.GetString("count") },
        { "count", s => s.GetTimestamp("count") },
        { "flag", s => s.GetLong("flag") },
        { "nothing", s => s.GetBool("nothing") },
        { "nothing", s => s.GetArray("nothing") },
        { "map", s => s.GetArray("map") },
        { "list", s => s.GetMap("list") },
        { "list", s => s.GetValue<List<long>>("list") },
        { "map.inner", s => s.GetInt("map.inner") },
    };

    [Theory]
    [MemberData(nameof(WrongReads))]
    public async Task Reading_a_field_as_another_type_throws_a_field_error(string field, Func<DocumentSnapshot, object?> read)
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        // The fields here belong to the rows above. "missing" is left out on purpose, because its
        // row tests an absent field.
        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["text"] = "5",
            ["double"] = 2.0,
            ["big"] = 1L << 40,
            ["count"] = 3,
            ["flag"] = true,
            ["nothing"] = null,
            ["map"] = new Dictionary<string, object?> { ["inner"] = "x" },
            ["list"] = new object[] { 1, "two" },
        });
        DocumentSnapshot snapshot = await doc.GetSnapshotAsync();
        CloudFieldException e = Assert.Throws<CloudFieldException>(() => read(snapshot));
        // The path only has to start with the field, since it may go on to the element that failed
        // inside a list.
        Assert.StartsWith(field, e.FieldPath);
        Assert.Contains(field.Split('.')[0], e.Message);
    }

    [Fact]
    public async Task Records_convert_both_ways_by_field_name()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        var record = new UserData
        {
            collectedCharacters = ["LJ01", "JOKER"],
            lastUpdateTimestamp = "2025-03-07T14:05:09.0420000Z",
            prizeCode = "",
            collectionResetCount = 2,
        };
        // The whole record is written, members left unset included, so six fields are stored and
        // the shipping map holds four nulls.
        await doc.SetAsync(record);

        DocumentSnapshot stored = await doc.GetSnapshotAsync();
        Assert.Equal(
            ["collectedCharacters", "collectionResetCount", "lastUpdateTimestamp", "prizeCode", "prizeRedeemed", "shippingInfo"],
            stored.FieldNames.Order(StringComparer.Ordinal));
        IReadOnlyDictionary<string, object?> shipping = stored.GetMap("shippingInfo");
        Assert.Equal(["email", "fullAddress", "fullName", "phoneNumber"], shipping.Keys.Order(StringComparer.Ordinal));
        Assert.All(shipping.Values, Assert.Null);

        UserData back = stored.ConvertTo<UserData>();
        Assert.Equal(record.collectedCharacters, back.collectedCharacters);
        Assert.Equal(2, back.collectionResetCount);
        Assert.Equal("", back.prizeCode);
        Assert.Equal(record.lastUpdateTimestamp, back.lastUpdateTimestamp);
        Assert.Null(back.shippingInfo.fullName);

        // Missing fields keep the defaults, unknown ones are ignored.
        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["collectedCharacters"] = OneCharacter,
            ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = "Ali Veli", ["unknown"] = 1 },
            ["somethingElse"] = "ignored",
        });
        UserData partial = (await doc.GetSnapshotAsync()).ConvertTo<UserData>();
        Assert.Equal(["LJ07"], partial.collectedCharacters);
        Assert.Equal(0, partial.collectionResetCount);
        Assert.False(partial.prizeRedeemed);
        Assert.Null(partial.prizeCode);
        Assert.Equal("Ali Veli", partial.shippingInfo.fullName);
        Assert.Null(partial.shippingInfo.phoneNumber);

        // Stores a text where the record has a number; the conversion must fail and name that
        // field, not fall back to the default.
        await doc.UpdateAsync("collectionResetCount", "three");
        DocumentSnapshot wrong = await doc.GetSnapshotAsync();
        CloudFieldException e = Assert.Throws<CloudFieldException>(() => wrong.ConvertTo<UserData>());
        Assert.Equal("collectionResetCount", e.FieldPath);
    }

    [Fact]
    public async Task Server_timestamps_take_the_commit_time()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        // Five seconds on either side allow for a server clock that differs from the clock of the
        // test machine.
        DateTime before = DateTime.UtcNow.AddSeconds(-5);
        await doc.SetAsync(new Dictionary<string, object?>
        {
            ["date"] = FieldValue.ServerTimestamp,
            ["nested"] = new Dictionary<string, object?> { ["at"] = FieldValue.ServerTimestamp },
        });
        DocumentSnapshot s = await doc.GetSnapshotAsync();
        DateTime date = s.GetTimestamp("date");
        Assert.InRange(date, before, DateTime.UtcNow.AddSeconds(5));
        // The time is fixed once per commit: two markers in one write get the same value, and it
        // equals the snapshot's UpdateTime.
        Assert.Equal(date, s.GetTimestamp("nested.at"));
        Assert.Equal(s.UpdateTime, date);

        // Keeps the two commits apart, so that the strict comparison below also holds on a coarse
        // clock.
        await Task.Delay(20);
        await doc.UpdateAsync("date", FieldValue.ServerTimestamp);
        Assert.True((await doc.GetSnapshotAsync()).GetTimestamp("date") > date);

        // Markers have limits: a server time may not stand inside a list, Delete makes no sense in
        // a set that replaces everything, and plain conversion with no commit behind it refuses a
        // server time.
        await Fails(ErrorKind.InvalidArgument, () => doc.SetAsync(new Dictionary<string, object?> { ["list"] = new object[] { FieldValue.ServerTimestamp } }));
        await Fails(ErrorKind.InvalidArgument, () => doc.SetAsync(new Dictionary<string, object?> { ["gone"] = FieldValue.Delete }));
        Assert.Throws<CloudException>(() => DocumentFields.From(new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp }));
    }

    [Fact]
    public async Task Add_chooses_distinct_twenty_character_ids()
    {
        // A real gift record for a provisioned code, so backends that enforce access rules take it too.
        string code = "JK-" + Guid.NewGuid().ToString("N");
        await ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 2 });
        (ICloudBackend client, _, _, _) = await SignedInAsync();
        CollectionReference gifts = client.Firestore.Collection("Gifts");
        var ids = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            DocumentReference added = await gifts.AddAsync(new Dictionary<string, object?>
            {
                ["date"] = FieldValue.ServerTimestamp,
                ["name"] = "Ali Veli",
                ["email"] = "ali@example.com",
                ["phone"] = "05321234567",
                ["address"] = "Bağdat Cd. 1, İstanbul",
                ["code"] = code,
                ["type"] = 2,
                ["identifier"] = "device-1",
            });
            // Ids are made of ASCII letters and digits, so they hold no slash or dot that a path
            // could misread. Five distinct ids are a small sample, enough to catch a constant or a
            // repeated seed.
            Assert.Equal(AutoId.DocumentIdLength, added.Id.Length);
            Assert.All(added.Id, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
            Assert.Equal("Gifts", added.Path.Collection);
            ids.Add(added.Id);
        }

        Assert.Equal(5, ids.Count);
    }

    /// <summary>
    /// The rows cover separators, the empty id, dot names, a name wrapped in double underscores and
    /// excess length. "a" plus 750 two-byte letters is 1,501 UTF-8 bytes, one over the limit.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "../users/x",
        "a/b",
        "/",
        "",
        ".",
        "..",
        "__accounts__",
        "a" + new string('ğ', 750),
        "lone surrogate",
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public async Task Hostile_ids_and_collection_names_are_refused(string id)
    {
        // An unpaired surrogate has no valid UTF-8 form, so the row carries these words and the
        // real string is built here, inside the test.
        if (id == "lone surrogate")
        {
            id = "JK" + '\ud800';
        }

        ICloudBackend client = await ClientAsync();
        CollectionReference jokers = client.Firestore.Collection("Quorvi");
        // The same text is tried as a document id, as a collection name and as the tail of a full
        // path. Each must throw at once when the reference is made, before any request.
        Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => jokers.Document(id)).Kind);
        Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => client.Firestore.Collection(id)).Kind);
        Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => client.Firestore.Document("Quorvi/" + id)).Kind);
    }

    [Fact]
    public async Task Ids_up_to_the_limit_work_and_address_one_document_each()
    {
        await ProvisionAsync("Quorvi", "JK-" + Guid.NewGuid().ToString("N"), new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 1 });
        (ICloudBackend client, _, DocumentReference userDoc, _) = await SignedInAsync();
        string longest = new string('ğ', 750); // 1,500 UTF-8 bytes
        Assert.Equal(DocumentPath.MaxSegmentBytes, Encoding.UTF8.GetByteCount(longest));
        // The id is 3 + 8 + 1,400 = 1,411 bytes, still under the limit. It begins with two dots
        // but is neither "." nor "..", so it must be accepted.
        string code = "..x" + Guid.NewGuid().ToString("N")[..8] + longest[..700];
        await ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 2 });
        DocumentSnapshot joker = await client.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync();
        Assert.True(joker.Exists);
        Assert.Equal(2, joker.GetInt("type"));
        // Provisioning the long id must not have touched an unrelated document.
        Assert.False((await userDoc.GetSnapshotAsync()).Exists);
        Assert.Equal(longest, new DocumentPath("Quorvi", longest).Id);
    }

    [Fact]
    public async Task A_joker_document_is_read_by_its_id()
    {
        string code = "JK-" + Guid.NewGuid().ToString("N");
        await ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 2 });
        (ICloudBackend client, _, _, _) = await SignedInAsync();
        DocumentReference joker = client.Firestore.Collection("Quorvi").Document(code);
        DocumentSnapshot s = await joker.GetSnapshotAsync();
        Assert.False(s.GetBool("isUsed"));
        Assert.Equal(2, s.GetInt("type"));
        // A code that merely begins with an existing one is a different document; ids match as a
        // whole.
        Assert.False((await client.Firestore.Collection("Quorvi").Document(code + "-other").GetSnapshotAsync()).Exists);

        // The claim replaces it with exactly four fields.
        await joker.SetAsync(new Dictionary<string, object?>
        {
            ["isUsed"] = true,
            ["date"] = FieldValue.ServerTimestamp,
            ["deviceIdentifier"] = "device-1",
            ["type"] = 2,
        });
        DocumentSnapshot claimed = await joker.GetSnapshotAsync();
        // The expected names come from the virtual list, because a backend may show a device fewer
        // fields than were written.
        Assert.Equal(ClaimedJokerFieldsShown, claimed.FieldNames.Order(StringComparer.Ordinal));
        Assert.True(claimed.GetBool("isUsed"));
    }

    [Fact]
    public async Task A_transaction_reads_then_writes_atomically()
    {
        (ICloudBackend client, _, DocumentReference doc, _) = await SignedInAsync();
        await doc.SetAsync(new UserData { collectedCharacters = ["LJ01"], prizeCode = "", collectionResetCount = 4 });
        int runs = 0;
        // The value returned by the body comes out of RunTransactionAsync once the commit has gone
        // through.
        int count = await client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            List<string> list = s.ConvertTo<UserData>().collectedCharacters;
            list.Add("LJ02");
            tx.Update(doc, new Dictionary<string, object?> { ["collectedCharacters"] = list, ["lastUpdateTimestamp"] = "t1" });
            return list.Count;
        });

        // With no other writer the body must run just once; more runs would mean a conflict was
        // seen where there was none.
        Assert.Equal(1, runs);
        Assert.Equal(2, count);
        UserData stored = (await doc.GetSnapshotAsync()).ConvertTo<UserData>();
        Assert.Equal(["LJ01", "LJ02"], stored.collectedCharacters);
        Assert.Equal("t1", stored.lastUpdateTimestamp);
        // The update named two other fields, so the reset count written before must still be 4.
        Assert.Equal(4, stored.collectionResetCount);
    }

    [Fact]
    public async Task Transaction_writes_stay_invisible_until_commit_and_reads_come_first()
    {
        (ICloudBackend client, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        DocumentReference elsewhere = await SameUserElsewhereAsync(email, user.UserId);
        await client.Firestore.RunTransactionAsync(async tx =>
        {
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            Assert.False(s.Exists);
            tx.Set(doc, new UserData { collectedCharacters = ["LJ03"] });
            // The write is only queued at this point: neither this client outside the transaction
            // nor the second client may see it before the commit.
            Assert.False((await doc.GetSnapshotAsync()).Exists);
            Assert.False((await elsewhere.GetSnapshotAsync()).Exists);
            // Once a write is queued, a further read in the transaction is refused, even of the
            // same document. Bodies must do their reads first.
            await Assert.ThrowsAnyAsync<CloudException>(() => tx.GetSnapshotAsync(doc));
        });

        Assert.Equal(["LJ03"], (await elsewhere.GetSnapshotAsync()).ConvertTo<UserData>().collectedCharacters);
    }

    [Fact]
    public async Task A_transaction_reruns_when_a_read_document_changes_before_commit()
    {
        (ICloudBackend client, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        DocumentReference elsewhere = await SameUserElsewhereAsync(email, user.UserId);
        await doc.SetAsync(new UserData { collectedCharacters = ["LJ01"] });
        // The counter lives outside the body, so it carries on across reruns. First run: reads
        // LJ01, then the other client stores LJ01 and LJ09, so the commit is refused. Second run:
        // reads both, adds LJ05 and commits all three.
        int runs = 0;
        await client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            List<string> list = s.ConvertTo<UserData>().collectedCharacters;
            if (runs == 1)
            {
                // Another device adds a character between this read and the commit.
                await elsewhere.UpdateAsync("collectedCharacters", OtherDevicesList);
            }

            // A rerun starts from what is stored now, which might already hold the character, so
            // the body checks before adding.
            if (!list.Contains("LJ05"))
            {
                list.Add("LJ05");
            }

            tx.Update(doc, new Dictionary<string, object?> { ["collectedCharacters"] = list, ["lastUpdateTimestamp"] = "run" + runs });
        });

        Assert.Equal(2, runs);
        UserData stored = (await doc.GetSnapshotAsync()).ConvertTo<UserData>();
        Assert.Equal(["LJ01", "LJ09", "LJ05"], stored.collectedCharacters);
        Assert.Equal("run2", stored.lastUpdateTimestamp);
    }

    [Fact]
    public async Task A_transaction_gives_up_with_aborted_after_its_attempts()
    {
        (ICloudBackend client, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        DocumentReference elsewhere = await SameUserElsewhereAsync(email, user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 0 });
        int runs = 0;
        // The other client writes in each attempt, between the read and the commit, so no attempt
        // can succeed and the transaction has to give up.
        await Fails(ErrorKind.Aborted, () => client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            await elsewhere.UpdateAsync("other", runs);
            tx.Update(doc, "n", s.GetLong("n") + 100);
        }));

        Assert.Equal(DocumentDatabase.DefaultMaxAttempts, runs);
        DocumentSnapshot after = await doc.GetSnapshotAsync();
        // None of the +100 writes may have landed, while the other client's writes stand: "other"
        // holds the number of the last attempt.
        Assert.Equal(0, after.GetLong("n"));
        Assert.Equal(runs, after.GetInt("other"));

        runs = 0;
        // The second round gives its own limit, which must replace the default: two runs, then
        // Aborted.
        await Fails(ErrorKind.Aborted, () => client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            await tx.GetSnapshotAsync(doc);
            await elsewhere.UpdateAsync("other", runs);
            tx.Update(doc, "n", 1);
        }, maxAttempts: 2));
        Assert.Equal(2, runs);
    }

    [Fact]
    public async Task A_transaction_that_creates_a_missing_document_conflicts_with_a_concurrent_creation()
    {
        (ICloudBackend client, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        DocumentReference elsewhere = await SameUserElsewhereAsync(email, user.UserId);
        // A read that found nothing is guarded too. Without that, the first run's set would
        // overwrite LJ02; instead the body runs again, sees the document and takes the update
        // branch, which gives LJ02, LJ04.
        int runs = 0;
        await client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            if (runs == 1)
            {
                Assert.False(s.Exists);
                await elsewhere.SetAsync(new UserData { collectedCharacters = ["LJ02"] });
            }

            if (s.Exists)
            {
                List<string> list = s.ConvertTo<UserData>().collectedCharacters;
                list.Add("LJ04");
                tx.Update(doc, "collectedCharacters", list);
            }
            else
            {
                tx.Set(doc, new UserData { collectedCharacters = ["LJ04"] });
            }
        });

        Assert.Equal(2, runs);
        Assert.Equal(["LJ02", "LJ04"], (await doc.GetSnapshotAsync()).ConvertTo<UserData>().collectedCharacters);
    }

    [Fact]
    public async Task A_failing_transaction_body_writes_nothing_and_is_not_retried()
    {
        (ICloudBackend client, _, DocumentReference doc, _) = await SignedInAsync();
        int runs = 0;
        // An exception from the body itself comes out with its own type and is not a conflict, so
        // it is neither wrapped nor retried, and the queued set is dropped.
        await Assert.ThrowsAsync<InvalidOperationException>(() => client.Firestore.RunTransactionAsync(async tx =>
        {
            runs++;
            await tx.GetSnapshotAsync(doc);
            tx.Set(doc, new Dictionary<string, object?> { ["x"] = 1 });
            throw new InvalidOperationException("body failed");
        }));
        Assert.Equal(1, runs);
        Assert.False((await doc.GetSnapshotAsync()).Exists);

        // An update of a missing document fails the commit as NotFound, without retries.
        runs = 0;
        await Fails(ErrorKind.NotFound, () => client.Firestore.RunTransactionAsync(tx =>
        {
            runs++;
            // Nothing is read first, so the body cannot notice that the document is missing; the
            // commit does.
            tx.Update(doc, "x", 1);
            return Task.CompletedTask;
        }));
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task Several_writes_started_together_all_land()
    {
        string code = "JK-" + Guid.NewGuid().ToString("N");
        await ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 3, ["extra"] = "gone after the claim" });
        (ICloudBackend client, _, DocumentReference doc, _) = await SignedInAsync();
        await doc.SetAsync(new UserData { prizeCode = "" });
        var info = new ShippingInfo { fullName = "Ali Veli", email = "ali@example.com", fullAddress = "Bağdat Cd. 1, İstanbul", phoneNumber = "05321234567" };

        // Three writes to three collections are started without waiting for one another, and are
        // awaited together only at WhenAll. The shipping record is passed as an object and must be
        // stored as a map.
        Task update = doc.UpdateAsync(new Dictionary<string, object?>
        {
            ["shippingInfo"] = info,
            ["prizeRedeemed"] = true,
            ["lastUpdateTimestamp"] = "2025-03-07T14:05:09.0420000Z",
        });
        Task<DocumentReference> gift = client.Firestore.Collection("Gifts").AddAsync(new Dictionary<string, object?>
        {
            ["date"] = FieldValue.ServerTimestamp,
            ["name"] = info.fullName,
            ["email"] = info.email,
            ["phone"] = info.phoneNumber,
            ["address"] = info.fullAddress,
            ["code"] = code,
            ["type"] = 3,
            ["identifier"] = "device-1",
        });
        Task claim = client.Firestore.Collection("Quorvi").Document(code).SetAsync(new Dictionary<string, object?>
        {
            ["isUsed"] = true,
            ["date"] = FieldValue.ServerTimestamp,
            ["deviceIdentifier"] = "device-1",
            ["type"] = 3,
        });
        await Task.WhenAll(update, gift, claim);

        UserData user = (await doc.GetSnapshotAsync()).ConvertTo<UserData>();
        Assert.True(user.prizeRedeemed);
        Assert.Equal("Bağdat Cd. 1, İstanbul", user.shippingInfo.fullAddress);
        Assert.Equal("", user.prizeCode);
        DocumentSnapshot joker = await client.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync();
        // The claim is a set, so the provisioned "extra" must have gone along with the other old
        // fields.
        Assert.False(joker.ContainsField("extra"));
        Assert.True(joker.GetBool("isUsed"));
        Assert.Equal(AutoId.DocumentIdLength, (await gift).Id.Length);
    }

    [Fact]
    public async Task Concurrent_updates_of_different_fields_are_all_kept()
    {
        (_, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["start"] = true });
        DocumentReference[] writers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => SameUserElsewhereAsync(email, user.UserId)));
        // Three writers send eight updates each, with field names that do not overlap. With
        // "start" that makes 1 + 3 * 8 = 25 fields; a store that wrote back whole documents from
        // old reads would lose some.
        await Task.WhenAll(writers.SelectMany((writer, w) => Enumerable.Range(0, 8).Select(i => writer.UpdateAsync($"w{w}_{i}", i))));

        DocumentSnapshot s = await doc.GetSnapshotAsync();
        Assert.Equal(1 + 3 * 8, s.FieldNames.Count);
        Assert.Equal(7, s.GetInt("w2_7"));
    }

    [Fact]
    public async Task Persistence_is_switched_on_before_first_use_and_fixed_afterwards()
    {
        (ICloudBackend client, _, DocumentReference doc, _) = await SignedInAsync();
        // Signing in and making a reference do not count as first use, so the setting can still be
        // changed here. The read that follows fixes it, and a later change throws.
        client.Firestore.Settings.PersistenceEnabled = true;
        Assert.True(client.Firestore.Settings.PersistenceEnabled);
        await doc.GetSnapshotAsync();
        Assert.Throws<InvalidOperationException>(() => client.Firestore.Settings.PersistenceEnabled = false);
    }

    [Fact]
    public async Task Awaits_resume_on_the_callers_context_and_retried_bodies_run_there_too()
    {
        (ICloudBackend client, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        DocumentReference elsewhere = await SameUserElsewhereAsync(email, user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 1 });

        // Runs the body on one thread with its own context, so a continuation that resumes
        // elsewhere shows up as another thread id.
        using var loop = new SingleThreadContext();
        var bodyThreads = new List<int>();
        int afterThread = await loop.Run(async () =>
        {
            await doc.GetSnapshotAsync();
            Assert.Equal(loop.ThreadId, Environment.CurrentManagedThreadId);
            await client.Firestore.RunTransactionAsync(async tx =>
            {
                bodyThreads.Add(Environment.CurrentManagedThreadId);
                DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
                // Only the first run provokes a conflict, so that there is a second run whose
                // thread can be checked too.
                if (bodyThreads.Count == 1)
                {
                    await elsewhere.UpdateAsync("n", 5);
                }

                tx.Update(doc, "n", s.GetLong("n") + 1);
            });
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal(2, bodyThreads.Count);
        Assert.All(bodyThreads, id => Assert.Equal(loop.ThreadId, id));
        Assert.Equal(loop.ThreadId, afterThread);
        // The first run read 1 and was refused after the other client stored 5; the second read 5
        // and stored 6.
        Assert.Equal(6, (await doc.GetSnapshotAsync()).GetLong("n"));
    }

    /// <summary>
    /// A union keeps the stored list as it is, duplicates included, and appends each new element
    /// once at the end. A remove takes out all matching elements. When the field is absent, null or
    /// not a list, both start from an empty list.
    /// </summary>
    [Fact]
    public async Task List_transforms_apply_to_what_is_stored_at_commit()
    {
        (_, _, DocumentReference doc, _) = await SignedInAsync();
        var point = new Dictionary<string, object?> { ["x"] = 1, ["y"] = "b" };
        // Equal to point in spite of the other key order and 1.0 in place of 1. In the same way a
        // union of 1.0, 2, null, null with the stored 1, 2.5 skips 1.0, then adds 2 and a single
        // null.
        var samePoint = new Dictionary<string, object?> { ["y"] = "b", ["x"] = 1.0 };

        // Field: stored value (absent when missing), the transform, what the field holds afterwards.
        (string Field, object? Stored, FieldValue Transform, object?[] Expected)[] cases =
        [
            ("missingUnion", Missing, FieldValue.ArrayUnion("LJ01", "LJ02"), ["LJ01", "LJ02"]),
            ("union", new object?[] { "LJ01", "LJ02" }, FieldValue.ArrayUnion("LJ02", "LJ03", "LJ03", "LJ01", "LJ04"), ["LJ01", "LJ02", "LJ03", "LJ04"]),
            ("unionKeepsStoredDuplicates", new object?[] { "a", "a" }, FieldValue.ArrayUnion("a", "b"), ["a", "a", "b"]),
            ("notAListUnion", "LJ01", FieldValue.ArrayUnion("LJ09"), ["LJ09"]),
            ("nullUnion", null, FieldValue.ArrayUnion(), []),
            ("numbersByValue", new object?[] { 1L, 2.5 }, FieldValue.ArrayUnion(1.0, 2, null, null), [1L, 2.5, 2L, null]),
            ("mapsByValue", new object?[] { point }, FieldValue.ArrayUnion(samePoint, new Dictionary<string, object?> { ["x"] = 2 }), [point, new Dictionary<string, object?> { ["x"] = 2L }]),
            ("remove", new object?[] { "a", "b", "a", 1L, "c" }, FieldValue.ArrayRemove("a", 1.0, "zz"), ["b", "c"]),
            ("missingRemove", Missing, FieldValue.ArrayRemove("a"), []),
            ("notAListRemove", 7L, FieldValue.ArrayRemove(7L), []),
            ("removeMaps", new object?[] { point, "keep" }, FieldValue.ArrayRemove(samePoint), ["keep"]),
        ];

        var initial = new Dictionary<string, object?> { ["other"] = "untouched" };
        // Compared by reference because null is itself a stored value in one of the cases; only
        // the cases marked Missing are left out of the document.
        foreach ((string field, object? stored, _, _) in cases.Where(c => !ReferenceEquals(c.Stored, Missing)))
        {
            initial[field] = stored;
        }

        await doc.SetAsync(initial);
        // One update carries the transforms of all cases, each on its own field, so they must not
        // affect one another.
        await doc.UpdateAsync(cases.ToDictionary(c => c.Field, c => (object?)c.Transform));
        DocumentSnapshot after = await doc.GetSnapshotAsync();
        foreach ((string field, _, _, object?[] expected) in cases)
        {
            Assert.True(after.ContainsField(field), field);
            Assert.Equal(Canonical(expected), Canonical(after.GetValue<List<object?>>(field)));
        }

        Assert.Equal("untouched", after.GetString("other"));

        // A dotted path reaches into a map; one the document lacks is made.
        await doc.UpdateAsync(new Dictionary<string, object?> { ["nested.finds"] = FieldValue.ArrayUnion("LJ05"), ["fresh.finds"] = FieldValue.ArrayRemove("x") });
        // Both paths lead into maps the document did not have: the union leaves a list with one
        // element, the remove an empty list and not an absent field.
        after = await doc.GetSnapshotAsync();
        Assert.Equal(["LJ05"], after.GetValue<List<string>>("nested.finds"));
        Assert.Empty(after.GetValue<List<string>>("fresh.finds"));
    }

    /// <summary>
    /// Marks a field that is not stored at all, as opposed to one that is stored as null.
    /// </summary>
    private static readonly object Missing = new();
    private static readonly string[] OldFinds = ["old-1", "old-2"];

    /// <summary>
    /// Both sides are turned into stored values and then into JSON text, so lists with nested maps
    /// are compared by content and a failure prints readably.
    /// </summary>
    private static string Canonical(IEnumerable<object?> values) =>
        CloudJson.Serialize(new Dictionary<string, object?> { ["v"] = DocumentFields.ToValue(values) });

    [Fact]
    public async Task List_transforms_of_many_writers_at_once_lose_no_element()
    {
        (_, AuthUser user, DocumentReference doc, string email) = await SignedInAsync();
        await doc.SetAsync(new Dictionary<string, object?> { ["finds"] = OldFinds });
        DocumentReference[] writers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => SameUserElsewhereAsync(email, user.UserId)));

        // Each writer adds its own finds, none having read what the others did; one also takes an old find out.
        await Task.WhenAll(writers.SelectMany((writer, w) => Enumerable.Range(0, 8).Select(i =>
            writer.UpdateAsync("finds", FieldValue.ArrayUnion($"w{w}-{i}")))).Append(writers[0].UpdateAsync("finds", FieldValue.ArrayRemove("old-1"))));

        List<string> finds = (await doc.GetSnapshotAsync()).GetValue<List<string>>("finds");
        // Two old finds plus 3 * 8 new ones make 26, and the one removal leaves 25.
        Assert.Equal(25, finds.Count);
        Assert.DoesNotContain("old-1", finds);
        Assert.Contains("old-2", finds);
        Assert.All(Enumerable.Range(0, 3).SelectMany(w => Enumerable.Range(0, 8).Select(i => $"w{w}-{i}")), f => Assert.Contains(f, finds));
        // How the three writers interleave is not fixed; only the order within each writer is,
        // which is why the finds are sorted out by prefix first.
        for (int w = 0; w < 3; w++)
        {
            // One writer's finds arrive in the order it sent them.
            List<string> own = finds.Where(f => f.StartsWith($"w{w}-", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 8).Select(i => $"w{w}-{i}"), own);
        }
    }

    [Fact]
    public async Task List_transforms_work_in_transactions_batches_and_sets_and_misuse_is_refused()
    {
        (ICloudBackend client, _, DocumentReference doc, _) = await SignedInAsync();
        // In a set there is no earlier list to work on, so the union gives LJ01 once and the
        // remove gives an empty list, also inside a nested map.
        await doc.SetAsync(new Dictionary<string, object?> { ["finds"] = FieldValue.ArrayUnion("LJ01", "LJ01"), ["n"] = 0, ["m"] = new Dictionary<string, object?> { ["l"] = FieldValue.ArrayRemove("z") } });
        DocumentSnapshot set = await doc.GetSnapshotAsync();
        Assert.Equal(["LJ01"], set.GetValue<List<string>>("finds"));
        Assert.Empty(set.GetValue<List<string>>("m.l"));

        await client.Firestore.RunTransactionAsync(async tx =>
        {
            DocumentSnapshot s = await tx.GetSnapshotAsync(doc);
            // The transform and the value computed from the read travel in the same commit. The
            // list goes from LJ01 to LJ01, LJ02 here, and the batch below takes LJ01 out again.
            tx.Update(doc, new Dictionary<string, object?> { ["finds"] = FieldValue.ArrayUnion("LJ02"), ["n"] = s.GetLong("n") + 1 });
        });
        await client.Firestore.StartBatch().Update(doc, new Dictionary<string, object?> { ["finds"] = FieldValue.ArrayRemove("LJ01") }).CommitAsync();
        DocumentSnapshot after = await doc.GetSnapshotAsync();
        Assert.Equal(["LJ02"], after.GetValue<List<string>>("finds"));
        Assert.Equal(1, after.GetLong("n"));

        // An update of a missing document still fails; a transform is no array element and holds no marker.
        DocumentReference missing = client.Firestore.Collection("users").Document(doc.Id + "-none");
        // A transform can create a missing field but not a missing document, in line with other
        // updates.
        await Assert.ThrowsAnyAsync<CloudException>(() => missing.UpdateAsync("finds", FieldValue.ArrayUnion("x")));
        await Fails(ErrorKind.InvalidArgument, () => doc.UpdateAsync("finds", new object[] { FieldValue.ArrayUnion("x") }));
        Assert.Equal(ErrorKind.InvalidArgument, Assert.Throws<CloudException>(() => FieldValue.ArrayUnion(FieldValue.ServerTimestamp)).Kind);
        // A char is not a type that can be stored, and the transform refuses it when it is built,
        // not at the commit.
        Assert.Equal(ErrorKind.InvalidArgument, Assert.Throws<CloudException>(() => FieldValue.ArrayRemove('c')).Kind);
        // The refused calls must have left the list as the batch stored it.
        Assert.Equal(["LJ02"], (await doc.GetSnapshotAsync()).GetValue<List<string>>("finds"));
    }
}
