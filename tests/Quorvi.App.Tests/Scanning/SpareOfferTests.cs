/*
 * Checks how a doll scanned a second time becomes a spare, and how a friend code leads from the
 * scanner to the album. Each test opens the scanner on a ScannerRig with an in-memory backend,
 * shows a code and waits for the status or the next scene. Spares are then compared in the offer,
 * in CollectorState and in the stored document, which StoredSpares reads past the app's own state.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud.Swaps;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.App.Tests.Scanning;

/// <summary>A doll scanned again can be counted as a spare, kept in the account's spares document.</summary>
public class SpareOfferTests
{
    private const string CHARACTER = "LJG9V3";

    /// <summary>
    /// Needs a signed-in user, so call it only after Open. The list also has to come back empty
    /// when no spare was ever stored, as the new-doll test expects.
    /// </summary>
    private static IReadOnlyList<string> StoredSpares(ScannerRig rig) =>
        SpareList.Tokens(rig.Wait(rig.Backend.Firestore.Collection(SpareList.Collection).Document(FirebaseManager.Instance!.User!.UserId).GetSnapshotAsync()));

    [Fact]
    public void A_doll_already_collected_is_offered_as_a_spare_and_counted_twice_when_scanned_twice()
    {
        using var rig = new ScannerRig();
        // The callback runs once the backend is ready and before Open waits for the scanner, so
        // the doll is already owned when the first code is shown.
        var scanner = rig.Open(r => r.Wait(FirebaseManager.Instance!.AddCharacterToCollection(CHARACTER)));
        SpareOffer offer = scanner.spareOffer!;
        Assert.False(offer.button!.GameObject.ActiveSelf);

        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.Status == "Karakter zaten koleksiyonda!"));
        Assert.True(offer.button.GameObject.ActiveInHierarchy);
        rig.Click(offer.button);
        // Counting is null until the press starts the work, so the pattern waits for both the
        // start and the end.
        Assert.True(rig.StepUntil(() => offer.Counting is { IsCompleted: true }));
        Assert.Equal(SpareOffer.Counted(1), rig.Status);
        Assert.False(offer.button.GameObject.ActiveSelf);
        // The album follows as after any doll already collected.
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Any()));

        // A second copy adds a token of its own; a correction takes exactly one away.
        Assert.Null(rig.Wait(FirebaseManager.Instance!.AddSpareAsync(CHARACTER)));
        // One spare from the button and one from the direct call make 2. The local count and the
        // stored tokens must agree, and removing one leaves 1 in both.
        Assert.Equal(2, CollectorState.Current!.SpareCount(CHARACTER));
        Assert.Equal(2, StoredSpares(rig).Count(t => SpareList.CharacterOf(t) == CHARACTER));
        Assert.Null(rig.Wait(FirebaseManager.Instance!.RemoveSpareAsync(CHARACTER)));
        Assert.Equal(1, CollectorState.Current!.SpareCount(CHARACTER));
        Assert.Single(StoredSpares(rig));
    }

    [Fact]
    public void A_new_doll_is_never_offered_as_a_spare()
    {
        using var rig = new ScannerRig();
        var scanner = rig.Open();
        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("CharacterAddedScene")));
        Assert.Null(scanner.spareOffer!.Offered);
        Assert.Empty(StoredSpares(rig));
    }

    [Fact]
    public void A_friend_code_shown_to_the_scanner_opens_the_album_with_the_code_for_the_swaps_panel()
    {
        using var rig = new ScannerRig();
        rig.Open();
        string code = FriendCodes.New();
        rig.Show(FriendCodes.QrPayload(code));
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("AlbumDashboardScene")));
        Assert.Equal(QRScannerController.STATUS_FRIEND_FOUND, rig.Status);
        // The code travels as the hand-over of the screen change, and the record's value equality
        // compares it.
        Assert.Equal(new Quorvi.App.Album.ScannedFriendCode(code), AppManager.Instance!.Arrival);
    }
}
