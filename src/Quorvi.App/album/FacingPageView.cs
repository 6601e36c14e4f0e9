using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The page lying under the turning page on the right half of the open book: the page after
/// the left one, or the one after that while a forward turn lifts the turning page off it. Past
/// the last page it is left out and the book's blank paper shows.
/// </summary>
public sealed class FacingPageView : Component
{
    public AlbumController? album;
    public PageController? page;

    private int shownIndex = -1;
    private int newCharacterSeen = -1;

    protected override void LateUpdate()
    {
        if (album == null || page == null)
        {
            return;
        }

        int index = album.currentPage + (album.IsTurningPage && album.IsTurningToNext ? 2 : 1);
        int newCharacter = LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY, 0);
        if (index == shownIndex && newCharacter == newCharacterSeen)
        {
            return;
        }

        shownIndex = index;
        newCharacterSeen = newCharacter;
        bool inRange = index < album.totalPages;
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.Enabled = inRange;
        }

        if (inRange)
        {
            page.SetupPage(album.PageBackground(index), album.PageCharacter(index), index + 1);
        }
    }
}
