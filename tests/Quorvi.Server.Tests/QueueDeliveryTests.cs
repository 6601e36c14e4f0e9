/*
 * Checks that writes queued on a client device reach the server once and in order despite
 * transient trouble. A FaultFront joins the server as a startup filter: its Plan chooses from
 * request path and number whether to fail, delay or pass a request, and its Seen list records what
 * came when. These tests sign in first, set the plan, queue writes through ServerBackend, then
 * read server.Store for the outcome. Two tests have no front: there the server itself refuses
 * forbidden or oversized writes, which must land in RefusedWrites without stopping later ones.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

/// <summary>Queued writes against a busy, failing or attacked server: only a refusal for good ends one.</summary>
public class QueueDeliveryTests
{
    private const string Password = "Qv-test-password-1";
    private const string Commit = "/v1/documents/commit";
    private const string SignIn = "/v1/accounts/sign-in";

    /// <summary>
    /// Records of one test share the code and differ in name, so GiftsWithCode can compare their
    /// count with the number of writes queued.
    /// </summary>
    private static Dictionary<string, object?> Gift(string code, int n) => GiftRecords.For(code, name: "Ali Veli " + n);

    /// <summary>
    /// Reads the store itself, not through the front, so a fault plan cannot disturb the count. A
    /// count too low means a lost write, one too high a write applied twice.
    /// </summary>
    private static async Task<int> GiftsWithCode(TestServer server, string code) =>
        (await server.Store.ListAsync("Gifts", null, 1000)).Count(g => g.GetString("code") == code);

    /// <summary>
    /// Each row pairs a fault name known to PlanFor with the number of writes to queue. The ending
    /// "too slow" has a meaning of its own: the test shortens the client's time-out for such rows.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        { "commit 429", 50 },
        { "commit 500", 20 },
        { "commit 503", 20 },
        { "commit too slow", 3 },
        { "proxy page 404", 5 },
        { "renewal 429", 5 },
        { "renewal 500", 5 },
        { "renewal too slow", 3 },
    };

    /// <summary>The client's time-out in the rows that hold answers, and how long they hold them.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.5), SlowAnswer = TimeSpan.FromSeconds(2.5);

    /// <summary>
    /// Turns a row's name into a function of request path and request number, which returns the
    /// fault to inject or null to let the request through. An unknown name throws, so a new row in
    /// Faults needs an arm here.
    /// </summary>
    private static Func<string, int, Fault?> PlanFor(string fault) => fault switch
    {
        // Every other commit attempt fails: each write meets the fault once.
        "commit 429" => (p, n) => p == Commit && n % 2 == 0 ? new Fault(429) : null,
        "commit 500" => (p, n) => p == Commit && n % 2 == 0 ? new Fault(500) : null,
        "commit 503" => (p, n) => p == Commit && n % 2 == 0 ? new Fault(503) : null,
        // Something in between answers for the server while it is being replaced.
        "proxy page 404" => (p, n) => p == Commit && n % 2 == 0 ? new Fault(404, Page: "<html><body>404 Not Found</body></html>") : null,
        // Held past the client's time-out, then applied anyway: the resend must not apply it twice.
        "commit too slow" => (p, n) => p == Commit && n < 2 ? new Fault(Hold: SlowAnswer) : null,
        // The session is refused once, and then renewing it fails a few times.
        "renewal 429" => (p, n) => p == Commit && n == 0 ? new Fault(401) : p == SignIn && n < 4 ? new Fault(429) : null,
        "renewal 500" => (p, n) => p == Commit && n == 0 ? new Fault(401) : p == SignIn && n < 4 ? new Fault(500) : null,
        "renewal too slow" => (p, n) => p == Commit && n == 0 ? new Fault(401) : p == SignIn && n < 2 ? new Fault(Hold: SlowAnswer) : null,
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Queued_writes_survive_transient_failures_and_arrive_exactly_once(string fault, int writes)
    {
        // As an IStartupFilter the front can place itself ahead of the server's own request
        // handling. The test keeps the reference so that it can change Plan while the server runs.
        var front = new FaultFront();
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<IStartupFilter>(front));
        string email = $"q-{Guid.NewGuid():N}@test.quorvi.local";
        await using (ServerBackend setup = server.Client())
        {
            await setup.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        }

        ServerBackendOptions options = TestServer.FastClient();
        // These rows hold for 2.5 s, so a time-out of 1.5 s makes the client give up while the
        // request is still held. Other rows keep the time-out that FastClient sets.
        if (fault.EndsWith("too slow", StringComparison.Ordinal))
        {
            options.RequestTimeout = Patience;
        }

        await using ServerBackend device = server.Client(options: options);
        await device.Auth.SignInWithEmailAndPasswordAsync(email, Password);

        // Set only after account creation and sign-in, so that the faults strike the queued
        // commits and the session renewal, not the preparation.
        front.Plan = PlanFor(fault);
        string code = await server.ProvisionJokerAsync(type: 1);
        // The collection expression runs the lazy Select to its end, so all the writes are started
        // before the first is awaited and the faults meet a filled queue.
        Task[] queued = [.. Enumerable.Range(0, writes).Select(n => (Task)device.Firestore.Collection("Gifts").AddAsync(Gift(code, n)))];
        // A write refused for good would fault its task and fail the test here. A queue that is
        // stuck ends in a TimeoutException after 60 s instead of hanging the run.
        await Task.WhenAll(queued).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(writes, await GiftsWithCode(server, code));
        // Arrival alone is not enough: a write still counted as pending has not been settled on
        // the device, even if the server has it.
        Assert.Equal(0, device.PendingWriteCount);
        Assert.Contains(front.Seen, s => s.Status != 0 || s.Path == Commit);
    }

    [Fact]
    public async Task A_429_with_retry_after_holds_the_queue_that_long()
    {
        var front = new FaultFront();
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<IStartupFilter>(front));
        await using ServerBackend device = server.Client();
        await device.Auth.CreateUserWithEmailAndPasswordAsync($"ra-{Guid.NewGuid():N}@test.quorvi.local", Password);

        // Only the first commit is refused, and its Retry-After header is in seconds. The check
        // below asks for 1.9 s rather than 2 to leave room for timing.
        front.Plan = (p, n) => p == Commit && n == 0 ? new Fault(429, RetryAfter: "2") : null;
        string code = await server.ProvisionJokerAsync(type: 1);
        await device.Firestore.Collection("Gifts").AddAsync(Gift(code, 0)).WaitAsync(TimeSpan.FromSeconds(30));

        var commits = front.Seen.Where(s => s.Path == Commit).ToList();
        // One refused attempt and one resend. A third commit would mean that the client also tried
        // during the wait it was told to keep.
        Assert.Equal(2, commits.Count);
        // The client's own back-off is at most 0.2 s here; only the header explains a longer wait.
        Assert.True(commits[1].At - commits[0].At >= TimeSpan.FromSeconds(1.9), $"resent after {(commits[1].At - commits[0].At).TotalSeconds:0.00} s");
        Assert.Equal(1, await GiftsWithCode(server, code));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Wrong_sign_ins_by_an_attacker_do_not_lose_the_devices_queued_writes(bool postgres)
    {
        var front = new FaultFront();
        await using TestServer server = await TestServer.StartAsync(postgres, s =>
        {
            // Ten sign-ins per two seconds: few enough for the loop below to use up, and a window
            // short enough that a renewal refused at first can pass well within the 60 s wait.
            s["Limits:SignInPerAccount"] = "10";
            s["Limits:Window"] = "00:00:02";
        }, s => s.AddSingleton<IStartupFilter>(front));
        string email = $"victim-{Guid.NewGuid():N}@test.quorvi.local";
        await using ServerBackend device = server.Client();
        string userId = (await device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password)).UserId;
        string code = await server.ProvisionJokerAsync(type: 1);

        // An attacker spends the account's sign-in budget; then the device's session runs out and must be renewed.
        using (HttpClient attacker = server.Http())
        {
            for (int n = 0; n < 10; n++)
            {
                await attacker.PostAsJsonAsync(SignIn, new { email, password = "guess-" + n });
            }
        }

        // The 401 makes the device renew its session under the very account whose budget the
        // guesses have just used.
        front.Plan = (p, n) => p == Commit && n == 0 ? new Fault(401) : null;
        DocumentReference own = device.Firestore.Collection("users").Document(userId);
        var queued = new List<Task>();
        for (int n = 0; n < 5; n++)
        {
            queued.Add(device.Firestore.Collection("Gifts").AddAsync(Gift(code, n)));
            // These writes overwrite one document, so its final value shows the order: step is 4
            // only if the write queued last was also applied last.
            queued.Add(own.SetAsync(new Dictionary<string, object?> { ["step"] = n }));
        }

        await Task.WhenAll(queued).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(5, await GiftsWithCode(server, code));
        Assert.Equal(4, (await server.Store.GetAsync(own.Path)).GetInt("step"));
        // Refusals met while the session is renewed have to count as passing trouble; taken as
        // final, they would move writes here and lose them for the server.
        Assert.Empty(device.RefusedWrites);
    }

    [Fact]
    public async Task A_document_over_the_stored_size_limit_is_refused_for_good_and_does_not_hold_the_queue()
    {
        // Small enough for the request limit, too large to store: a refusal, not a busy server.
        await using TestServer server = await TestServer.StartAsync();
        await using ServerBackend device = server.Client(Path.Combine(server.Folder, "device"), TestServer.FastClient());
        string userId = (await device.Auth.CreateUserWithEmailAndPasswordAsync($"big-{Guid.NewGuid():N}@test.quorvi.local", Password)).UserId;
        DocumentReference own = device.Firestore.Collection("users").Document(userId);

        // The letter a takes one byte in UTF-8 and needs no JSON escape, so the value alone is
        // 1000 bytes over MaxBodyBytes.
        Task tooLarge = own.SetAsync(new Dictionary<string, object?> { ["blob"] = new string('a', CloudJson.MaxBodyBytes + 1000) });
        // Queued before the outcome of the large write is known, so it arrives only if that
        // refusal lets the queue move on.
        Task fine = own.SetAsync(new Dictionary<string, object?> { ["x"] = 3 });

        // If the client kept resending, WaitAsync would throw a TimeoutException, which is no
        // CloudException, and the assertion would fail.
        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => tooLarge.WaitAsync(TimeSpan.FromSeconds(30)))).Kind);
        await fine.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(3, (await server.Store.GetAsync(own.Path)).GetInt("x"));
        Assert.Single(device.RefusedWrites);
    }

    [Fact]
    public async Task A_write_refused_for_good_is_kept_aside_and_logged_and_the_rest_go_on()
    {
        var logged = new List<string>();
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Limits:MaxRequestBodyBytes"] = "4096");
        string folder = Path.Combine(server.Folder, "device");
        ServerBackendOptions options = TestServer.FastClient();
        options.ErrorLog = line =>
        {
            // List is not safe for concurrent use, and the client may call the log from a thread
            // other than the test's.
            lock (logged)
            {
                logged.Add(line);
            }
        };
        string userId;
        // The block disposes this client before another one opens the same folder, which is what
        // makes the later part a restart.
        await using (ServerBackend device = server.Client(folder, options))
        {
            userId = (await device.Auth.CreateUserWithEmailAndPasswordAsync($"dl-{Guid.NewGuid():N}@test.quorvi.local", Password)).UserId;
            DocumentReference own = device.Firestore.Collection("users").Document(userId);
            // The document belongs to another user id, so the refusal comes from access rules and
            // not from size.
            Task forbidden = device.Firestore.Collection("users").Document("someone-else").SetAsync(new Dictionary<string, object?> { ["x"] = 1 });
            // 8000 characters against a request limit of 4096 bytes: this one is refused for the
            // size of its request, before the stored size matters.
            Task tooLarge = own.SetAsync(new Dictionary<string, object?> { ["blob"] = new string('a', 8000) });
            Task fine = own.SetAsync(new Dictionary<string, object?> { ["x"] = 2 });

            Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(() => forbidden)).Kind);
            Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => tooLarge)).Kind);
            await fine;
            Assert.Equal(2, (await server.Store.GetAsync(own.Path)).GetInt("x"));
        }

        // Kept across a restart, with what was sent and why it was refused.
        await using ServerBackend again = server.Client(folder, options);
        // No write is queued on this client, so the list can only come from what the first one
        // left in the folder.
        IReadOnlyList<RefusedWrite> refused = again.RefusedWrites;
        // The refused writes come back in the order they were queued.
        Assert.Equal([ErrorKind.PermissionDenied, ErrorKind.ResourceExhausted], refused.Select(r => r.Kind));
        Assert.Equal(new DocumentPath("users", "someone-else"), Assert.Single(refused[0].Request.Writes).Path);
        // The full 8000 characters must be there: a refused write is kept whole, not cut to the
        // limit it broke.
        Assert.Equal(8000, Assert.Single(refused[1].Request.Writes).Fields!["blob"]!.ToString()!.Length);
        Assert.All(refused, r => Assert.Equal(userId, r.UserId));
        Assert.Equal(0, again.PendingWriteCount);
        // Both clients share the options and so this log. Two lines for two refusals also show
        // that loading them again does not report them again.
        Assert.Equal(2, logged.Count);
        Assert.All(logged, line => Assert.StartsWith("A queued write was refused by the server and kept aside: ", line));
    }

    [Fact]
    public async Task A_list_transform_resent_after_a_lost_answer_is_not_applied_again_over_a_later_write()
    {
        var front = new FaultFront();
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<IStartupFilter>(front));
        string email = $"tr-{Guid.NewGuid():N}@test.quorvi.local";
        ServerBackendOptions options = TestServer.FastClient();
        options.RequestTimeout = Patience;
        await using ServerBackend device = server.Client(options: options);
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        DocumentReference doc = device.Firestore.Collection("users").Document(user.UserId);
        await doc.SetAsync(new Dictionary<string, object?> { ["collectedCharacters"] = new List<object?> { "LJ01" } });

        // The device's commit is applied at once but its answer comes after the time-out; the resend is held until after another writer's change.
        int held = 0;
        // The plan ignores n and counts commits itself from the moment it is set, so the setup
        // write above does not shift the numbers. Interlocked is needed because requests can
        // overlap: the first is still held for its answer when the resend comes in.
        front.Plan = (p, n) => p == Commit ? Interlocked.Increment(ref held) switch
        {
            1 => new Fault(HoldAnswer: SlowAnswer),
            2 => new Fault(Hold: SlowAnswer),
            _ => null,
        } : null;
        Task add = doc.UpdateAsync("collectedCharacters", FieldValue.ArrayUnion("LJ07"));

        // Polls until the first commit shows in the store, since the other writer must act after
        // it. The deadline ends the loop if that never happens.
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (!(await server.Store.GetAsync(doc.Path)).GetValue<List<string>>("collectedCharacters").Contains("LJ07") && DateTime.UtcNow < until)
        {
            await Task.Delay(20);
        }

        // Had the device already got its answer, there would be no resend and nothing left to
        // test.
        Assert.False(add.IsCompleted, "the first answer was to be lost");
        // Another writer (past the front, so the front's count stays the device's) takes the find out again.
        await server.Store.CommitAsync(new CommitRequest([DocumentWrite.Update(doc.Path, new Dictionary<string, object?> { ["collectedCharacters"] = FieldValue.ArrayRemove("LJ07") })]));
        // Taken after the commit has returned, so the removal took effect no later than this.
        DateTime removedAt = DateTime.UtcNow;
        await add.WaitAsync(TimeSpan.FromSeconds(30));
        DateTime resendPassedOn = front.Seen.Where(s => s.Path == Commit).Select(s => s.At).Skip(1).First() + SlowAnswer;

        // Guards the test's own timing: a resend passed on before the removal could have added
        // LJ07 and had it removed again, and the list below would look right by accident.
        Assert.True(resendPassedOn > removedAt, "the resend was to reach the server after the other writer's change");
        // A resend applied as a new write would add LJ07 again and leave two entries. One entry
        // shows that the server knew the commit as already done.
        Assert.Equal(["LJ01"], (await server.Store.GetAsync(doc.Path)).GetValue<List<string>>("collectedCharacters"));
        Assert.Equal(0, device.PendingWriteCount);
    }
}
