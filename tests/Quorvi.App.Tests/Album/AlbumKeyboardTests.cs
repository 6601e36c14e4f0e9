/*
 * Drives the album by keyboard: Enter opens the book, Right and Left turn a page, and the keys
 * lose those meanings while the overview is open or a control has focus. The stages build on one
 * another, so the arrows are tried only on the opened book.
 */
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

public sealed class AlbumKeyboardTests
{
    [Fact]
    public void Enter_opens_the_book_the_arrows_turn_its_pages_and_a_panel_over_the_book_keeps_its_keys()
    {
        using var f = new AlbumFixture(assetsFolder: Support.AppHarness.AssetsFolder);
        f.Host.StepSeconds(0.5f, AlbumFixture.DT);

        // The overview lies over the book: Enter is not the book's.
        var overview = GameObject.Find("Collection Corner")!.GetComponentInChildren<Quorvi.App.Album.CollectionOverview>(includeInactive: true)!;
        f.Host.PointerClick(Canvas.ScreenCenterOf((RectTransform)GameObject.Find("Overview Button")!.Transform), AlbumFixture.DT);
        Assert.True(overview.IsOpen);
        f.Host.PressKey(Key.Enter, AlbumFixture.DT);
        Assert.False(f.Album.isBookOpen);
        f.Host.PressKey(Key.Escape, AlbumFixture.DT);
        Assert.False(overview.IsOpen);

        f.Host.PressKey(Key.Enter, AlbumFixture.DT);
        Assert.True(f.Album.isBookOpen);
        f.Host.StepSeconds(3f, AlbumFixture.DT);

        f.Host.PressKey(Key.Right, AlbumFixture.DT);
        // currentPage changes when a turn lands, not when it starts, so frames must run before the
        // index is read.
        f.Host.StepSeconds(2f, AlbumFixture.DT);
        Assert.Equal(1, f.Album.currentPage);
        f.Host.PressKey(Key.Left, AlbumFixture.DT);
        f.Host.StepSeconds(2f, AlbumFixture.DT);
        Assert.Equal(0, f.Album.currentPage);

        // With a control focused, the arrows move the focus instead.
        f.Host.PressKey(Key.Tab, AlbumFixture.DT);
        Assert.NotNull(EventSystem.Current.KeyboardFocus);
        f.Host.PressKey(Key.Right, AlbumFixture.DT);
        // A turn wrongly started by the key would have landed within these two seconds and left
        // the index at 1.
        f.Host.StepSeconds(2f, AlbumFixture.DT);
        Assert.Equal(0, f.Album.currentPage);
    }
}
