/*
 * Tests the overview grid that lists every entry as found or missing, its missing-only filter, and
 * the way a tapped entry leads into the book. The constructor builds an album with the Found
 * entries and one recorded find date, then picks up the overview while it is still closed. Tests
 * open it with its button, because tiles are clicked at their place on the screen, and compare
 * cells by entry index, which counts from 1 while currentPage counts from 0.
 */
using System.Numerics;
using Quorvi.App.Album;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

public sealed class CollectionOverviewTests : IDisposable
{
    /// <summary>
    /// Tests lean on particular gaps: 4 is the lowest missing entry, 7 is found later, and the
    /// joker page is missing. Entries 1, 2, 5 and 9 must stay found.
    /// </summary>
    private static readonly int[] Found = [1, 2, 3, 5, 6, 8, 9, 11, 12, 13, 15, 17, 18, 19];

    private readonly AlbumFixture album;

    public CollectionOverviewTests()
    {
        album = new AlbumFixture(Found, assetsFolder: Support.AppHarness.AssetsFolder);
        // Only entry 1 gets a date, so the grid test can tell a dated find from an undated one
        // such as entry 2.
        FindDates.Record(AlbumFixture.IdOf(1), new DateTime(2026, 3, 7, 12, 0, 0, DateTimeKind.Utc));
        Overview = GameObject.Find("Collection Corner")!.GetComponentInChildren<CollectionOverview>(includeInactive: true)!;
    }

    public void Dispose() => album.Dispose();

    private CollectionOverview Overview { get; }

