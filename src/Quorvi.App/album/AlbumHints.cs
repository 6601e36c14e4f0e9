using System.Globalization;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// Two nudges around the book. Until the book has been opened once on this device, a line under
/// the closed book says to tap it, breathing gently. And since every dashboard load starts at the
/// new character or the first page, an open book at the first page offers one tap back to the
/// page that was open when the book was last closed ("LastOpenPage"); the offer goes with any
/// turn or jump.
/// </summary>
public sealed class AlbumHints : Component
{
    public const string BOOK_OPENED_KEY = "AlbumOpenedOnce";
    public static string TAP_HINT => AlbumTexts.TapHint;

    public AlbumController? album;
    public Text? tapHint;
    public Button? resumeButton;
    public Text? resumeLabel;

    private bool sawOpen;
    private bool resumeOffered;
    private bool resumeOver;
    private int resumePage;
    private float clock;

    protected override void Start()
    {
        tapHint?.GameObject.SetActive(LocalPreferences.GetInt(BOOK_OPENED_KEY, 0) == 0);
        resumeButton?.GameObject.SetActive(false);
        resumeButton?.OnClick.AddListener(Resume);
    }

    protected override void Update()
    {
        if (album == null) return;
        clock += Time.DeltaTime;
        if (tapHint != null && tapHint.GameObject.ActiveSelf)
        {
            tapHint.Color = tapHint.Color.WithAlpha(0.65f + 0.35f * MathF.Sin(clock * 2.4f));
        }

        if (album.isBookOpen && !sawOpen)
        {
            sawOpen = true;
            tapHint?.GameObject.SetActive(false);
            LocalPreferences.SetInt(BOOK_OPENED_KEY, 1);
        }

        if (resumeButton == null || !album.isBookOpen || resumeOver) return;
        if (!resumeOffered)
        {
            // Offered once the page controls are up, from the first page only.
            if (album.isAnimating) return;
            resumeOffered = true;
            resumePage = Quorvi.App.Collection.CollectorState.Current?.LastOpenPage ?? 0;
            if (album.currentPage != 0 || resumePage <= 0 || resumePage >= album.totalPages)
            {
                resumeOver = true;
                return;
            }

            if (resumeLabel != null)
            {
                resumeLabel.Content = AlbumTexts.ResumePages(2 * resumePage + 1, 2 * resumePage + 2);
            }
            resumeButton.GameObject.SetActive(true);
            return;
        }

        if (album.isAnimating || album.currentPage != 0) EndResume();
    }

    private void Resume()
    {
        EndResume();
        album?.JumpToPage(resumePage);
    }

    private void EndResume()
    {
        resumeOver = true;
        resumeButton?.GameObject.SetActive(false);
    }
}
