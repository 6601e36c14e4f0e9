/*
 * Runs friend codes, matching, proposals and settlement end to end: tests start a server, sign up
 * collectors through CollectorAsync, link them with BefriendAsync, and then propose, confirm or
 * decline deals through each collector's own device client. Proposing counts as the proposer's
 * yes, and the last missing yes makes the server settle, which takes spares from the givers and
 * fills the receivers' ToScan lists. Deal parties are named by friend ids and SwapParties.Me, not
 * by user ids. Characters are written as album pages, counted from 1, and turned into ids by C.
 * Results are checked in the overview a device gets and, through SparesOf, in the server's store.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Swaps;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Server.Tests;

/// <summary>Collectors on one server: spares, friends by code, and deals settled with everyone's yes.</summary>
// Beside the app's timed launches, not at the same time: the races start many devices at once.
[Collection(nameof(ClaimRaceTests))]
public sealed class SwapTests
{
    /// <summary>
    /// Shared by account creation and the later sign-ins in SignInTokenAsync and the offline test,
    /// so they must all use the same value.
    /// </summary>
    private const string Password = "Qv-test-password-1";

    /// <summary>
    /// Time stands still until a test sets Now, so the age of a deal is exact. It reaches the
    /// server by being registered as its TimeProvider.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>The character of album page <paramref name="page"/>.</summary>
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    /// <summary>
    /// Owns its Device: disposing the collector closes the client. UserId and Email are kept so
    /// that tests can look up documents, sign in again and search answers for them.
    /// </summary>
    internal sealed record Collector(ServerBackend Device, string UserId, string Email) : IAsyncDisposable
    {
        public ISwaps Swaps => Device.Swaps;

        public ValueTask DisposeAsync() => Device.DisposeAsync();
    }

    /// <summary>
    /// The account comes first, because the documents written next are filed under its user id.
    /// Repeats in spares are meant: [2, 2, 3] gives three tokens, two of them for page 2. Passing a
    /// folder lets a later client be opened on the same device's files.
    /// </summary>
    internal static async Task<Collector> CollectorAsync(TestServer server, string nickname, int[] found, int[] spares, string? folder = null)
    {
        ServerBackend device = server.Client(folder);
        string email = $"swap-{Guid.NewGuid():N}@test.quorvi.local";
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = found.Select(p => (object?)C(p)).ToList();
        // Marker values: the friends test searches a raw answer for "Secret" and "0532", so
        // changing these texts alone would let that search pass without proving anything.
        record["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = "Secret Name " + nickname, ["email"] = email, ["fullAddress"] = "Secret Street 1", ["phoneNumber"] = "05320000000" };
        await device.Firestore.Collection("users").Document(user.UserId).SetAsync(record);
        await device.Firestore.Collection(SpareList.Collection).Document(user.UserId)
            .SetAsync(new Dictionary<string, object?> { [SpareList.Field] = spares.Select(p => (object?)SpareList.NewToken(C(p))).ToList() });
        await device.Swaps.SetNicknameAsync(nickname);
        return new Collector(device, user.UserId, email);
    }

    /// <summary>Makes two collectors friends the way people do: one shows a code, the other scans it, the first accepts.</summary>
    internal static async Task<string> BefriendAsync(Collector shows, Collector scans)
    {
        FriendCode code = await shows.Swaps.CreateFriendCodeAsync();
        await scans.Swaps.UseFriendCodeAsync(FriendCodes.QrPayload(code.Code));
        // Single requires this to be the only request waiting on the showing side, so earlier ones
        // must have been accepted first. Both sides know the friendship by the same id, which is
        // why callers may use the returned value from either device.
        FriendRequest request = Assert.Single((await shows.Swaps.OverviewAsync()).Requests);
        await shows.Swaps.AcceptFriendAsync(request.FriendId);
        return request.FriendId;
    }

    /// <summary>
    /// Reads the server's store directly, past the access rules that stop one device reading
    /// another's list, and turns the tokens into a count per character. Characters without a spare
    /// are absent rather than zero, which the Assert.Empty checks rely on.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, int>> SparesOf(TestServer server, string userId) =>
        SpareList.Counts(SpareList.Tokens(await server.Store.GetAsync(new DocumentPath(SpareList.Collection, userId))));

    /// <summary>
    /// Accepts exception types derived from CloudException and compares the kind alone, so message
    /// texts are not fixed here.
    /// </summary>
    private static async Task Refused(ErrorKind kind, Func<Task> action) =>
        Assert.Equal(kind, (await Assert.ThrowsAnyAsync<CloudException>(action)).Kind);

    [Fact]
    public async Task Friends_by_code_see_each_others_needs_and_spares_and_nothing_else()
    {
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Rules:CheckUserRecords"] = "true");
        await using Collector ayse = await CollectorAsync(server, "Ayşe", found: [1, 2, 3], spares: [2, 2, 3]);
        await using Collector can = await CollectorAsync(server, "Can", found: [1, 4], spares: [4]);

        // Spares are the owner's own document: nobody else reads or writes them, and only spares fit in it.
        var foreignSpares = can.Device.Firestore.Collection(SpareList.Collection).Document(ayse.UserId);
        await Refused(ErrorKind.PermissionDenied, () => foreignSpares.GetSnapshotAsync());
        await Refused(ErrorKind.PermissionDenied, () => foreignSpares.SetAsync(new Dictionary<string, object?> { [SpareList.Field] = new List<object?>() }));
        var ownSpares = can.Device.Firestore.Collection(SpareList.Collection).Document(can.UserId);
        // The owner is refused too when the content is wrong: here for a JOKER token, below for an
        // extra field beside an empty list.
        await Refused(ErrorKind.PermissionDenied, () => ownSpares.SetAsync(new Dictionary<string, object?> { [SpareList.Field] = new List<object?> { "JOKER#abcdefgh" } }));
        await Refused(ErrorKind.PermissionDenied, () => ownSpares.SetAsync(new Dictionary<string, object?> { [SpareList.Field] = new List<object?>(), ["note"] = "hi" }));
        // ArrayUnion adds only values not yet in the list, so a second spare of page 4 needs a
        // token that differs from the first. The count of 2 checked further down depends on
        // NewToken providing that.
        await ownSpares.UpdateAsync(SpareList.Field, FieldValue.ArrayUnion(SpareList.NewToken(C(4))));
        // What swaps keep for themselves is not a document any device may touch.
        foreach (string collection in new[] { SwapService.ProfilesCollection, SwapService.LinksCollection, SwapService.DealsCollection, SwapService.IncomingCollection, SwapService.CodesCollection })
        {
            await Refused(ErrorKind.PermissionDenied, () => can.Device.Firestore.Collection(collection).Document(can.UserId).GetSnapshotAsync());
            await Refused(ErrorKind.PermissionDenied, () => can.Device.Firestore.Collection(collection).Document(can.UserId).SetAsync(new Dictionary<string, object?> { ["x"] = 1 }));
        }

        // Nicknames are short and plain.
        await Refused(ErrorKind.InvalidArgument, () => can.Swaps.SetNicknameAsync("visit http://x"));
        // 21 letters and nothing else, so it is the length that gets this one refused.
        await Refused(ErrorKind.InvalidArgument, () => can.Swaps.SetNicknameAsync("Averyveryverylongname"));

        FriendCode code = await ayse.Swaps.CreateFriendCodeAsync();
        // Ayşe's own use of her code is refused and does not spend it: Can uses the same code
        // next.
        await Refused(ErrorKind.InvalidArgument, () => ayse.Swaps.UseFriendCodeAsync(code.Code));
        // Grouping and lower case do not matter when a code is typed, and the answer is the
        // nickname of the code's owner.
        Assert.Equal("Ayşe", await can.Swaps.UseFriendCodeAsync(FriendCodes.Grouped(code.Code).ToLowerInvariant()));
        // The request is still pending here, so a repeated use is refused even before a friendship
        // exists.
        await Refused(ErrorKind.AlreadyExists, () => can.Swaps.UseFriendCodeAsync(code.Code));
        // Asked, not accepted: neither sees the other's lists yet, and the one who asked cannot accept.
        SwapOverview asked = await can.Swaps.OverviewAsync();
        Assert.Empty(asked.Friends);
        Assert.True(Assert.Single(asked.Requests).AskedByMe);
        await Refused(ErrorKind.InvalidArgument, () => can.Swaps.AcceptFriendAsync(asked.Requests[0].FriendId));
        SwapOverview waiting = await ayse.Swaps.OverviewAsync();
        // The same id as on Can's side, with AskedByMe turned round.
        Assert.Equal(new FriendRequest(asked.Requests[0].FriendId, "Can", false), Assert.Single(waiting.Requests));
        await ayse.Swaps.AcceptFriendAsync(waiting.Requests[0].FriendId);

        FriendView seen = Assert.Single((await can.Swaps.OverviewAsync()).Friends);
        Assert.Equal("Ayşe", seen.Nickname);
        // Ayşe has pages 1 to 3, so her needs are the rest in catalogue order, with the joker left
        // out.
        Assert.Equal(Catalogue.Entries.Skip(3).Where(e => e.Id != Catalogue.JokerId).Select(e => e.Id), seen.Needs);
        // Her tokens for pages 2, 2 and 3 arrive as counts, 2 and 1.
        Assert.Equal(new Dictionary<string, int> { [C(2)] = 2, [C(3)] = 1 }, seen.Spares);
        Assert.Equal(new Dictionary<string, int> { [C(4)] = 2 }, Assert.Single((await ayse.Swaps.OverviewAsync()).Friends).Spares);

        // What goes over the wire names no account, e-mail, address, phone or device.
        using HttpClient http = server.Http();
        // Asks by hand and reads the raw answer, since a typed view would not show a field it does
        // not know.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/swaps/overview") { Content = JsonContent.Create(new { }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await SignInTokenAsync(http, can.Email));
        using HttpResponseMessage answer = await http.SendAsync(request);
        string body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        // Proves that the answer does hold the friend before the loop looks for what must be
        // absent; an empty body would pass that loop. It also requires ş to be written as it is,
        // not as a JSON escape.
        Assert.Contains("Ayşe", body);
        // Can's own id and e-mail are in the list as well, so the answer may not echo the caller's
        // account either. The part before the @ is searched for separately, because a match on the
        // whole e-mail would miss it.
        foreach (string secret in new[] { ayse.UserId, ayse.Email, "Secret", "0532", can.UserId, can.Email, AppDeviceId(ayse) })
        {
            Assert.DoesNotContain(secret, body, StringComparison.OrdinalIgnoreCase);
        }

        // Either side ends it; the other's lists are gone at once.
        await can.Swaps.UnfriendAsync(seen.FriendId);
        Assert.Empty((await ayse.Swaps.OverviewAsync()).Friends);
        Assert.Empty((await can.Swaps.OverviewAsync()).Friends);
        // A code ends when a newer one is made; an old one does not make friends.
        FriendCode second = await ayse.Swaps.CreateFriendCodeAsync();
        await Refused(ErrorKind.NotFound, () => can.Swaps.UseFriendCodeAsync(code.Code));
        // Ending a friendship does not bar the pair: the newer code is accepted from Can again.
        Assert.Equal("Ayşe", await can.Swaps.UseFriendCodeAsync(second.Code));
    }

    /// <summary>The e-mail's local part, which for a device account is derived from the device.</summary>
    private static string AppDeviceId(Collector collector) => collector.Email.Split('@')[0];

    /// <summary>
    /// Signs in outside the device client, to get a bearer token for a hand-made request. A failed
    /// sign-in throws here, as does an answer without a token property.
    /// </summary>
    private static async Task<string> SignInTokenAsync(HttpClient http, string email)
    {
        using HttpResponseMessage response = await http.PostAsJsonAsync("/v1/accounts/sign-in", new { email, password = Password });
        response.EnsureSuccessStatusCode();
        using var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    [Fact]
    public async Task A_pair_and_a_three_way_swap_settle_with_every_yes_and_wait_to_be_scanned()
    {
        await using TestServer server = await TestServer.StartAsync();
        // The pages are chosen to rule out pair swaps for Can: Ayse needs Can's 3, but Can already
        // has her 1 and 7, while Deniz has the 5 that Can needs but already owns 3.
        await using Collector ayse = await CollectorAsync(server, "Ayse", found: [1, 2, 7], spares: [7, 1]);
        await using Collector can = await CollectorAsync(server, "Can", found: [1, 3, 7, 8], spares: [3]);
        await using Collector deniz = await CollectorAsync(server, "Deniz", found: [2, 3, 5], spares: [5, 5]);
        // Three links, so that each give in the loop runs between friends.
        string ayseCan = await BefriendAsync(ayse, can);
        await BefriendAsync(can, deniz);
        string ayseDeniz = await BefriendAsync(deniz, ayse);

        // Can has no pair swap with either friend; around the three it works: Can gives Ayşe 3, Ayşe Deniz 1, Deniz Can 5.
        SwapOverview canView = await can.Swaps.OverviewAsync();
        var canSide = new SwapSide(canView.Needs, canView.Spares);
        Assert.All(canView.Friends, f => Assert.Empty(SwapMatching.Pair(canSide, f.FriendId, SwapSide.Of(f)).Swaps));
        CycleMatch cycle = Assert.Single(SwapMatching.Cycles(canSide, canView.Friends));
        Assert.Equal(("Ayse", "Deniz"), (canView.Friends.Single(f => f.FriendId == cycle.First).Nickname, canView.Friends.Single(f => f.FriendId == cycle.Second).Nickname));
        // Ayse could give Deniz 7 or 1, as Deniz lacks both. Page 1 is expected although 7 stands
        // first in her spare list, so the choice must not follow the order of the tokens.
        Assert.Equal((C(3), C(1), C(5)), (cycle.ToFirst, cycle.FirstToSecond, cycle.SecondToMe));
        DealView three = await can.Swaps.ProposeAsync(cycle.Gives);
        DealView seenByDeniz = Assert.Single((await deniz.Swaps.OverviewAsync()).Deals);
        Assert.Equal("Can", seenByDeniz.Nicknames[seenByDeniz.Gives[0].From]);
        // Gives keep the proposed order, but the parties are named from the viewer's side: Deniz's
        // give is third and starts from Me, while Can appears as a friend id.
        Assert.Equal(new SwapGive(SwapParties.Me, seenByDeniz.Gives[0].From, C(5)), seenByDeniz.Gives[2]);
        Assert.Equal(DealStates.Open, (await ayse.Swaps.ConfirmAsync(three.DealId)).State);
        // A repeated yes counts once: still open until the last party says yes.
        Assert.Equal(DealStates.Open, (await ayse.Swaps.ConfirmAsync(three.DealId)).State);
        DealView settled = await deniz.Swaps.ConfirmAsync(three.DealId);
        Assert.Equal(DealStates.Settled, settled.State);
        Assert.Equal(3, settled.ConfirmedBy.Count);
        Assert.Equal([C(5)], (await can.Swaps.OverviewAsync()).ToScan);
        // Each giver loses exactly one token: Can's only 3 is gone, Ayse keeps her 7, and Deniz
        // keeps one of two 5s, which the next deal uses.
        Assert.Empty(await SparesOf(server, can.UserId));
        Assert.Equal(new Dictionary<string, int> { [C(7)] = 1 }, await SparesOf(server, ayse.UserId));
        Assert.Equal(new Dictionary<string, int> { [C(5)] = 1 }, await SparesOf(server, deniz.UserId));

        // Now the pair Ayşe and Deniz: she proposes (her yes), Deniz confirms, the server settles.
        SwapOverview mine = await ayse.Swaps.OverviewAsync();
        // Her 3 is on its way: she no longer needs it, so nobody offers it again.
        Assert.DoesNotContain(C(3), mine.Needs);
        var me = new SwapSide(mine.Needs, mine.Spares);
        // Can's only spare went in the three-way deal, so nothing is left to swap with.
        Assert.Empty(SwapMatching.Pair(me, ayseCan, SwapSide.Of(mine.Friends.Single(f => f.FriendId == ayseCan))).Swaps);
        PairMatch withDeniz = SwapMatching.Pair(me, ayseDeniz, SwapSide.Of(mine.Friends.Single(f => f.FriendId == ayseDeniz)));
        Assert.Equal([(C(7), C(5))], withDeniz.Swaps);
        DealView pair = await ayse.Swaps.ProposeAsync([new(SwapParties.Me, ayseDeniz, withDeniz.Swaps[0].Give), new(ayseDeniz, SwapParties.Me, withDeniz.Swaps[0].Get)]);
        Assert.Equal(DealStates.Open, pair.State);
        Assert.Equal(DealStates.Settled, (await deniz.Swaps.ConfirmAsync(pair.DealId)).State);
        // The list adds up over deals: 3 from Can and now 5 from Deniz.
        Assert.Equal([C(3), C(5)], (await ayse.Swaps.OverviewAsync()).ToScan);
        Assert.Equal([C(1), C(7)], (await deniz.Swaps.OverviewAsync()).ToScan);

        // Scanning the doll ends its wait.
        await ayse.Device.Firestore.Collection("users").Document(ayse.UserId).UpdateAsync("collectedCharacters", FieldValue.ArrayUnion(C(3)));
        Assert.Equal([C(5)], (await ayse.Swaps.OverviewAsync()).ToScan);

        // Someone else's deal is no deal at all.
        await using Collector eda = await CollectorAsync(server, "Eda", found: [], spares: []);
        // Eda is no party to this deal and gets NotFound, while proposing over a friend id that
        // links two others gets PermissionDenied.
        await Refused(ErrorKind.NotFound, () => eda.Swaps.ConfirmAsync(three.DealId));
        await Refused(ErrorKind.PermissionDenied, () => eda.Swaps.ProposeAsync([new(SwapParties.Me, ayseCan, C(1)), new(ayseCan, SwapParties.Me, C(2))]));
    }

    [Fact]
    public async Task A_settlement_that_meets_changed_spares_fails_with_a_message_and_changes_nothing()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using Collector ayse = await CollectorAsync(server, "Ayse", found: [1], spares: [1]);
        await using Collector can = await CollectorAsync(server, "Can", found: [2], spares: [2]);
        string friend = await BefriendAsync(ayse, can);
        // Ayse's yes is given here, while her spare is still there. That is not enough for later:
        // the spares have to be present when the deal settles.
        DealView deal = await ayse.Swaps.ProposeAsync([new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))]);
        // Ayşe gives her spare away elsewhere before Can says yes.
        await ayse.Device.Firestore.Collection(SpareList.Collection).Document(ayse.UserId).SetAsync(new Dictionary<string, object?> { [SpareList.Field] = new List<object?>() });
        // The failure comes back as a state on the deal and not as an exception, so a caller has
        // to read State and Message.
        DealView failed = await can.Swaps.ConfirmAsync(deal.DealId);
        Assert.Equal(DealStates.Failed, failed.State);
        Assert.Equal("Ayse has no spare Bubba Bloom any more; nothing was swapped.", failed.Message);
        // Can's spare was available, but one missing spare stops the whole deal, so neither side
        // loses or gains anything.
        Assert.Equal(new Dictionary<string, int> { [C(2)] = 1 }, await SparesOf(server, can.UserId));
        Assert.Empty((await can.Swaps.OverviewAsync()).ToScan);
        Assert.Empty((await ayse.Swaps.OverviewAsync()).ToScan);
    }

    [Fact]
    public async Task Proposals_are_capped_per_collector_end_with_one_tap_and_expire_after_seven_days()
    {
        var clock = new ManualClock();
        // Test and server share this clock, so moving Now ages the deals without waiting.
        await using TestServer server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));
        await using Collector ayse = await CollectorAsync(server, "Ayse", found: [1], spares: [1]);
        await using Collector can = await CollectorAsync(server, "Can", found: [2], spares: [2]);
        string friend = await BefriendAsync(ayse, can);
        SwapGive[] swap = [new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))];
        var open = new List<DealView>();
        for (int i = 0; i < SwapService.MaxOpenDeals; i++)
        {
            // The same single spare is offered each time: open deals do not reserve spares, so
            // only the cap limits how many can be made.
            open.Add(await ayse.Swaps.ProposeAsync(swap));
        }

        CloudException capped = await Assert.ThrowsAnyAsync<CloudException>(() => ayse.Swaps.ProposeAsync(swap));
        Assert.Equal(ErrorKind.ResourceExhausted, capped.Kind);
        // The text fixes the cap at 3, so a change to MaxOpenDeals has to change this line too.
        Assert.Equal("You have 3 open proposals already; settle or decline one first.", capped.Message);
        // The cap counts for every party: Can cannot add a fourth with Ayşe either.
        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => can.Swaps.ProposeAsync([new(SwapParties.Me, friend, C(2)), new(friend, SwapParties.Me, C(1))]))).Kind);

        // Who ends a deal decides its state: Declined for the other party, Cancelled for the
        // proposer.
        Assert.Equal(DealStates.Declined, (await can.Swaps.DeclineAsync(open[0].DealId)).State);
        Assert.Equal(DealStates.Cancelled, (await ayse.Swaps.DeclineAsync(open[1].DealId)).State);
        // A late yes to an ended deal neither throws nor reopens it; the state it ended in comes
        // back.
        Assert.Equal(DealStates.Declined, (await can.Swaps.ConfirmAsync(open[0].DealId)).State);
        // Two of the three have ended, so there is room for this one; open[2] and open[3] are now
        // the open deals.
        open.Add(await ayse.Swaps.ProposeAsync(swap));

        // Since the clock stood still until now, open[2] becomes exactly DealLifetime old. It must
        // count as expired at that age already, not only past it.
        clock.Now += SwapService.DealLifetime;
        DealView expired = await can.Swaps.ConfirmAsync(open[2].DealId);
        Assert.Equal(DealStates.Expired, expired.State);
        Assert.Equal(SwapService.DealExpired, expired.Message);
        Assert.Equal(new Dictionary<string, int> { [C(1)] = 1 }, await SparesOf(server, ayse.UserId));
        // Expired ones no longer count against the cap.
        Assert.Equal(DealStates.Open, (await ayse.Swaps.ProposeAsync(swap)).State);
    }

    [Fact]
    public async Task An_open_proposal_stays_listed_and_counted_however_many_ended_after_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using Collector ayse = await CollectorAsync(server, "Ayse", found: [1], spares: [1]);
        await using Collector can = await CollectorAsync(server, "Can", found: [2], spares: [2]);
        string friend = await BefriendAsync(ayse, can);
        SwapGive[] swap = [new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))];
        DealView first = await ayse.Swaps.ProposeAsync(swap);
        // Each round proposes and withdraws, so at most two deals are open at once and the cap is
        // not met. Five more than DealsKept end after the first one, enough to push it out of a
        // list cut by age alone.
        for (int i = 0; i < SwapService.DealsKept + 5; i++)
        {
            await ayse.Swaps.DeclineAsync((await ayse.Swaps.ProposeAsync(swap)).DealId);
        }

        var deals = (await ayse.Swaps.OverviewAsync()).Deals;
        Assert.Contains(deals, d => d.DealId == first.DealId && d.IsOpen);
        // Ended deals may be trimmed to DealsKept, while open ones can come on top, up to
        // MaxOpenDeals of them.
        Assert.InRange(deals.Count, SwapService.DealsKept, SwapService.DealsKept + SwapService.MaxOpenDeals);
        // With the first deal these two make three open ones, so the next is refused. If the old
        // deal were no longer counted, that one would go through.
        await ayse.Swaps.ProposeAsync(swap);
        await ayse.Swaps.ProposeAsync(swap);
        Assert.Equal(ErrorKind.ResourceExhausted, (await Assert.ThrowsAnyAsync<CloudException>(() => ayse.Swaps.ProposeAsync(swap))).Kind);
        // The withdrawn proposals took no spares, so both sides still have theirs and the oldest
        // deal can settle.
        Assert.Equal(DealStates.Settled, (await can.Swaps.ConfirmAsync(first.DealId)).State);
    }

    [Fact]
    public async Task A_confirmation_made_offline_waits_on_the_device_and_is_delivered_once()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using Collector ayse = await CollectorAsync(server, "Ayse", found: [1], spares: [1]);
        // A known folder for Can's device, so that a second client can be opened on the same
        // files.
        string canFolder = Path.Combine(server.Folder, "can-device");
        // Declared without await using, because this client is closed in mid-test, before another
        // opens its folder.
        Collector can = await CollectorAsync(server, "Can", found: [2], spares: [2], canFolder);
        string friend = await BefriendAsync(ayse, can);
        DealView deal = await ayse.Swaps.ProposeAsync([new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))]);

        await server.StopAsync();
        // With the server down the yes is kept, and a view marked Queued is returned instead of an
        // error being thrown.
        DealView queued = await can.Swaps.ConfirmAsync(deal.DealId);
        Assert.True(queued.Queued);
        Assert.Equal([deal.DealId], await can.Device.QueuedSwapConfirmationsAsync());
        // A delivery that cannot reach the server reports 0 and keeps the entry, which the new
        // client finds below.
        Assert.Equal(0, await can.Device.DeliverQueuedSwapsAsync());
        await can.DisposeAsync();

        // The device starts again with the server back: the yes is sent once and the deal settles.
        await server.RestartAsync();
        await using ServerBackend again = server.Client(canFolder);
        await again.Auth.SignInWithEmailAndPasswordAsync(can.Email, Password);
        // A new client object on the same folder lists the deal, so the queue outlives the client
        // that filled it.
        Assert.Equal([deal.DealId], await again.QueuedSwapConfirmationsAsync());
        Assert.Equal(1, await again.DeliverQueuedSwapsAsync());
        Assert.Empty(await again.QueuedSwapConfirmationsAsync());
        Assert.Equal(0, await again.DeliverQueuedSwapsAsync());
        Assert.Equal(DealStates.Settled, Assert.Single((await ayse.Swaps.OverviewAsync()).Deals).State);
        Assert.Equal([C(1)], (await again.Swaps.OverviewAsync()).ToScan);
        Assert.Empty(await SparesOf(server, ayse.UserId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Of_proposals_competing_for_one_spare_exactly_one_settles(bool postgres)
    {
        // Two servers over one store, as behind the load balancer; every receiver on a device of its own.
        string schema = "w" + Guid.NewGuid().ToString("N")[..16];
        string file = Path.Combine(Path.GetTempPath(), "quorvi-swaprace-" + Guid.NewGuid().ToString("N") + ".db");
        // Both settings are filled in for either kind of store, so the two servers meet in one
        // place whichever the postgres flag selects. The random names keep runs apart.
        void Shared(Dictionary<string, string?> s)
        {
            s["Storage:Schema"] = schema;
            s["Storage:SqlitePath"] = file;
        }

        await using TestServer one = await TestServer.StartAsync(postgres, Shared);
        await using TestServer two = await TestServer.StartAsync(postgres, Shared);
        // With a cap of 3, five givers make 15 racing confirmations, in five separate contests for
        // one spare each.
        const int Givers = 5;
        var givers = new List<Collector>();
        var receivers = new List<(Collector Who, string DealId, int Giver)>();
        try
        {
            for (int g = 0; g < Givers; g++)
            {
                Collector giver = await CollectorAsync(one, "Giver" + g, found: [1], spares: [1]);
                givers.Add(giver);
                for (int r = 0; r < SwapService.MaxOpenDeals; r++)
                {
                    // Receivers 0 and 2 use the first server and 1 the second, so each giver's
                    // spare is contested across servers and not only inside one.
                    Collector receiver = await CollectorAsync(r % 2 == 0 ? one : two, $"Getter{g}x{r}", found: [2], spares: [2]);
                    string friend = await BefriendAsync(giver, receiver);
                    // The giver's yes comes with the proposal, so the receiver's confirmation is
                    // the last one needed and triggers the settlement.
                    DealView deal = await giver.Swaps.ProposeAsync([new(SwapParties.Me, friend, C(1)), new(friend, SwapParties.Me, C(2))]);
                    receivers.Add((receiver, deal.DealId, g));
                }
            }

            // The count must equal the number of tasks: with more expected than arrive,
            // SignalAndWait would block forever. Waiting holds a thread, so each confirmation runs
            // in Task.Run; called directly, the first would block the loop that creates the
            // others.
            using var start = new Barrier(receivers.Count);
            DealView[] outcomes = await Task.WhenAll(receivers.Select(r => Task.Run(() =>
            {
                start.SignalAndWait();
                return r.Who.Swaps.ConfirmAsync(r.DealId);
            })));

            for (int g = 0; g < Givers; g++)
            {
                // WhenAll returns results in the order of its tasks, so outcomes[i] belongs to
                // receivers[i] whichever finished first.
                var theirs = outcomes.Where((_, i) => receivers[i].Giver == g).ToArray();
                Assert.Single(theirs, d => d.State == DealStates.Settled);
                // The two losers must get a Failed deal with the giver named, not an exception or
                // a deal left open.
                Assert.All(theirs.Where(d => d.State != DealStates.Settled), d =>
                {
                    Assert.Equal(DealStates.Failed, d.State);
                    Assert.Equal($"Giver{g} has no spare Bubba Bloom any more; nothing was swapped.", d.Message);
                });
                Assert.Empty(await SparesOf(one, givers[g].UserId));
                // Exactly one page 2 waits for the giver, so the losing deals did not hand over
                // theirs.
                Assert.Equal([C(2)], (await givers[g].Swaps.OverviewAsync()).ToScan);
            }

            // Adds up what the receivers were really given, independently of the states they were
            // told. One doll per giver makes 5.
            int gotIt = 0;
            foreach (var (who, _, _) in receivers)
            {
                gotIt += (await who.Swaps.OverviewAsync()).ToScan.Count;
            }

            Assert.Equal(Givers, gotIt);
        }
        finally
        {
            // Devices are closed before the servers, whose await using declarations dispose them
            // when the method ends.
            foreach (var (who, _, _) in receivers)
            {
                await who.DisposeAsync();
            }

            foreach (Collector giver in givers)
            {
                await giver.DisposeAsync();
            }
        }
    }
}