    /// <summary>
    /// Taps a screen position instead of calling the button, so whatever lies on top there receives
    /// the tap.
    /// </summary>
    private void Click(Component element) => album.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)element.Transform), AlbumFixture.DT);

    private void OpenByButton()
    {
        Click(GameObject.Find("Overview Button")!.GetComponent<Button>()!);
        Assert.True(Overview.IsOpen);
    }

    /// <summary>
    /// Single fails when an index is absent or appears twice, which also guards against duplicated
    /// cells.
    /// </summary>
    private CollectionOverview.Cell CellOf(int index) => Overview.Cells.Single(c => c.Entry.Index == index);

    [Fact]
    public void The_grid_shows_every_entry_found_in_colour_with_its_day_and_missing_as_a_silhouette()
    {
        OpenByButton();

        // The sequences are compared in order, so this checks the sorting as well as the
        // completeness of the grid.
        Assert.Equal(Enumerable.Range(1, AlbumFixture.Pages), Overview.ShownCells.Select(c => c.Entry.Index));
        Assert.Equal(CollectionOverview.Summary(Found.Length, AlbumFixture.Pages), Overview.summaryText!.Content);
        foreach (var cell in Overview.Cells)
        {
            bool found = Found.Contains(cell.Entry.Index);
            Assert.Equal(found ? Color.White : Color.Black, cell.Picture.Color);
            // Missing entries need a picture too, because the silhouette is the same sprite tinted
            // black.
            Assert.NotNull(cell.Picture.Sprite);
            Assert.Equal(cell.Entry.Name, cell.Name.Content);
        }

        Assert.Equal("7 Mar 2026", CellOf(1).Date.Content);
        Assert.Equal(CollectionOverview.FOUND_UNDATED, CellOf(2).Date.Content);
        Assert.Equal(CollectionOverview.MISSING, CellOf(4).Date.Content);
        Assert.Equal(CollectionOverview.MISSING, CellOf(AlbumFixture.JokerPage).Date.Content);
    }

    [Fact]
    public void The_overview_and_the_settings_hide_the_dashboard_behind_them_completely()
    {
        // Even 1 % let the book and the scan button show through on the dark panel.
        var settings = GameObject.Find("Collection Corner")!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
        // Anchors from (0, 0) to (1, 1) stretch a panel over its whole parent, and alpha 1 lets
        // nothing through. Both conditions are needed to cover the dashboard.
        foreach (var panel in new Component[] { Overview, settings })
        {
            var backdrop = panel.GameObject.GetComponent<Image>();
            Assert.NotNull(backdrop);
            Assert.Equal(1f, backdrop.Color.A);
            Assert.Equal(Vector2.Zero, ((RectTransform)panel.Transform).AnchorMin);
            Assert.Equal(Vector2.One, ((RectTransform)panel.Transform).AnchorMax);
        }
    }

    [Fact]
    public void The_missing_only_filter_packs_the_missing_entries_and_toggles_back()
    {
        OpenByButton();
        // Taken before filtering, while entry 1 holds the first place. Entry 4 must move there
        // afterwards, which shows that the tiles close up and leave no holes.
        var firstSlot = ((RectTransform)CellOf(1).Root.Transform).AnchoredPosition;

        Click(Overview.filterButton!);

        Assert.True(Overview.MissingOnly);
        Assert.Equal(Enumerable.Range(1, AlbumFixture.Pages).Except(Found), Overview.ShownCells.Select(c => c.Entry.Index));
        Assert.Equal(firstSlot, ((RectTransform)CellOf(4).Root.Transform).AnchoredPosition);
        Assert.Equal(CollectionOverview.SHOW_ALL_LABEL, Overview.filterLabel!.Content);
        Assert.False(Overview.emptyText!.GameObject.ActiveSelf);

        // A find while the filter is on takes its tile out at once.
        album.Collection.AddCharacter(AlbumFixture.IdOf(7));
        // The list is read without another click or a reopening, so the overview must react to the
        // collection's change itself.
        Assert.Equal(Enumerable.Range(1, AlbumFixture.Pages).Except(Found).Where(i => i != 7), Overview.ShownCells.Select(c => c.Entry.Index));
        Assert.Equal(CollectionOverview.Summary(Found.Length + 1, AlbumFixture.Pages), Overview.summaryText!.Content);

        Click(Overview.filterButton!);
        Assert.Equal(AlbumFixture.Pages, Overview.ShownCells.Count());
        Assert.Equal(CollectionOverview.MISSING_ONLY_LABEL, Overview.filterLabel!.Content);
        Assert.Equal(Color.White, CellOf(7).Picture.Color);
    }

    [Fact]
    public void With_nothing_missing_the_filter_says_so()
    {
        // Covers the joker page too, so the filter has nothing left to show and the message must
        // take the place of the tiles.
        album.Collection.SetCollectedCharacters([.. Enumerable.Range(1, AlbumFixture.Pages).Select(AlbumFixture.IdOf)]);
        OpenByButton();
        Overview.SetMissingOnly(true);

        Assert.Empty(Overview.ShownCells);
        Assert.True(Overview.emptyText!.GameObject.ActiveSelf);
        Assert.Equal(CollectionOverview.Summary(AlbumFixture.Pages, AlbumFixture.Pages), Overview.summaryText!.Content);
    }

    /// <summary>
    /// The middle cases fix the direction of rounding: 1/21 is 4.76 and gives 5, 7/21 is 33.3 and
    /// gives 33, and 14/21 is 66.7 and gives 67.
    /// </summary>
    [Theory]
    [InlineData(0, "0/21 · 0 %")]
    [InlineData(1, "1/21 · 5 %")]
    [InlineData(7, "7/21 · 33 %")]
    [InlineData(14, "14/21 · 67 %")]
    [InlineData(21, "21/21 · 100 %")]
    public void Completion_is_rounded_to_a_whole_per_cent(int count, string expected) =>
        Assert.Equal(expected, CollectionOverview.Summary(count, 21));

    [Fact]
    public void Tapping_an_entry_opens_the_book_at_its_page()
    {
        OpenByButton();
        Click(CellOf(9).Button);

        Assert.False(Overview.IsOpen);
        Assert.True(album.Album.isBookOpen);
        // Entry 9 has index 8, whose label is 2 × 8 + 1 and 2 × 8 + 2, hence "17-18" below, while
        // the left page itself is captioned 9.
        Assert.Equal(8, album.Album.currentPage);
        album.Host.StepSeconds(2f, AlbumFixture.DT);
        Assert.Equal("17-18", album.Album.pageNumberText!.Content);
        Assert.Equal("9. " + CellOf(9).Entry.Name, album.Album.leftPageController!.pageNumberText!.Content);

        Assert.Equal(10, RightHalfPage());

        // Open book: a tap jumps to the page without closing the book, beside its true neighbour.
        OpenByButton();
        Click(CellOf(AlbumFixture.Pages - 1).Button);
        Assert.True(album.Album.isBookOpen);
        Assert.Equal(AlbumFixture.Pages - 2, album.Album.currentPage);
        // The jump sets the index at once, but the facing page follows in a frame, so one must run
        // before the right half is read.
        album.Host.Step(AlbumFixture.DT);
        Assert.Equal(AlbumFixture.Pages, RightHalfPage());

        // The last page faces blank paper, never a copy of itself or a stale page.
        OpenByButton();
        Click(CellOf(AlbumFixture.Pages).Button);
        album.Host.Step(AlbumFixture.DT);
        Assert.Equal(AlbumFixture.Pages - 1, album.Album.currentPage);
        Assert.Equal(0, RightHalfPage());

        // Turning on from a jump goes on as usual.
        OpenByButton();
        Click(CellOf(4).Button);
        album.Host.Step(AlbumFixture.DT);
        album.Album.NextPage();
        album.Host.StepSeconds(2f, AlbumFixture.DT);
        // Entry 4 opens at index 3, and the turn lands on index 4. The left half then shows page 5
        // and the right half page 6.
        Assert.Equal(4, album.Album.currentPage);
        Assert.Equal(6, RightHalfPage());
    }

    /// <summary>
    /// The page number the right half of the open book shows: the turning leaf's front while it
    /// lies there, the facing page when the leaf lies over the left half; 0 for blank paper.
    /// </summary>
    private int RightHalfPage()
    {
        var book = album.Album;
        // The pivot rests at 90° with the leaf on the right and ends a turn at 270°. One degree of
        // tolerance absorbs rounding and cannot confuse the two. In the middle of a turn the
        // result is not meaningful, so callers let the movement end first.
        bool leafOnTheRight = MathF.Abs(book.rightPageFlipTransform!.LocalEulerAngles.X - 90f) < 1f;
        if (leafOnTheRight) return book.rightPageController!.PageNumber;
        var facing = book.bookModel!.GetComponentInChildren<FacingPageView>()!;
        return facing.GameObject.GetComponent<Canvas>()!.Enabled ? facing.page!.PageNumber : 0;
    }

    [Fact]
    public void Choosing_another_entry_keeps_a_pending_reveal_until_its_own_page_is_shown()
    {
        album.Collection.Collector.RevealNext(5);
        OpenByButton();
        Click(CellOf(9).Button);
        album.Host.StepSeconds(2f, AlbumFixture.DT);
        Assert.Equal(5, album.Collection.Collector.PendingReveal);
        // Entry 5 is collected, so black can only come from the reveal that still waits for it.
        Assert.Equal(Color.Black, PictureOnPage(5));

        OpenByButton();
        Click(CellOf(5).Button);
        // Short enough to catch the pulse while it runs: the reveal is already used up but the
        // scale has not returned to one. The longer step below lets it finish in white.
        album.Host.StepSeconds(0.3f, AlbumFixture.DT);
        Assert.Equal(0, album.Collection.Collector.PendingReveal);
        Assert.NotEqual(System.Numerics.Vector3.One, album.Album.leftPageController!.pageCharacterImage!.Transform.LocalScale);
        album.Host.StepSeconds(1.5f, AlbumFixture.DT);
        Assert.Equal(Color.White, album.Album.leftPageController.pageCharacterImage.Color);
    }

    /// <summary>
    /// Redraws the left page to read its tint, so afterwards that view shows the asked page
    /// although currentPage has not moved.
    /// </summary>
    private Color PictureOnPage(int index)
    {
        album.Album.leftPageController!.SetupPage(null, null, index);
        return album.Album.leftPageController.pageCharacterImage!.Color;
    }

    [Fact]
    public void While_open_a_tap_where_the_book_lies_does_not_open_it()
    {
        OpenByButton();
        album.TapBook();
        album.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.False(album.Album.isBookOpen);

        Click(Overview.closeButton!);
        Assert.False(Overview.IsOpen);
        // The same tap opens the book once the overview is closed, proving that the earlier one
        // was aimed correctly and was stopped by the overview.
        album.TapBook();
        Assert.True(album.Album.isBookOpen);
    }
}
