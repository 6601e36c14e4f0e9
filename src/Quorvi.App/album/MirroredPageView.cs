using Quorvi.Engine;

namespace Quorvi.App.Album;

/// <summary>
/// A page of the open book that shows whichever album page the book's state puts there, and
/// draws it again only when that page or the new-character mark changes.
/// </summary>
public abstract class MirroredPageView : Component
{
    public AlbumController? album;
    public PageController? page;

    private int shownIndex = -1;
    private int newCharacterSeen = -1;

    /// <summary>The album page (from 0) this view shows now.</summary>
    protected abstract int PageToShow(AlbumController album);

    /// <summary>Called when the shown page changes; <paramref name="inRange"/> is false past the last page.</summary>
    protected virtual void OnPageChanged(bool inRange)
    {
    }

    protected override void LateUpdate()
    {
        if (album == null || page == null)
        {
            return;
        }

        int index = PageToShow(album);
        int newCharacter = Quorvi.App.Collection.CollectorState.Current?.PendingReveal ?? 0;
        if (index == shownIndex && newCharacter == newCharacterSeen)
        {
            return;
        }

        shownIndex = index;
        newCharacterSeen = newCharacter;
        bool inRange = index >= 0 && index < album.totalPages;
        OnPageChanged(inRange);
        if (inRange)
        {
            page.SetupPage(album.PageBackground(index), album.PageCharacter(index), index + 1);
        }
    }
}
