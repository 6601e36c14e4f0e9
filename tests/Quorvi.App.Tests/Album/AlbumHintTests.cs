/*
 * Checks the album's hints: the text asking for a tap on the closed book, and the button that
 * returns to the page the book was last closed at. Stored state is mostly set in the fixture's
 * adjust callback, which runs after the album is built but before its first frame, so the hints
 * find it as if an earlier run had left it. The tests then open the book, press buttons through
 * the canvas where needed, and look at which hints are active.
 */
using Quorvi.App.Album;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

public sealed class AlbumHintTests
{
    private static AlbumHints Hints(AlbumFixture f) => f.Album.GameObject.GetComponent<AlbumHints>()!;

    private static void Click(AlbumFixture f, Button button) =>
        f.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)button.Transform), AlbumFixture.DT);

    [Fact]
    public void The_closed_book_asks_to_be_tapped_until_it_has_been_opened_once()
    {
        using (var f = new AlbumFixture())
        {
            var hint = Hints(f).tapHint!;
            Assert.True(hint.GameObject.ActiveInHierarchy);
            Assert.Equal(AlbumHints.TAP_HINT, hint.Content);
            f.OpenAndSettle();
            Assert.False(hint.GameObject.ActiveInHierarchy);
            Assert.Equal(1, LocalPreferences.GetInt(AlbumHints.BOOK_OPENED_KEY));
        }

        // With the key already at 1 the hint is hidden from the first frame, without any tap.
        using (var later = new AlbumFixture(adjust: _ => LocalPreferences.SetInt(AlbumHints.BOOK_OPENED_KEY, 1)))
        {
            Assert.False(Hints(later).tapHint!.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void An_album_opened_at_the_first_page_offers_one_tap_back_to_the_page_last_closed_at()
    {
        // 4 is a zero-based page index, shown as pages 2 * 4 + 1 and 2 * 4 + 2, hence 9 and 10
        // below.
        using var f = new AlbumFixture(adjust: _ => Quorvi.App.Collection.CollectorState.Current!.BookLeftAt(4));
        var hints = Hints(f);
        Assert.False(hints.resumeButton!.GameObject.ActiveInHierarchy);
        f.OpenAndSettle();
        Assert.Equal(0, f.Album.currentPage);
        Assert.True(hints.resumeButton.GameObject.ActiveInHierarchy);
        Assert.Equal(AlbumTexts.ResumePages(9, 10), hints.resumeLabel!.Content);

        Click(f, hints.resumeButton);
        // Checked with no further steps: the jump is made within the click, with no turn to wait
        // for.
        Assert.Equal(4, f.Album.currentPage);
        Assert.Equal("9-10", f.Album.pageNumberText!.Content);
        Assert.False(hints.resumeButton.GameObject.ActiveInHierarchy);

        // Page 5 faces page 6, not the page 2 the book opened with: the leaf lies over the left
        // half, uncovering the facing page.
        f.Host.Step(AlbumFixture.DT);
        Assert.Equal(270f, f.Album.rightPageFlipTransform!.LocalEulerAngles.X, 1f);
        Assert.Equal(6, f.Album.bookModel!.GetComponentInChildren<FacingPageView>()!.page!.PageNumber);
    }

    [Fact]
    public void The_offer_outlives_a_restart_of_the_program()
    {
        var data = Directory.CreateTempSubdirectory("quorvi-resume-").FullName;
        try
        {
            // The block disposes the first host before the second opens the same data folder.
            using (var first = new AlbumFixture(dataFolder: data))
            {
                first.OpenAndSettle();
                first.Album.JumpToPage(6);
                first.Host.Step(AlbumFixture.DT);
                // Leaves through the back button, as a user would, and gives the closing a second
                // to run before the host goes away.
                Click(first, first.Album.backButton!);
                first.Host.StepSeconds(1f, AlbumFixture.DT);
            }

            // A new run over the same data folder, nothing kept in memory.
            using var later = new AlbumFixture(dataFolder: data);
            Assert.Equal(6, Quorvi.App.Collection.CollectorState.Current!.LastOpenPage);
            later.OpenAndSettle();
            Assert.Equal("Back to pages 13-14", Hints(later).resumeLabel!.Content);
            Assert.True(Hints(later).resumeButton!.GameObject.ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Page indices run from 0 to Pages - 1, so a stored value equal to Pages is the first one out
    /// of range.
    /// </summary>
    public static TheoryData<int, int> NoOffer => new()
    {
        { 0, 0 },                   // nothing stored
        { 4, 6 },                   // the album opened at a new character instead
        { AlbumFixture.Pages, 0 },  // past the last page
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void No_offer_without_a_page_to_return_to_or_away_from_the_first_page(int lastOpen, int newCharacter)
    {
        using var f = new AlbumFixture(newCharacter: newCharacter, adjust: _ => Quorvi.App.Collection.CollectorState.Current!.BookLeftAt(lastOpen));
        f.OpenAndSettle();
        Assert.False(Hints(f).resumeButton!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Characters count from 1 and page indices from 0: the number 1 taken for an index would offer
    /// pages 3-4.
    /// </summary>
    [Fact]
    public void After_the_first_character_is_added_the_album_offers_no_way_back_to_pages_3_4()
    {
        // As the character-added screen leaves it for character 1: the book opens at its page, the first.
        using var f = new AlbumFixture([1], newCharacter: 1);
        f.OpenAndSettle();
        Assert.Equal(0, f.Album.currentPage);
        Assert.False(Hints(f).resumeButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_turn_withdraws_the_offer()
    {
        using var f = new AlbumFixture(adjust: _ => Quorvi.App.Collection.CollectorState.Current!.BookLeftAt(7));
        f.OpenAndSettle();
        f.Album.NextPage();
        // Each turn needs time to finish, since a turn asked for while another runs is ignored.
        // Being back at page index 0 must not revive the offer.
        f.Host.StepSeconds(1.5f, AlbumFixture.DT);
        f.Album.PreviousPage();
        f.Host.StepSeconds(1.5f, AlbumFixture.DT);
        Assert.Equal(0, f.Album.currentPage);
        Assert.False(Hints(f).resumeButton!.GameObject.ActiveInHierarchy);
    }
}
