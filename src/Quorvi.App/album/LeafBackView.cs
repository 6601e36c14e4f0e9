using Quorvi.Engine;

namespace Quorvi.App.Album;

/// <summary>
/// The back of the turning page. While a turn runs it shows the page the leaf carries (the
/// one its front shows), so the page lands on the left already drawn; at rest over the left
/// half it shows the left page, which it then covers.
/// </summary>
public sealed class LeafBackView : Component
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

        int index = album.IsTurningPage && album.IsTurningToNext ? album.currentPage + 1 : album.currentPage;
        int newCharacter = LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY, 0);
        if (index == shownIndex && newCharacter == newCharacterSeen)
        {
            return;
        }

        shownIndex = index;
        newCharacterSeen = newCharacter;
        if (index >= 0 && index < album.totalPages)
        {
            page.SetupPage(album.PageBackground(index), album.PageCharacter(index), index + 1);
        }
    }
}
