/*
 * Checks that damaged request bodies are either read or refused, but never turned into a server
 * fault. Both tests draw a valid body from Seeds, pass it through RequestMutator and judge the
 * resulting status. The in-process test gets that status from Read, which takes accepted commits
 * on through StoreAndReadBack; the other test posts to a running TestServer and also inspects its
 * log. The random generators start from Seed, so running with the same value repeats the same
 * inputs.
 */
using System.Net;
using System.Text;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Server.Endpoints;
using Xunit.Abstractions;

namespace Quorvi.Server.Tests.Fuzz;

/// <summary>
/// Mutated valid requests against the server's request readers: in-process in bulk, then a
/// smaller number over real HTTP. Nothing may end in a server fault (a 5xx, or an error in the log).
/// </summary>
public sealed class RequestFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Stands in the seed bodies for the user's id. The HTTP test swaps it for the id of the
    /// account it signed up, so it must be a text that occurs nowhere else in a body; a mutation
    /// that lands inside it leaves nothing to swap.
    /// </summary>
    private const string Me = "u0000000000000000000000000000";

    /// <summary>
    /// The document bodies come from the real wire writers, so they start out valid and follow any
    /// change of format. A draw by index is even over the entries, not over the kinds: of seven,
    /// three are commits and two are gets.
    /// </summary>
    private static readonly (RequestKind Kind, string Body)[] Seeds =
    [
        (RequestKind.Get, ServerWire.WriteGetRequest(new DocumentPath("users", Me))),
        (RequestKind.Get, ServerWire.WriteGetRequest(new DocumentPath("Quorvi", "JKABCDEFGHJKLMNPQR"))),
        (RequestKind.Commit, CloudWire.SerializeCommit(new CommitRequest(
            [DocumentWrite.Set(new DocumentPath("users", Me), new Dictionary<string, object?>
            {
                ["collectedCharacters"] = new[] { "LJ01", "LJ07" }, ["prizeRedeemed"] = false, ["collectionResetCount"] = 3L, ["score"] = 1.5,
                ["lastUpdateTimestamp"] = "2026-12-24 10:00:00", ["when"] = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc),
                ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = "Ayşe Yılmaz", ["phoneNumber"] = "05321234567" },
                ["$odd"] = double.NaN, ["none"] = null,
            })],
            [new ReadVersion(new DocumentPath("users", Me), 4)]))),
        (RequestKind.Commit, CloudWire.SerializeCommit(new CommitRequest(
            [DocumentWrite.Update(new DocumentPath("users", Me), new Dictionary<string, object?>
            {
                ["shippingInfo.fullAddress"] = "Atatürk Cd. 5", ["prizeRedeemed"] = true, ["lastUpdateTimestamp"] = FieldValue.ServerTimestamp, ["old"] = FieldValue.Delete,
            })]))),
        (RequestKind.Commit, CloudWire.SerializeCommit(new CommitRequest(
            [
                DocumentWrite.Create(new DocumentPath("Gifts", "g0000000000000000001"), new Dictionary<string, object?>
                {
                    ["date"] = FieldValue.ServerTimestamp, ["name"] = "Ali", ["email"] = "a@example.com", ["phone"] = "+90", ["address"] = "x",
                    ["code"] = "JKABCDEFGHJKLMNPQR", ["type"] = 2L, ["identifier"] = "device-1",
                }),
                DocumentWrite.Set(new DocumentPath("Quorvi", "JKABCDEFGHJKLMNPQR"), TestServer.ClaimFields()),
                DocumentWrite.Delete(new DocumentPath("users", Me)),
            ],
            [new ReadVersion(new DocumentPath("Quorvi", "JKABCDEFGHJKLMNPQR"), 1)]))),
        (RequestKind.Credentials, "{\"email\":\"device-1@devices.test.quorvi.local\",\"password\":\"Qv-test-password-1\"}"),
        (RequestKind.Provision, "{\"type\":2,\"count\":1}"),
    ];

    /// <summary>
    /// An unset or non-integer variable falls back to the fixed number, so runs are repeatable by
    /// default.
    /// </summary>
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("QUORVI_FUZZ_SEED"), out int s) ? s : 20261224;

    /// <summary>The status a body would be answered with by the reader of its endpoint (200 when it reads).</summary>
    private static (int Status, Exception? Error) Read(RequestKind kind, string body)
    {
        try
        {
            switch (kind)
            {
                case RequestKind.Get:
                    RequestReaders.Get(body);
                    break;
                case RequestKind.Commit:
                    // The other readers are done once they return. A commit is carried further,
                    // because a value may pass the reader and still fail when it is applied or
                    // stored.
                    StoreAndReadBack(RequestReaders.Commit(body));
                    break;
                case RequestKind.Credentials:
                    RequestReaders.Credentials(body);
                    break;
                default:
                    RequestReaders.Provision(body);
                    break;
            }

            return (200, null);
        }
        catch (Exception e)
        {
            // The exception goes through the server's own mapping, so a refusal yields its 4xx and
            // only an unforeseen exception shows up as a 5xx. It is returned as well, for the
            // fault message.
            return (ErrorAnswers.Of(e).Status, e);
        }
    }

    /// <summary>What a store does with a commit that was read: each write applied, stored as JSON and read again.</summary>
    private static void StoreAndReadBack(CommitRequest commit)
    {
        // Gives updates something to work on: the nested map lets a dotted name such as
        // "shippingInfo.fullAddress" meet an existing parent. Other kinds of write are applied to
        // null.
        var existing = new Dictionary<string, object?> { ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = "x" }, ["n"] = 1L };
        foreach (DocumentWrite write in commit.Writes)
        {
            Dictionary<string, object?>? body = FieldUpdates.Apply(write, write.Kind == DocumentWriteKind.Update ? existing : null, DateTime.UtcNow);
            // A null result means the write leaves no document, so there is nothing to store.
            if (body is null)
            {
                continue;
            }

            string stored = CloudJson.Serialize(body);
            // Apply and Serialize stay outside this try, so their exceptions keep their own type
            // and status. Only a failure to read back is wrapped.
            try
            {
                CloudJson.Deserialize(stored);
            }
            catch (Exception e)
            {
                // Accepted but unreadable afterwards is the server's fault, whatever the read says.
                throw new InvalidOperationException("A stored body cannot be read back: " + e.Message, e);
            }
        }
    }

    [Fact]
    public void Over_100000_mutated_requests_read_in_process_end_in_no_server_fault()
    {
        // The mutator has its own generator, apart from the one that picks seed bodies. Both
        // advance on each pass, so a failing input is reached again only by running the loop from
        // the start.
        var mutator = new RequestMutator(Seed);
        var random = new Random(Seed);
        int total = 120_000, accepted = 0;
        var faults = new List<string>();
        for (int i = 0; i < total; i++)
        {
            (RequestKind kind, string seedBody) = Seeds[random.Next(Seeds.Length)];
            string body = mutator.Mutate(seedBody);
            (int status, Exception? error) = Read(kind, body);
            // At most ten faults are kept, to keep the message readable. The loop still runs to
            // its end, so a reported count of 10 can mean more.
            if (status >= 500 && faults.Count < 10)
            {
                faults.Add($"{kind} {status} {error?.GetType().Name}: {error?.Message}\n  body: {Shorten(body)}");
            }

            // With 120,000 requests the range checked at the end is 6,000 to 114,000 accepted,
            // both included.
            accepted += status == 200 ? 1 : 0;
        }

        // Written before the assertions, so that the seed is in the output of a failed run too.
        output.WriteLine($"seed {Seed}: {total} requests, {accepted} read, {total - accepted} refused, {faults.Count} faults");
        Assert.True(faults.Count == 0, string.Join('\n', faults));

        // The mutations reach both sides: plenty are refused and plenty still read.
        Assert.InRange(accepted, total / 20, total - total / 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Mutated_requests_over_http_get_no_5xx_and_leave_no_fault_in_the_log(bool postgres)
    {
        var log = new CapturedLog();
        await using TestServer server = await TestServer.StartAsync(postgres, services: log.AddTo);
        using HttpClient http = server.Http();
        (string me, string token) = await TestServer.SignUpAsync(http);
        await server.ProvisionJokerAsync();
        // The two storage runs get different mutations, while the generator below starts the same
        // in both.
        var mutator = new RequestMutator(Seed + (postgres ? 1 : 0));
        var random = new Random(Seed);
        var statuses = new Dictionary<int, int>();
        int sent = 0;
        // Counts requests sent, not bodies made, so a skipped body is replaced by another draw.
        while (sent < 4000)
        {
            (RequestKind kind, string seedBody) = Seeds[random.Next(Seeds.Length)];
            string body = mutator.Mutate(seedBody).Replace(Me, me);

            // Provisioning thousands of codes is an operator's right, but slow; such bodies are left out.
            if (kind == RequestKind.Provision && Read(kind, body).Status == 200 && RequestReaders.Provision(body).Count > 20)
            {
                // The condition calls Read first, so the second parse only sees a body that has
                // already been accepted and cannot throw here. A count of 20 is still sent; 21 is
                // skipped.
                continue;
            }

            // Sign-in and sign-up take the same body, so credentials are split evenly between
            // them.
            string path = kind switch
            {
                RequestKind.Get => "/v1/documents/get",
                RequestKind.Commit => "/v1/documents/commit",
                RequestKind.Credentials => random.Next(2) == 0 ? "/v1/accounts/sign-in" : "/v1/accounts/sign-up",
                _ => "/v1/operator/jokers",
            };
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Both credentials go on every request whatever its path, so none is refused merely
            // for lacking one.
            request.Headers.Authorization = new("Bearer", token);
            request.Headers.Add(OperatorEndpoints.KeyHeader, TestServer.OperatorKey);
            using HttpResponseMessage response = await http.SendAsync(request);
            int status = (int)response.StatusCode;
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            Assert.True(status < 500, $"{path} answered {status} to {Shorten(body)}: {await response.Content.ReadAsStringAsync()}");
            sent++;
        }

        output.WriteLine(string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
        // Catches faults that were logged although the answer itself stayed below 500.
        Assert.Empty(log.Faults);
        Assert.True(statuses.GetValueOrDefault(200) > 0 && statuses.GetValueOrDefault(400) > 0);

        // The server still serves the device afterwards.
        using var get = new HttpRequestMessage(HttpMethod.Post, "/v1/documents/get")
        {
            Content = new StringContent(ServerWire.WriteGetRequest(new DocumentPath("users", me)), Encoding.UTF8, "application/json"),
        };
        get.Headers.Authorization = new("Bearer", token);
        // Accepted commits may have overwritten or deleted this document, so only the status is
        // checked, not the content.
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(get)).StatusCode);
    }

    private static string Shorten(string body) => body.Length <= 400 ? body : body[..400] + "…";
}
