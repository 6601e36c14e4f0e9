/*
 * Runs a real test server and checks what signed-in devices may read and write. Most tests sign up
 * one or more clients, put documents into the store with the server's own helpers, try an
 * operation through a client, and then read the store directly to see what was kept. A few send
 * raw HTTP instead, to control the token, the headers or the exact body. Jokers are claimed in one
 * collection and gifts filed in another, and both are tied to one account through a record for the
 * code. The clock given to the server can be shifted to make sessions expire.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

/// <summary>A clock the test moves forward.</summary>
public sealed class ShiftedClock : TimeProvider
{
    /// <summary>
    /// Added to the real time on each reading. It starts at zero, and a test may set it back as
    /// well as forward.
    /// </summary>
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own clock, client list and
/// server, and a shifted clock cannot reach another test.
/// </summary>
public class AccessRuleTests : IAsyncLifetime
{
    private const string Password = "Qv-test-password-1";
    private static readonly string[] OneCharacter = ["LJ01"];
    private readonly ShiftedClock clock = new();
    private readonly List<ServerBackend> clients = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestServer server = null!;

    /// <summary>
    /// The clock is registered as the server's TimeProvider, so a test ages sessions just by
    /// setting Offset.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));

    public async Task DisposeAsync()
    {
        // Clients go first, while the server they talk to is still running.
        foreach (ServerBackend client in clients)
        {
            await client.DisposeAsync();
        }

        await server.DisposeAsync();
    }

    /// <summary>
    /// Stands for one device with an account of its own. The random address avoids a clash when a
    /// test signs up several. The client is added to the list before sign-up, so it is disposed
    /// even if that call fails.
    /// </summary>
    private async Task<(ServerBackend Client, AuthUser User)> DeviceAsync()
    {
        ServerBackend client = server.Client();
        clients.Add(client);
        AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"d-{Guid.NewGuid():N}@test.quorvi.local", Password);
        return (client, user);
    }

    /// <summary>
    /// A complete gift record that the server accepts. The type has to match that of the joker,
    /// which is 2 for those the helper provisions, and the bad cases below are made by changing
    /// this record.
    /// </summary>
    private static Dictionary<string, object?> Gift(string code, int type = 2) => new()
    {
        ["date"] = FieldValue.ServerTimestamp,
        ["name"] = "Ali Veli",
        ["email"] = "ali@example.com",
        ["phone"] = "05321234567",
        ["address"] = "Bağdat Cd. 1, İstanbul",
        ["code"] = code,
        ["type"] = type,
        ["identifier"] = "device-1",
    };

    /// <summary>
    /// Accepts any exception derived from CloudException and then compares the kind, so a failure
    /// for some other reason does not pass as a refusal.
    /// </summary>
    private static async Task Refused(ErrorKind kind, Func<Task> action)
    {
        CloudException e = await Assert.ThrowsAnyAsync<CloudException>(action);
        Assert.Equal(kind, e.Kind);
    }

    /// <summary>
    /// Reads straight from the server's store, past the access rules, to show what was really kept.
    /// </summary>
    private async Task<DocumentSnapshot> Stored(string collection, string id) => await server.Store.GetAsync(new DocumentPath(collection, id));

    [Fact]
    public async Task Another_accounts_user_document_can_be_neither_read_nor_written()
    {
        (ServerBackend owner, AuthUser ownerUser) = await DeviceAsync();
        (ServerBackend other, _) = await DeviceAsync();
        DocumentReference ownDoc = owner.Firestore.Collection("users").Document(ownerUser.UserId);
        await ownDoc.SetAsync(new Dictionary<string, object?> { ["collectedCharacters"] = OneCharacter });
        // Taken after the owner's own write. Any foreign write that got through would change it,
        // even one that stored equal values.
        long version = (await Stored("users", ownerUser.UserId)).Version;

        DocumentReference foreign = other.Firestore.Collection("users").Document(ownerUser.UserId);
        await Refused(ErrorKind.PermissionDenied, () => foreign.GetSnapshotAsync());
        await Refused(ErrorKind.PermissionDenied, () => foreign.SetAsync(new Dictionary<string, object?> { ["collectedCharacters"] = Array.Empty<string>() }));
        await Refused(ErrorKind.PermissionDenied, () => foreign.UpdateAsync("prizeRedeemed", true));
        await Refused(ErrorKind.PermissionDenied, () => foreign.DeleteAsync());
        // The refusal may come at the read or at the commit. Either way it has to reach the caller
        // as the same kind of error.
        await Refused(ErrorKind.PermissionDenied, () => other.Firestore.RunTransactionAsync(async tx =>
        {
            await tx.GetSnapshotAsync(foreign);
            tx.Update(foreign, "prizeRedeemed", true);
        }));

        Assert.Equal(version, (await Stored("users", ownerUser.UserId)).Version);
    }

    /// <summary>
    /// The last name belongs to no feature, which checks that a collection is closed unless a rule
    /// opens it.
    /// </summary>
    public static TheoryData<string> HiddenCollections => new() { "Gifts", "JokerClaims", "WriteReceipts", "anything" };

    [Theory]
    [MemberData(nameof(HiddenCollections))]
    public async Task Other_collections_are_closed_to_devices(string collection)
    {
        (ServerBackend client, _) = await DeviceAsync();
        string id = "x" + Guid.NewGuid().ToString("N");
        // The document exists before the device asks, so the refusal cannot be put down to a
        // missing one.
        await server.ProvisionAsync(collection, id, new Dictionary<string, object?> { ["secret"] = 1 });
        DocumentReference doc = client.Firestore.Collection(collection).Document(id);
        await Refused(ErrorKind.PermissionDenied, () => doc.GetSnapshotAsync());
        await Refused(ErrorKind.PermissionDenied, () => doc.UpdateAsync("secret", 2));
        await Refused(ErrorKind.PermissionDenied, () => doc.DeleteAsync());
        Assert.Equal(1, (await Stored(collection, id)).GetInt("secret"));
    }

    [Fact]
    public async Task Jokers_are_read_by_id_but_cannot_be_listed_or_provisioned_by_devices()
    {
        (ServerBackend client, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        // Reading works for a device that knows the code, and this also fixes the type of
        // provisioned jokers at 2.
        Assert.Equal(2, (await client.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync()).GetInt("type"));

        using HttpClient http = server.Http();
        (_, string token) = await TestServer.SignUpAsync(http);
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // A device token is valid but does not count for the operator route, while the collection
        // path below is not found at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/operator/jokers")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/v1/documents/Quorvi")).StatusCode);

        string fresh = "JK" + Guid.NewGuid().ToString("N")[..16];
        // The claim itself is well formed, so what is refused is the unknown code. Otherwise a
        // device could make up a winning joker.
        await Refused(ErrorKind.PermissionDenied, () => client.Firestore.Collection("Quorvi").Document(fresh).SetAsync(TestServer.ClaimFields()));
        // Creating an unused joker, to be claimed later, is refused as well.
        await Refused(ErrorKind.PermissionDenied, () => client.Firestore.Collection("Quorvi").Document(fresh).CreateAsync(new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 9 }));
        Assert.False((await Stored("Quorvi", fresh)).Exists);
    }

    [Fact]
    public async Task A_claimed_joker_shows_other_devices_only_whether_it_is_used_and_its_type()
    {
        (ServerBackend winner, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        await winner.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields(device: "winner-device-4f1c"));

        (ServerBackend other, _) = await DeviceAsync();
        DocumentSnapshot seen = await other.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync();
        // Sorted by ordinal order so that the comparison does not depend on the order in which
        // fields arrive.
        Assert.Equal(["isUsed", "type"], seen.FieldNames.Order(StringComparer.Ordinal));
        Assert.Equal((true, 2), (seen.GetBool("isUsed"), seen.GetInt("type")));

        // Nothing on the wire names the winner or says when the claim was made.
        using HttpClient http = server.Http();
        (_, string token) = await TestServer.SignUpAsync(http);
        // Asks over plain HTTP with a third account, because the client's snapshot shows only what
        // it has parsed and not everything that was sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/get")
        {
            Content = new StringContent(ServerWire.WriteGetRequest(new DocumentPath("Quorvi", code)), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        using HttpResponseMessage response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        DocumentSnapshot stored = await Stored("Quorvi", code);
        Assert.DoesNotContain("winner-device-4f1c", body);
        // The claim also sets the document's update time, which would give the moment away. It is
        // looked for as text with all seven fraction digits.
        Assert.DoesNotContain(stored.UpdateTime!.Value.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture), body);

        // The store, and through it the operators, keep every field of the claim.
        Assert.Equal(["date", "deviceIdentifier", "isUsed", "type"], stored.FieldNames.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each entry differs from a valid claim in one point. The index initialisers work on a copy of
    /// the valid fields, adding a key or replacing one. The time sent by a client is refused even
    /// when it is right, because only the server timestamp marker will do.
    /// </summary>
    public static TheoryData<string, Func<string, object>> BadClaims => new()
    {
        { "isUsed false", _ => new Dictionary<string, object?> { ["isUsed"] = false, ["date"] = FieldValue.ServerTimestamp, ["deviceIdentifier"] = "d", ["type"] = 2 } },
        { "extra field", _ => new Dictionary<string, object?>(TestServer.ClaimFields()) { ["bonus"] = 1 } },
        { "missing field", _ => new Dictionary<string, object?> { ["isUsed"] = true, ["date"] = FieldValue.ServerTimestamp, ["type"] = 2 } },
        { "client time", _ => new Dictionary<string, object?>(TestServer.ClaimFields()) { ["date"] = DateTime.UtcNow } },
        { "other prize type", _ => TestServer.ClaimFields(type: 5) },
    };

    [Theory]
    [MemberData(nameof(BadClaims))]
    public async Task A_joker_is_written_only_as_an_exact_claim(string why, Func<string, object> claim)
    {
        (ServerBackend client, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        DocumentReference joker = client.Firestore.Collection("Quorvi").Document(code);
        await Refused(ErrorKind.PermissionDenied, () => joker.SetAsync(claim(code)));
        // True is the value a claim would set, yet a partial update is refused: the joker changes
        // only through the whole claim.
        await Refused(ErrorKind.PermissionDenied, () => joker.UpdateAsync("isUsed", true));
        await Refused(ErrorKind.PermissionDenied, () => joker.DeleteAsync());
        DocumentSnapshot stored = await Stored("Quorvi", code);
        Assert.False(stored.GetBool("isUsed"), why);
        // A refused claim must leave no claim record, or the code would stay reserved for an
        // account that got nothing.
        Assert.False((await Stored("JokerClaims", code)).Exists);
    }

    /// <summary>
    /// Each entry gets the code provisioned by the test and breaks one rule. The nine field case
    /// adds a null, which still counts as a field. The unknown code case ignores its argument and
    /// names a code that was never provisioned.
    /// </summary>
    public static TheoryData<string, Func<string, Dictionary<string, object?>>> BadGifts => new()
    {
        { "seven fields", code => Gift(code).Where(kv => kv.Key != "phone").ToDictionary() },
        { "nine fields", code => new Dictionary<string, object?>(Gift(code)) { ["shippedAt"] = null } },
        { "unknown code", _ => Gift("JK-NOPE-" + Guid.NewGuid().ToString("N")) },
        { "other prize type", code => Gift(code, type: 7) },
        { "name not a text", code => new Dictionary<string, object?>(Gift(code)) { ["name"] = 5 } },
    };

    [Theory]
    [MemberData(nameof(BadGifts))]
    public async Task Gift_records_are_created_only_with_their_eight_fields_for_a_real_code(string why, Func<string, Dictionary<string, object?>> gift)
    {
        (ServerBackend client, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        await Refused(ErrorKind.PermissionDenied, () => client.Firestore.Collection("Gifts").AddAsync(gift(code)));
        Assert.DoesNotContain(await server.Store.ListAsync("Gifts", null, 500), g => g.GetString("code") == code);
        // A refused gift must not reserve the code. The good gift below, filed with the same code,
        // depends on that.
        Assert.False((await Stored("JokerClaims", code)).Exists, why);

        // A good one is taken, and then can be neither changed nor read back.
        DocumentReference added = await client.Firestore.Collection("Gifts").AddAsync(Gift(code));
        // Even the account that filed the gift is refused, since the record holds a name, phone
        // and address and can only be created.
        await Refused(ErrorKind.PermissionDenied, () => added.GetSnapshotAsync());
        await Refused(ErrorKind.PermissionDenied, () => added.UpdateAsync("name", "Veli Ali"));
        // The same content is sent again, so it is the overwriting that is refused and not the
        // fields.
        await Refused(ErrorKind.PermissionDenied, () => added.SetAsync(Gift(code)));
        await Refused(ErrorKind.PermissionDenied, () => added.DeleteAsync());
        Assert.Equal("Ali Veli", (await Stored("Gifts", added.Id)).GetString("name"));
    }

    [Fact]
    public async Task A_code_claimed_by_one_account_yields_nothing_for_another()
    {
        (ServerBackend winner, _) = await DeviceAsync();
        (ServerBackend loser, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        // This first claim ties the code to the winner's account. Everything after it is judged by
        // that account.
        await winner.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields(device: "winner"));
        await winner.Firestore.Collection("Gifts").AddAsync(Gift(code));

        // The same device claiming again still succeeds and files a second gift.
        await winner.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields(device: "winner"));
        // AddAsync picks a new id each time, so this is a second document and not a rewrite of the
        // first.
        await winner.Firestore.Collection("Gifts").AddAsync(Gift(code));

        // Another account sending the claim text with the winner's device id gains nothing.
        await Refused(ErrorKind.PermissionDenied, () => loser.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields(device: "winner")));
        // The gift is complete and its code is real, so only the account stands in the way. The
        // device id in a claim is plain text anyone can copy and proves nothing.
        await Refused(ErrorKind.PermissionDenied, () => loser.Firestore.Collection("Gifts").AddAsync(Gift(code)));

        // Both gifts are the winner's, so the refused one was not stored.
        Assert.Equal(2, (await server.Store.ListAsync("Gifts", null, 500)).Count(g => g.GetString("code") == code));
        Assert.Equal("winner", (await Stored("Quorvi", code)).GetString("deviceIdentifier"));
    }

    [Fact]
    public async Task A_gift_filed_first_reserves_the_code_for_its_account()
    {
        (ServerBackend first, AuthUser firstUser) = await DeviceAsync();
        (ServerBackend second, _) = await DeviceAsync();
        string code = await server.ProvisionJokerAsync();
        await first.Firestore.Collection("Gifts").AddAsync(Gift(code));
        // Filing the gift writes a record under the code with the account's id, before the joker
        // itself is touched.
        Assert.Equal(firstUser.UserId, (await Stored("JokerClaims", code)).GetString("userId"));

        // Refused although the joker is still unused, because the reservation is checked and not
        // just the isUsed field.
        await Refused(ErrorKind.PermissionDenied, () => second.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields()));
        Assert.False((await Stored("Quorvi", code)).GetBool("isUsed"));
        // The reservation does not block its own account, so gift and claim may come in either
        // order.
        await first.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields());
        Assert.True((await Stored("Quorvi", code)).GetBool("isUsed"));
    }

    [Fact]
    public async Task A_code_already_used_without_a_recorded_claim_is_refused()
    {
        (ServerBackend client, _) = await DeviceAsync();
        string code = "JK" + Guid.NewGuid().ToString("N")[..16];
        // Written directly, so the joker is marked as used while no record says by whom. With no
        // account to match, the server refuses both steps rather than guess.
        await server.ProvisionAsync("Quorvi", code, new Dictionary<string, object?> { ["isUsed"] = true, ["type"] = 2 });
        await Refused(ErrorKind.PermissionDenied, () => client.Firestore.Collection("Quorvi").Document(code).SetAsync(TestServer.ClaimFields()));
        await Refused(ErrorKind.PermissionDenied, () => client.Firestore.Collection("Gifts").AddAsync(Gift(code)));
    }

    [Fact]
    public async Task Missing_bad_tampered_and_expired_tokens_are_refused()
    {
        using HttpClient http = server.Http();
        (string userId, string token) = await TestServer.SignUpAsync(http);
        // Starts at 1 while each attempt below writes 2, so the stored number tells whether any of
        // them got through.
        await server.ProvisionAsync("users", userId, new Dictionary<string, object?> { ["n"] = 1 });

        // Sends the same valid write each time with only the token changed. With null no header is
        // sent at all.
        async Task<HttpStatusCode> Write(string? bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit")
            {
                Content = new StringContent(CloudWire.SerializeCommit(new CommitRequest([DocumentWrite.Set(new DocumentPath("users", userId), new Dictionary<string, object?> { ["n"] = 2 })])),
                    Encoding.UTF8, "application/json"),
            };
            if (bearer is not null)
            {
                request.Headers.Authorization = new("Bearer", bearer);
            }

            using HttpResponseMessage response = await http.SendAsync(request);
            return response.StatusCode;
        }

        string[] parts = token.Split('.');
        // Base64 of another user id without its padding, to stand in the first of the token's four
        // parts while the rest stays as issued.
        string otherUser = Convert.ToBase64String(Encoding.UTF8.GetBytes("someone-else-entirely-000000")).TrimEnd('=');
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(null));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write("not-a-token"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(string.Join('.', otherUser, parts[1], parts[2], parts[3])));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(string.Join('.', parts[0], parts[1], "999999999999999999", parts[3])));
        // Changes the last character but one, to B if it is A and to A otherwise, so the result
        // always differs. The very last character of unpadded Base64 can hold unused bits, and a
        // change there might decode to the same bytes.
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1]));
        clock.Offset = TimeSpan.FromDays(2);
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(token));
        // None of the six refused attempts changed the document.
        Assert.Equal(1, (await Stored("users", userId)).GetInt("n"));

        clock.Offset = TimeSpan.Zero;
        // The untouched token works again once the clock is back, which shows that time alone made
        // it fail and that the refusals did not use it up.
        Assert.Equal(HttpStatusCode.OK, await Write(token));
    }

    [Fact]
    public async Task A_client_renews_an_expired_session_by_itself()
    {
        (ServerBackend client, AuthUser user) = await DeviceAsync();
        DocumentReference doc = client.Firestore.Collection("users").Document(user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["n"] = 1 });
        // The same shift that made the raw token fail above. Here the client has to get a new
        // session without the test signing in again.
        clock.Offset = TimeSpan.FromDays(2);
        await doc.UpdateAsync("n", 2);
        Assert.Equal(2, (await doc.GetSnapshotAsync()).GetInt("n"));
    }

    [Fact]
    public async Task A_resent_commit_is_applied_once()
    {
        using HttpClient http = server.Http();
        (string userId, string token) = await TestServer.SignUpAsync(http);
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        string code = await server.ProvisionJokerAsync();
        // Serialised once, before the loop, so both sends carry the same gift id and the same
        // bytes.
        string body = CloudWire.SerializeCommit(new CommitRequest([DocumentWrite.Create(new DocumentPath("Gifts", AutoId.NewDocumentId()), Gift(code))]));
        var answers = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // A request message can be sent only once, so each pass needs a new one around the
            // same body.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/commit") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // The equal write id marks the second request as a repeat of the first, as when a
            // client resends after losing the answer.
            request.Headers.Add(ServerWire.WriteIdHeader, "resend-1");
            using HttpResponseMessage response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            answers.Add(await response.Content.ReadAsStringAsync());
        }

        // The repeat gets the first answer again, so a client cannot tell, and need not care,
        // which of its sends was applied.
        Assert.Equal(answers[0], answers[1]);
        Assert.Single(await server.Store.ListAsync("Gifts", null, 500), g => g.GetString("code") == code);
        Assert.False(string.IsNullOrEmpty(userId));
    }
}
