/*
 * Tests the operator endpoints and their key, the request limits, the settings checked at startup,
 * the health endpoints and the admin tool, all against servers started for the test at hand.
 * Settings are changed through the configure callback of TestServer.StartAsync, so a test that
 * needs other settings starts another server. Several tests check a result twice, in the HTTP or
 * client answer and directly in server.Store, so that a refusal which still wrote something would
 * be noticed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Endpoints;

namespace Quorvi.Server.Tests;

public class OperatorEndpointTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A null key leaves the header out, while an empty string sends it with no value; the tests
    /// need both cases. The caller disposes the returned client.
    /// </summary>
    private HttpClient Operator(string? key = TestServer.OperatorKey)
    {
        HttpClient http = server.Http();
        if (key is not null)
        {
            http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, key);
        }

        return http;
    }

    /// <summary>
    /// A missing or empty key gives 401, and a key that does not match gives 403. The last two rows
    /// show that the whole key is compared, with case. The upper-case row works only while
    /// TestServer.OperatorKey contains a lower-case letter.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode> BadKeys => new()
    {
        { null, HttpStatusCode.Unauthorized },
        { "", HttpStatusCode.Unauthorized },
        { "wrong-key", HttpStatusCode.Forbidden },
        { TestServer.OperatorKey + "x", HttpStatusCode.Forbidden },
        { TestServer.OperatorKey.ToUpperInvariant(), HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task Every_operator_call_needs_the_key(string? key, HttpStatusCode expected)
    {
        using HttpClient http = Operator(key);
        Assert.Equal(expected, (await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 1, count = 3 })).StatusCode);
        Assert.Equal(expected, (await http.GetAsync("/v1/operator/jokers")).StatusCode);
        Assert.Equal(expected, (await http.GetAsync("/v1/operator/gifts")).StatusCode);
        // No gift "abc" exists, yet the answer is 401 or 403 and not 404, so the key is checked
        // before the gift is looked up.
        Assert.Equal(expected, (await http.PostAsync("/v1/operator/gifts/abc/shipped", null)).StatusCode);
        Assert.Empty(await server.Store.ListAsync("Quorvi", null, 10));
    }

    [Fact]
    public async Task Without_a_configured_key_the_operator_endpoints_refuse_everyone()
    {
        // A null key closes the endpoints instead of opening them to all. The key that works on
        // the other test servers gets 403 here.
        await using TestServer keyless = await TestServer.StartAsync(configure: s => s["Operator:Key"] = null);
        using HttpClient http = keyless.Http();
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync("/v1/operator/jokers")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 1, count = 1 })).StatusCode);
        Assert.Empty(await keyless.Store.ListAsync("Quorvi", null, 10));
    }

    [Fact]
    public async Task Operators_provision_codes_see_claims_and_mark_gifts_shipped()
    {
        using HttpClient http = Operator();
        var provisioned = await (await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 4, count = 3 })).Content.ReadFromJsonAsync<ProvisionResponse>();
        Assert.Equal(3, provisioned!.Codes.Count);
        Assert.All(provisioned.Codes, c => Assert.True(JokerCodes.IsWellFormed(c), c));
        // A count of zero is refused and adds no codes, so the totals below still start from
        // three.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("/v1/operator/jokers", new { type = 4, count = 0 })).StatusCode);

        // A device claims one of them.
        await using ServerBackend device = server.Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"op-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        string code = provisioned.Codes[1];
        DocumentReference gift = await device.Firestore.Collection("Gifts").AddAsync(new Dictionary<string, object?>
        {
            ["date"] = FieldValue.ServerTimestamp,
            ["name"] = "Ayşe Yılmaz",
            ["email"] = "ayse@example.com",
            ["phone"] = "05320000000",
            ["address"] = "Atatürk Cd. 5, Ankara",
            ["code"] = code,
            ["type"] = 4,
            ["identifier"] = "device-9",
        });
        // Neither this write nor the gift carries the user id. The ClaimedBy value checked below
        // must therefore come from the account that is signed in.
        await device.Firestore.Collection("Quorvi").Document(code).SetAsync(new Dictionary<string, object?>
        {
            ["isUsed"] = true,
            ["date"] = FieldValue.ServerTimestamp,
            ["deviceIdentifier"] = "device-9",
            ["type"] = 4,
        });

        JsonSerializerOptions json = new(JsonSerializerDefaults.Web);
        var used = await http.GetFromJsonAsync<List<JokerInfo>>("/v1/operator/jokers?used=true", json);
        JokerInfo claimed = Assert.Single(used!);
        Assert.Equal((code, true, "device-9", user.UserId), (claimed.Code, claimed.IsUsed, claimed.DeviceIdentifier, claimed.ClaimedBy));
        // Three codes were provisioned and one was claimed, which leaves two.
        Assert.Equal(2, (await http.GetFromJsonAsync<List<JokerInfo>>("/v1/operator/jokers?used=false", json))!.Count);

        GiftInfo listed = Assert.Single((await http.GetFromJsonAsync<List<GiftInfo>>("/v1/operator/gifts", json))!);
        // The cast gives the null a type, so that the two tuples can be compared. A gift has no
        // shipping time until an operator marks it.
        Assert.Equal((gift.Id, "Ayşe Yılmaz", code, 4, (DateTime?)null), (listed.Id, listed.Name, listed.Code, listed.Type, listed.ShippedAt));

        GiftInfo shipped = (await (await http.PostAsync($"/v1/operator/gifts/{gift.Id}/shipped", null)).Content.ReadFromJsonAsync<GiftInfo>(json))!;
        Assert.NotNull(shipped.ShippedAt);
        GiftInfo again = (await (await http.PostAsync($"/v1/operator/gifts/{gift.Id}/shipped", null)).Content.ReadFromJsonAsync<GiftInfo>(json))!;
        // Marking a gift again returns the first time unchanged, so a repeated call does not move
        // the shipping date.
        Assert.Equal(shipped.ShippedAt, again.ShippedAt);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("/v1/operator/gifts/no-such-gift/shipped", null)).StatusCode);
    }
}

public class LimitTests
{
    [Fact]
    public async Task Joker_reads_are_limited_per_account_and_per_address()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s =>
        {
            s["Limits:JokerReadsPerAccount"] = "3";
            s["Limits:JokerReadsPerAddress"] = "5";
        });
        await using ServerBackend first = server.Client();
        await first.Auth.CreateUserWithEmailAndPasswordAsync($"g-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        CollectionReference jokers = first.Firestore.Collection("Quorvi");
        for (int i = 0; i < 3; i++)
        {
            // These codes do not exist, and reading them still uses up the allowance. Guesses that
            // find nothing count as reads.
            Assert.False((await jokers.Document("JKGUESS" + i).GetSnapshotAsync()).Exists);
        }

        // This fourth read is stopped by the account limit of 3 and is not charged to the address.
        // The address has spent 3 of its 5, so the second account can still make two reads.
        CloudException limited = await Assert.ThrowsAnyAsync<CloudException>(() => jokers.Document("JKGUESS3").GetSnapshotAsync());
        Assert.Equal(ErrorKind.ResourceExhausted, limited.Kind);

        // A second account from the same address gets the address's remaining two reads.
        await using ServerBackend second = server.Client();
        await second.Auth.CreateUserWithEmailAndPasswordAsync($"g-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        await second.Firestore.Collection("Quorvi").Document("JKOTHER1").GetSnapshotAsync();
        await second.Firestore.Collection("Quorvi").Document("JKOTHER2").GetSnapshotAsync();
        // The second account has made only two of its own three reads, so it is the address limit
        // that stops this one.
        Assert.Equal(ErrorKind.ResourceExhausted,
            (await Assert.ThrowsAnyAsync<CloudException>(() => second.Firestore.Collection("Quorvi").Document("JKOTHER3").GetSnapshotAsync())).Kind);

        using HttpClient http = server.Http();
        (_, string token) = await TestServer.SignUpAsync(http);
        // A third account with no reads of its own is refused as well, this time over plain HTTP,
        // where the limit shows as status 429.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        using HttpResponseMessage raw = await http.PostAsync("/v1/documents/get",
            new StringContent(ServerWire.WriteGetRequest(new DocumentPath("Quorvi", "JKRAW")), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, raw.StatusCode);
    }

    [Fact]
    public async Task Sign_in_is_limited_per_account()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:SignInPerAccount"] = "3");
        await using ServerBackend client = server.Client();
        string email = $"s-{Guid.NewGuid():N}@test.quorvi.local";
        await client.Auth.CreateUserWithEmailAndPasswordAsync(email, "Qv-test-password-1");
        // Two guesses are enough for a limit of 3, because creating the account has already used
        // one attempt: 1 + 2 = 3.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(ErrorKind.WrongPassword, (await Assert.ThrowsAnyAsync<CloudException>(() => client.Auth.SignInWithEmailAndPasswordAsync(email, "guess-" + i))).Kind);
        }

        // Even the right password waits now: the limit counts attempts, not failures.
        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => client.Auth.SignInWithEmailAndPasswordAsync(email, "Qv-test-password-1"))).Kind);
        // A new account from the same address still gets in, so one account's spent allowance does
        // not lock out others.
        await using ServerBackend other = server.Client();
        await other.Auth.CreateUserWithEmailAndPasswordAsync($"s-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
    }

    [Fact]
    public async Task Oversized_requests_are_refused_and_nothing_is_written()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:MaxRequestBodyBytes"] = "4096");
        await using ServerBackend client = server.Client();
        AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"b-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        DocumentReference doc = client.Firestore.Collection("users").Document(user.UserId);
        // The value alone is 10,000 characters, well over the 4,096 bytes allowed for a whole
        // request body.
        CloudException e = await Assert.ThrowsAnyAsync<CloudException>(() => doc.SetAsync(new Dictionary<string, object?> { ["big"] = new string('x', 10_000) }));
        Assert.Equal(ErrorKind.ResourceExhausted, e.Kind);
        Assert.False((await server.Store.GetAsync(doc.Path)).Exists);
        // The client stays usable after the refusal, and a body under the limit goes through.
        await doc.SetAsync(new Dictionary<string, object?> { ["small"] = "ok" });
    }
}

public class StartupTests
{
    [Fact]
    public async Task Outside_development_the_server_refuses_to_start_without_a_signing_key()
    {
        // The exception comes out of StartAsync itself, so there is no server to dispose. The
        // message has to name the setting at fault.
        var e = await Assert.ThrowsAnyAsync<OptionsValidationException>(() => TestServer.StartAsync(configure: s => s["Auth:SigningKey"] = null));
        Assert.Contains("Auth:SigningKey", e.Message);
        // Eight zero bytes are valid Base64, so this key is refused for its length and not for its
        // format.
        await Assert.ThrowsAnyAsync<OptionsValidationException>(() => TestServer.StartAsync(configure: s => s["Auth:SigningKey"] = Convert.ToBase64String(new byte[8])));
        // An unknown provider stops the start instead of falling back to a default one.
        await Assert.ThrowsAnyAsync<OptionsValidationException>(() => TestServer.StartAsync(configure: s => s["Storage:Provider"] = "mysql"));
        await Assert.ThrowsAnyAsync<OptionsValidationException>(() => TestServer.StartAsync(configure: s =>
        {
            // Choosing postgres makes the connection string mandatory, and its absence is found at
            // startup rather than on the first query.
            s["Storage:Provider"] = "postgres";
            s["Storage:ConnectionString"] = null;
        }));
    }

    /// <summary>
    /// The second and third keys have 31 and 32 characters, one on each side of the limit.
    /// </summary>
    [Theory]
    [InlineData("short-operator-key", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    public async Task The_server_starts_only_with_an_operator_key_of_at_least_32_characters(string key, bool starts)
    {
        // The task is not awaited here because the two branches treat it differently: one needs
        // the server it returns, the other has to catch its exception.
        Task<TestServer> start = TestServer.StartAsync(configure: s => s["Operator:Key"] = key);
        if (starts)
        {
            await using TestServer server = await start;
            using HttpClient http = server.Http();
            http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, key);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/v1/operator/jokers")).StatusCode);
        }
        else
        {
            var e = await Assert.ThrowsAnyAsync<OptionsValidationException>(() => start);
            Assert.Contains("Operator:Key must be at least 32 characters", e.Message);
        }
    }

    [Fact]
    public async Task Health_reports_live_and_ready_and_a_missing_database_as_not_ready()
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpClient http = server.Http();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/ready")).StatusCode);

        // The connection string is present but leads to no database, so startup succeeds and only
        // readiness fails. Timeout=2 keeps the connection attempt to two seconds.
        await using TestServer broken = await TestServer.StartAsync(postgres: true, configure: s => s["Storage:ConnectionString"] = "Host=127.0.0.1;Port=1;Username=postgres;Timeout=2");
        using HttpClient brokenHttp = broken.Http();
        Assert.Equal(HttpStatusCode.OK, (await brokenHttp.GetAsync("/health/live")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await brokenHttp.GetAsync("/health/ready")).StatusCode);
    }
}

public class AdminToolOnServerTests
{
    [Fact]
    public async Task The_tool_works_against_the_server_with_the_key_from_the_environment()
    {
        await using TestServer server = await TestServer.StartAsync();
        var output = new StringWriter();
        var error = new StringWriter();
        string url = server.BaseAddress.ToString();

        // Runs the tool inside the test process and returns its exit code. The key comes from a
        // lookup function and not from the real environment, so other tests are not affected. The
        // two writers are shared by all runs, and their text adds up until it is cleared.
        int Run(string? key, params string[] args) =>
            new Admin.AdminApp(output, error, name => name == Admin.AdminApp.KeyVariable ? key : null, () => null).RunAsync(args).GetAwaiter().GetResult();

        Assert.Equal(1, Run("wrong", "jokers", "add", "--type", "2", "--count", "2", "--server", url));
        // The second argument makes a failed check print what the tool actually wrote.
        Assert.True(error.ToString().Contains("operator key is wrong"), error.ToString());
        Assert.Empty(await server.Store.ListAsync("Quorvi", null, 10));

        Assert.Equal(0, Run(TestServer.OperatorKey, "jokers", "add", "--type", "2", "--count", "2", "--server", url));
        string[] codes = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The stored ids are looked up among the printed lines, not the other way round, so
        // further lines in the output do no harm.
        Assert.Equal(2, (await server.Store.ListAsync("Quorvi", null, 10)).Count(d => codes.Contains(d.Id)));
        // Cleared so that the row count below can only come from the list command.
        output.GetStringBuilder().Clear();
        Assert.Equal(0, Run(TestServer.OperatorKey, "jokers", "list", "--unused", "--server", url));
        Assert.Contains("2 rows", output.ToString());
        // An empty list is a success, with exit code 0.
        Assert.Equal(0, Run(TestServer.OperatorKey, "gifts", "list", "--server", url));
    }
}
