/*
 * Clicks through the album's swaps panel and collection overview with real pointer positions, then
 * checks the texts on screen and the records behind them. The constructor starts the managers,
 * builds the album and steps one frame, so a test begins with a user whose id Me can read. The
 * friend never has an app running: Friend and the tests act for that account through SwapService,
 * on the same store the app uses. After a click, a test steps frames until the panel's Working
 * task is done, and only then reads results.
 */
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Screens;
using Quorvi.App.Tests.Support;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Swaps;
using Quorvi.Cloud.Transfers;
using Quorvi.Engine;
using Quorvi.Engine.UI;
using Quorvi.TestSupport;

namespace Quorvi.App.Tests.Album;

/// <summary>The dashboard's swaps panel and the overview's spare counts, over the embedded backend with a friend in the same store.</summary>
public sealed class SwapsPanelTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EmbeddedBackend backend = AppHarness.MemoryBackend();
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;
    private readonly SwapService swaps;

    public SwapsPanelTests()
    {
        app = new AppHarness(folder.Path, backend);
        firebase = app.StartManagers();
        swaps = new SwapService(backend.Store);
        AlbumDashboardLayout.BuildAlbum(app.Platform.Cameras, app.Platform.CameraPermission, app.Bridge);
        app.Host.Step();
    }

    /// <summary>
    /// The app goes first because it still uses the backend, and the folder goes last. Dispose
    /// cannot await, so it blocks until the backend has closed.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Pages count from 1 and the catalogue list from 0, so C(2) is the id at Entries[1] and C(0)
    /// would throw.
    /// </summary>
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    private void Click(Component element) => app.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)element.Transform));

    private static T Find<T>(string name)
        where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    private string Me => firebase.User!.UserId;

    /// <summary>A friend in the same store who has found these pages and spares these, made a friend by code.</summary>
    private string Friend(string nickname, int[] found, int[] spares)
    {
        // The Guid keeps the address unique even when a nickname is used again.
        AuthUser friend = app.Wait(backend.Accounts.CreateAsync($"{nickname}-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1"));
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = found.Select(p => (object?)C(p)).ToList();
        app.Write("users", friend.UserId, record);
        // Spares are stored as tokens made from ids, one per spare doll, so spares [4, 5] gives
        // two tokens.
        app.Write(SpareList.Collection, friend.UserId, new Dictionary<string, object?> { [SpareList.Field] = spares.Select(p => (object?)SpareList.NewToken(C(p))).ToList() });
        app.Wait(swaps.SetNicknameAsync(friend.UserId, nickname));
        // Friendship takes both sides in this order: the friend makes a code, the app's user
        // enters it, and the friend accepts the link, whose id is built from both user ids.
        FriendCode code = app.Wait(swaps.CreateFriendCodeAsync(friend.UserId));
        app.Wait(swaps.UseFriendCodeAsync(Me, code.Code));
        app.Wait(swaps.AcceptFriendAsync(friend.UserId, SwapService.LinkId(Me, friend.UserId)));
        return friend.UserId;
    }

    private SwapsPanel OpenSwaps()
    {
        var panel = GameObject.Find("Collection Corner")!.GetComponentInChildren<SwapsPanel>(includeInactive: true)!;
        Click(Find<Button>("Swaps Button"));
        // A task that failed also counts as completed, so the wait asks for Shown as well.
        app.StepUntil(() => panel.Working is { IsCompleted: true } && panel.Shown is not null, "the swaps were read");
        return panel;
    }

    [Fact]
    public void A_friends_match_is_shown_and_its_best_swap_is_proposed_with_one_tap_then_settled_by_the_friends_yes()
    {
        foreach (int page in new[] { 1, 2, 3 })
        {
            Assert.True(app.Wait(firebase.AddCharacterToCollection(C(page))));
        }

        Assert.Null(app.Wait(firebase.AddSpareAsync(C(2))));
        // The user has pages 1 to 3 and a spare of 2; Can has 1 and 4 and spares 4 and 5. Can
        // lacks 2, which makes one doll to give, and the user lacks 4 and 5, which makes two to
        // get. The proposal takes page 4.
        string can = Friend("Can", found: [1, 4], spares: [4, 5]);

        SwapsPanel panel = OpenSwaps();
        Assert.Contains("Can: you can give 1, they can give 2\nBest swap: your Tiko Tumble for their Pip Pebble", panel.RowTexts);
        Click(Find<Button>("Swap Button"));
        // Working may still be the finished read from opening the panel, so the deal count is what
        // shows that the proposal arrived.
        app.StepUntil(() => panel.Working is { IsCompleted: true } && panel.Shown!.Deals.Count == 1, "the proposal was made");
        DealView deal = panel.Shown!.Deals[0];
        // The friend's party name is taken from the deal itself. What this pins down is the two
        // pages and that the gives mirror each other.
        Assert.Equal([new SwapGive(SwapParties.Me, deal.Gives[0].To, C(2)), new SwapGive(deal.Gives[0].To, SwapParties.Me, C(4))], deal.Gives);
        Assert.Equal("Waiting for Can", SwapsPanel.StateLine(deal));
        Assert.Contains("You → Can: Tiko Tumble · Can → You: Pip Pebble\nWaiting for Can", panel.RowTexts);

        // Can says yes on their device; a look again shows it settled, and the doll waits to be scanned.
        Assert.Equal(DealStates.Settled, app.Wait(swaps.ConfirmAsync(can, deal.DealId)).State);
        Click(Find<Button>("Refresh Button"));
        app.StepUntil(() => panel.Working is { IsCompleted: true } && panel.Shown!.Deals[0].State == DealStates.Settled, "the settled deal was read");
        Assert.True(CollectorState.Current!.IsToScan(C(4)));
        Assert.Equal(0, CollectorState.Current.SpareCount(C(2)));

        // The list picture says what is needed and spare.
        var (need, give) = SwapsPanel.ListTexts(panel.Shown!);
        // Pages 1 to 3 are found and page 4 waits to be scanned, so the needed list starts after
        // them. The one spare was swapped away, which leaves nothing to give.
        Assert.StartsWith("Zuzu Zing", need, StringComparison.Ordinal);
        Assert.DoesNotContain("Pip Pebble", need, StringComparison.Ordinal);
        Assert.Equal("nothing yet", give);
    }

    [Fact]
    public void The_overview_shows_spares_on_found_tiles_corrects_them_and_marks_a_swapped_doll_to_scan()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection(C(1))));
        Assert.Null(app.Wait(firebase.AddSpareAsync(C(1))));
        var overview = GameObject.Find("Collection Corner")!.GetComponentInChildren<CollectionOverview>(includeInactive: true)!;
        Click(Find<Button>("Overview Button"));
        app.StepUntil(() => overview.IsOpen, "the overview opened");
        var first = overview.Cells.Single(c => c.Entry.Index == 1);
        var second = overview.Cells.Single(c => c.Entry.Index == 2);
        Assert.Equal("1 spare", first.Spares!.count!.Content);
        // Page 2 is not found, so its spare controls are hidden.
        Assert.False(second.Spares!.GameObject.ActiveSelf);

        Click(first.Spares.plus!);
        app.StepUntil(() => first.Spares.Working is { IsCompleted: true }, "the spare was added");
        Assert.Equal("2 spares", first.Spares.count.Content);
        Click(first.Spares.minus!);
        app.StepUntil(() => first.Spares.Working is { IsCompleted: true }, "the spare was taken away");
        Click(first.Spares.minus!);
        app.StepUntil(() => first.Spares.Working is { IsCompleted: true }, "the last spare was taken away");
        Assert.Equal("no spare", first.Spares.count.Content);
        // The count went 1, 2, 1, 0. At zero the minus button is disabled, so clicks cannot take
        // it lower.
        Assert.False(first.Spares.minus!.Interactable);
        Assert.Empty(SpareList.Tokens(app.Read(SpareList.Collection, Me)));

        app.Write(SwapService.IncomingCollection, Me, new Dictionary<string, object?> { ["toScan"] = new List<object?> { C(2) } });
        // The record was written behind the app's back, so the app must read the swaps again, and
        // a frame must pass, before the tile shows it.
        Assert.NotNull(app.Wait(firebase.SwapOverviewAsync()).Overview);
        app.Host.Step();
        Assert.Equal(CollectionOverview.TO_SCAN, second.Date.Content);
    }
}
