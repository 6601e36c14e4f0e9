/*
 * Fills the embedded store with a swap scenario by calling the same services for several users in
 * one process. RunAsync gives the signed-in collector spares, creates two friends with
 * FriendAsync, links those two with BefriendAsync, and then, unless the stage is "friends",
 * proposes and perhaps confirms a three-party swap. Accounts and friend links must exist before
 * the proposal, because its legs name the parties by link id.
 */
using Quorvi.App.Cloud;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Swaps;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Desktop;

/// <summary>
/// Two friends in the embedded store beside this device's collector, for pictures and trials of
/// swaps on one machine: Can (a pair swap with this collector) and Deniz (a swap of three with
/// both). Stages: "friends", "three-way" (Can proposes the three), "settled" (everyone said yes).
/// </summary>
internal static class SwapDemo
{
    public static readonly string[] Stages = ["friends", "three-way", "settled"];

    /// <summary>
    /// Pages count from 1 while the catalogue list counts from 0, so page 15 reads Entries[14].
    /// </summary>
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    public static async Task RunAsync(string stage)
    {
        var firebase = FirebaseManager.Instance!;
        if (firebase.EmbeddedStore is not { } embedded || firebase.User is not { } me)
        {
            throw new InvalidOperationException("swap-demo needs the embedded backend and a signed-in collector");
        }

        var swaps = new SwapService(embedded.Store);
        await SparesAsync(embedded.Store, me.UserId, [2, 2, 5]);
        string can = await FriendAsync(embedded, swaps, me.UserId, "Can", found: [1, 3, 4, 15, 16], spares: [15, 16]);
        string deniz = await FriendAsync(embedded, swaps, me.UserId, "Deniz", found: [1, 2, 3, 4, 6, 7, 8, 9, 10, 17], spares: [17]);
        await BefriendAsync(swaps, can, deniz);
        if (stage == "friends")
        {
            return;
        }

        // Legs are written from the proposer's side, so Me is Can: Can gives page 15 to this
        // collector, who gives 5 to Deniz, who gives 17 to Can. Each page is among its giver's
        // spares above, and neither Deniz's nor Can's found list holds the page they receive.
        DealView three = await swaps.ProposeAsync(can,
        [
            new(SwapParties.Me, SwapService.LinkId(can, me.UserId), C(15)),
            new(SwapService.LinkId(can, me.UserId), SwapService.LinkId(can, deniz), C(5)),
            new(SwapService.LinkId(can, deniz), SwapParties.Me, C(17)),
        ]);
        // Can made the proposal, so only the other two confirm.
        if (stage == "settled")
        {
            await swaps.ConfirmAsync(deniz, three.DealId);
            await swaps.ConfirmAsync(me.UserId, three.DealId);
        }
    }

    private static async Task<string> FriendAsync(EmbeddedBackend embedded, SwapService swaps, string me, string nickname, int[] found, int[] spares)
    {
        // The random part keeps addresses distinct, so a repeated run creates new friends instead
        // of colliding with earlier ones.
        AuthUser friend = await embedded.Accounts.CreateAsync($"{nickname.ToLowerInvariant()}-{Guid.NewGuid():N}@demo.quorvi.local", "Qv-demo-" + Guid.NewGuid().ToString("N"));
        var record = TransferService.EmptyRecord(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        record["collectedCharacters"] = found.Select(p => (object?)C(p)).ToList();
        await embedded.Store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath("users", friend.UserId), record)]));
        await SparesAsync(embedded.Store, friend.UserId, spares);
        await swaps.SetNicknameAsync(friend.UserId, nickname);
        await BefriendAsync(swaps, me, friend.UserId);
        return friend.UserId;
    }

    /// <summary>
    /// The user who shows the code must also accept, after the other has used it.
    /// </summary>
    private static async Task BefriendAsync(SwapService swaps, string shows, string scans)
    {
        FriendCode code = await swaps.CreateFriendCodeAsync(shows);
        await swaps.UseFriendCodeAsync(scans, code.Code);
        await swaps.AcceptFriendAsync(shows, SwapService.LinkId(shows, scans));
    }

    /// <summary>
    /// Each array element gets its own token, so [2, 2, 5] stores two spares of page 2 and one of
    /// page 5.
    /// </summary>
    private static Task<CommitResult> SparesAsync(DocumentStore store, string userId, int[] pages) =>
        store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(SpareList.Collection, userId),
            new Dictionary<string, object?> { [SpareList.Field] = pages.Select(p => (object?)SpareList.NewToken(C(p))).ToList() })]));
}
