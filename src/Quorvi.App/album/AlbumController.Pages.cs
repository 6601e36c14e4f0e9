using System.Collections;
using System.Globalization;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>The page side of the album: starting page, page turns, jumps, the page label and buttons, the new-character pulse.</summary>
public sealed partial class AlbumController
{
    /// <summary>Page number (1-based) of the character just added; 0 or absent = none.</summary>
    public const string NEW_CHARACTER_KEY = "NewCharacter";

    public const float NEXT_PAGE_PITCH = 1.2f;
    public const float PREVIOUS_PAGE_PITCH = 0.8f;

    private bool turningPage;
    private bool flippingToNext;

    /// <summary>A page turn is running.</summary>
    public bool IsTurningPage => turningPage;

    /// <summary>The running page turn goes forward (meaningful while <see cref="IsTurningPage"/>).</summary>
    public bool IsTurningToNext => flippingToNext;

    /// <summary>Turns to the following page; ignored while animating or on the last page.</summary>
    public void NextPage()
    {
        if (isAnimating || currentPage + 1 >= totalPages)
        {
            return;
        }

        PlayFlipSound(NEXT_PAGE_PITCH);
        isAnimating = true;
        SetUpPage(rightPageController, currentPage + 1);
        BeginFlip(true);
    }

    /// <summary>Turns to the preceding page; ignored while animating or on the first page.</summary>
    public void PreviousPage()
    {
        if (isAnimating || currentPage <= 0)
        {
            return;
        }

        PlayFlipSound(PREVIOUS_PAGE_PITCH);
        isAnimating = true;
        SetUpPage(leftPageController, currentPage - 1);
        SetUpPage(rightPageController, currentPage);
        BeginFlip(false);
    }

    /// <summary>Jumps to a page without animation or sound; out-of-range, current or mid-turn requests change nothing.</summary>
    public void GoToPage(int pageIndex)
    {
        if (pageIndex < 0 || isAnimating || pageIndex >= totalPages || pageIndex == currentPage)
        {
            return;
        }

        currentPage = pageIndex;
        SetUpPage(leftPageController, currentPage);
        UpdatePageNumberDisplay();
        UpdatePageTurnButtons();
        if (isBookOpen)
        {
            PulseNewCharacter();
        }
    }

    /// <summary>
    /// Jumps to a page as the overview and the resume offer do: as <see cref="GoToPage"/>, and the
    /// right half shows that page's true neighbour. The turning leaf is laid over the left half,
    /// as a forward turn leaves it, so the right half shows the facing page (blank paper after
    /// the last page) instead of whatever the leaf carried before the jump.
    /// </summary>
    public void JumpToPage(int pageIndex)
    {
        if (pageIndex < 0 || isAnimating || pageIndex >= totalPages)
        {
            return;
        }

        GoToPage(pageIndex);
        if (pageIndex + 1 < totalPages)
        {
            SetUpPage(rightPageController, pageIndex + 1);
        }

        if (rightPageFlipTransform != null)
        {
            var rest = rightPageFlipTransform.LocalEulerAngles;
            rightPageFlipTransform.LocalEulerAngles = new(270f, rest.Y, rest.Z);
        }
    }

    /// <summary>
    /// Pulses the left page when it shows the character waiting to be revealed, which ends the
    /// reveal. A reveal whose page is not in view stays pending until its page is shown.
    /// </summary>
    public void PulseNewCharacter()
    {
        if (Quorvi.App.Collection.CollectorState.Current is not { PendingReveal: > 0 } state || state.PendingReveal != currentPage + 1)
        {
            return;
        }

        state.RevealSeen();
        leftPageController?.PlayPulse();
    }

    /// <summary>Shows the visible page pair, e.g. "3-4" for page index 1.</summary>
    public void UpdatePageNumberDisplay()
    {
        if (pageNumberText != null)
        {
            pageNumberText.Content = (2 * currentPage + 1).ToString(CultureInfo.InvariantCulture) + "-"
                + (2 * currentPage + 2).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdatePageTurnButtons()
    {
        if (prevPageButton != null)
        {
            prevPageButton.Interactable = currentPage > 0;
        }

        if (nextPageButton != null)
        {
            nextPageButton.Interactable = currentPage + 1 < totalPages;
        }
    }

    /// <summary>Turns the pivot about its local x axis from 90° to 270° (next) or back, easing in and out.</summary>
    public IEnumerator FlipPageAnimation(bool isNextPage)
    {
        if (rightPageFlipTransform == null)
        {
            yield return new WaitForSeconds(pageFlipDuration);
            OnPageFlipComplete(isNextPage);
            yield break;
        }

        float startX = isNextPage ? 90f : 270f;
        float endX = isNextPage ? 270f : 90f;
        var rest = rightPageFlipTransform.LocalEulerAngles;
        float elapsed = 0f;
        while (elapsed * 1.05f < pageFlipDuration)
        {
            float t = elapsed / pageFlipDuration;
            float s = Math.Clamp(t * t * (3f - 2f * t), 0f, 1f);
            rightPageFlipTransform.LocalEulerAngles = new(startX + (endX - startX) * s, rest.Y, rest.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        rightPageFlipTransform.LocalEulerAngles = new(endX, rest.Y, rest.Z);
        OnPageFlipComplete(isNextPage);
    }

    public void OnPageFlipComplete(bool wasNextPage)
    {
        turningPage = false;
        currentPage += wasNextPage ? 1 : -1;
        SetUpPage(leftPageController, currentPage);
        UpdatePageNumberDisplay();
        UpdatePageTurnButtons();
        isAnimating = false;
        if (isBookOpen)
        {
            PulseNewCharacter();
        }
    }

    private void SetupStartingPage()
    {
        int n = Quorvi.App.Collection.CollectorState.Current?.PendingReveal ?? 0;
        // Bounded above as well: a stored number past the last page must not leave the left view without a page.
        currentPage = Math.Clamp(n - 1, 0, Math.Max(0, totalPages - 1));
        SetUpPage(leftPageController, currentPage);
        if (currentPage + 1 < totalPages)
        {
            SetUpPage(rightPageController, currentPage + 1);
        }
    }

    private void BeginFlip(bool isNextPage)
    {
        flippingToNext = isNextPage;
        turningPage = true;
        StartRoutine(FlipPageAnimation(isNextPage));
    }

    /// <summary>Sets up page index <paramref name="pageIndex"/> on a view (page number index + 1).</summary>
    private void SetUpPage(PageController? view, int pageIndex)
    {
        if (view == null || pageIndex < 0)
        {
            return;
        }

        view.SetupPage(PageBackground(pageIndex), PageCharacter(pageIndex), pageIndex + 1);
    }

    /// <summary>
    /// Loads a page's picture when the page is first shown, for indexes past the end of the list;
    /// so opening the screen decodes the pages in view rather than the whole album.
    /// </summary>
    internal Func<int, Sprite?>? PageBackgroundLoader { get; set; }
    internal Func<int, Sprite?>? PageCharacterLoader { get; set; }

    internal Sprite? PageBackground(int index) => PictureAt(pageBackgrounds, PageBackgroundLoader, index);
    internal Sprite? PageCharacter(int index) => PictureAt(pageCharacters, PageCharacterLoader, index);

    private static Sprite? PictureAt(List<Sprite?> pictures, Func<int, Sprite?>? load, int index) =>
        index < pictures.Count ? pictures[index] : load?.Invoke(index);

    private void PlayFlipSound(float pitch)
    {
        if (audioSource != null && pageFlipSound != null)
        {
            audioSource.Pitch = pitch;
            audioSource.PlayOneShot(pageFlipSound);
        }
    }
}
