using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The page lying under the turning page on the right half of the open book: the page after
/// the left one, or the one after that while a forward turn lifts the turning page off it. Past
/// the last page it is left out and the book's blank paper shows.
/// </summary>
public sealed class FacingPageView : MirroredPageView
{
    protected override int PageToShow(AlbumController album) =>
        album.currentPage + (album.IsTurningPage && album.IsTurningToNext ? 2 : 1);

    protected override void OnPageChanged(bool inRange)
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = inRange;
        }
    }
}
