using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The swaps button shares the top left corner with the open book's Back button, so it steps aside
/// while the book is open.
/// </summary>
public sealed class SwapsButtonPlace : Component
{
    public Button? swaps;
    public AlbumController? album;

    protected override void Update()
    {
        if (swaps == null || album == null)
        {
            return;
        }
        bool bookOpen = album.backButton != null && album.backButton.GameObject.ActiveSelf;
        if (swaps.GameObject.ActiveSelf == bookOpen)
        {
            swaps.GameObject.SetActive(!bookOpen);
        }
    }
}
