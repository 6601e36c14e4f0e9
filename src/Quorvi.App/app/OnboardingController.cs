using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App;

/// <summary>
/// The first-time introduction: pages shown one at a time, each next button fading the current
/// page out and the next one in, dots marking the current page, a final button to the album.
/// </summary>
public sealed class OnboardingController : Component
{
    // Screen References
    public GameObject[] onboardingScreens = [];

    // Navigation
    public Button[] nextButtons = [];
    public Button? finalButton;

    // Pagination
    public Image?[]? paginationDots;
    public Sprite? activeDotSprite;
    public Sprite? inactiveDotSprite;

    /// <summary>Seconds of each half of a page change (fade-out, then fade-in).</summary>
    public float transitionSpeed = 0.3f;

    private int currentScreenIndex;

    /// <summary>The page shown.</summary>
    public int CurrentScreenIndex => currentScreenIndex;

    protected override void Start() => InitializeOnboarding();

    /// <summary>Moves to page <paramref name="screenIndex"/>; an index outside the pages is ignored.</summary>
    public void MoveToScreen(int screenIndex)
    {
        if (screenIndex >= 0 && screenIndex < onboardingScreens.Length)
        {
            StartRoutine(TransitionToScreen(screenIndex));
        }
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public void CompleteOnboarding() => this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);

    public void UpdatePaginationDots()
    {
        if (paginationDots is null)
        {
            return;
        }

        for (int i = 0; i < paginationDots.Length; i++)
        {
            if (paginationDots[i] is { } dot)
            {
                dot.Sprite = i == currentScreenIndex ? activeDotSprite : inactiveDotSprite;
            }
        }
    }

    private void InitializeOnboarding()
    {
        for (int i = 0; i < onboardingScreens.Length; i++)
        {
            onboardingScreens[i].SetActive(i == currentScreenIndex);
        }

        for (int i = 0; i < nextButtons.Length; i++)
        {
            int target = i + 1;
            nextButtons[i].OnClick.AddListener(() => MoveToScreen(target));
        }

        finalButton?.OnClick.AddListener(CompleteOnboarding);
        UpdatePaginationDots();
    }

    private IEnumerator TransitionToScreen(int screenIndex)
    {
        var current = onboardingScreens[currentScreenIndex].GetComponent<CanvasGroup>();
        if (current != null)
        {
            float t = 0f;
            while (t < transitionSpeed)
            {
                current.Alpha = 1f - Math.Clamp(t / transitionSpeed, 0f, 1f);
                t += Time.DeltaTime;
                yield return null;
            }

            current.Alpha = 0f;
        }

        onboardingScreens[currentScreenIndex].SetActive(false);
        currentScreenIndex = screenIndex;
        onboardingScreens[currentScreenIndex].SetActive(true);

        var next = onboardingScreens[currentScreenIndex].GetComponent<CanvasGroup>();
        if (next == null)
        {
            UpdatePaginationDots();
            yield break;
        }

        next.Alpha = 0f;
        float u = 0f;
        while (u < transitionSpeed)
        {
            next.Alpha = Math.Clamp(u / transitionSpeed, 0f, 1f);
            u += Time.DeltaTime;
            yield return null;
        }

        next.Alpha = 1f;
        UpdatePaginationDots();
    }
}
