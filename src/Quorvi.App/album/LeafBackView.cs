namespace Quorvi.App.Album;

/// <summary>
/// The back of the turning page. While a turn runs it shows the page the leaf carries (the
/// one its front shows), so the page lands on the left already drawn; at rest over the left
/// half it shows the left page, which it then covers.
/// </summary>
public sealed class LeafBackView : MirroredPageView
{
    protected override int PageToShow(AlbumController album) =>
        album.IsTurningPage && album.IsTurningToNext ? album.currentPage + 1 : album.currentPage;
}
