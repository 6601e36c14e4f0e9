/*
 * Drives the onboarding pages in two ways. Most tests boot the whole app and click the buttons
 * through simulated pointer input, so layout and hit testing take part too; the last one builds a
 * bare controller with its own pages and dots and calls MoveToScreen directly. In the app a page
 * change is a fade-out, a switch of the active page and a fade-in, spread over frames, so the
 * tests step time before they look at the result.
 */
using System.Numerics;
using Quorvi.App.Tests.Support;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Shell;

public sealed class OnboardingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Quorvi.Cloud.EmbeddedBackend store = AppHarness.MemoryBackend();

    public void Dispose()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Gives the point at which the pointer must press to hit the element. The cast limits it to UI
    /// elements, whose transform is a RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Component element) => Canvas.ScreenCenterOf((RectTransform)element.Transform);

    /// <summary>
    /// Position of the first dot that carries the active sprite, or -1 when none does.
    /// </summary>
    private static int ActiveDot(OnboardingController onboarding) =>
        Array.FindIndex(onboarding.paginationDots!, d => d!.Sprite == onboarding.activeDotSprite);

    [Fact]
    public void Next_fades_out_switches_fades_in_and_moves_the_dots_at_the_end()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform);
        app.StepUntil(() => AppServices.Current.App!.IsReady && !AppServices.Current.App.loadingScreen!.ActiveSelf, "onboarding is shown");
        var onboarding = GameObject.FindObjectOfType<OnboardingController>()!;
        var first = onboarding.onboardingScreens[0].GetComponent<CanvasGroup>()!;
        var second = onboarding.onboardingScreens[1].GetComponent<CanvasGroup>()!;
        Assert.Equal([true, false, false], onboarding.onboardingScreens.Select(p => p.ActiveSelf));
        Assert.Equal(0, ActiveDot(onboarding));

        // Frames of 0.125 s: each fade of 0.3 s takes three frames, the switch a fourth.
        app.Host.PointerDown(CentreOf(onboarding.nextButtons[0]), 0.125f);
        // Frame time counts for pointer events too, so the release is itself a frame of 0.125 s.
        // The list below starts with the state right after it.
        app.Host.PointerUp(CentreOf(onboarding.nextButtons[0]), 0.125f);
        var seen = new List<(int Page, float Alpha, int Dot)> { (onboarding.CurrentScreenIndex, first.Alpha, ActiveDot(onboarding)) };
        for (int i = 0; i < 6; i++)
        {
            app.Host.Step(0.125f);
            // Records the page that is current in this frame, so the list changes from the first
            // page's alpha to the second's at the switch.
            var group = onboarding.CurrentScreenIndex == 0 ? first : second;
            seen.Add((onboarding.CurrentScreenIndex, MathF.Round(group.Alpha, 4), ActiveDot(onboarding)));
        }

        // One frame moves the alpha by 0.125 / 0.3 = 0.4167: from 1 to 0.5833 to 0.1667, then it
        // stops at 0, where the second page is already current. The way up is 0.4167, 0.8333 and
        // 1, and the dot follows only in that last entry.
        Assert.Equal(
        [
            (0, 1f, 0), (0, 0.5833f, 0), (0, 0.1667f, 0),
            (1, 0f, 0), (1, 0.4167f, 0), (1, 0.8333f, 0),
            (1, 1f, 1),
        ], seen);
        Assert.Equal(0f, first.Alpha);
        Assert.Equal([false, true, false], onboarding.onboardingScreens.Select(p => p.ActiveSelf));
    }

    /// <summary>
    /// Both gaps are shorter than the two fades together, 0.6 s, so the second click arrives while
    /// the change is still running and has to be ignored.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.4f)]
    public void A_quick_double_click_on_next_moves_one_page(float gap)
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform);
        app.StepUntil(() => AppServices.Current.App!.IsReady && !AppServices.Current.App.loadingScreen!.ActiveSelf, "onboarding is shown");
        var onboarding = GameObject.FindObjectOfType<OnboardingController>()!;
        // Worked out once, so that the second click lands on the same point whichever page is up
        // by then.
        var spot = CentreOf(onboarding.nextButtons[0]);

        app.Host.PointerClick(spot, 0.05f);
        app.Host.StepSeconds(gap, 0.05f);
        app.Host.PointerClick(spot, 0.05f);
        // Long enough for two whole changes, about 1.2 s, so a second click wrongly accepted would
        // show as page 2.
        app.Host.StepSeconds(2f);

        Assert.Equal(1, onboarding.CurrentScreenIndex);
        Assert.Equal([false, true, false], onboarding.onboardingScreens.Select(p => p.ActiveSelf));
        // Once shown, the page takes taps again.
        app.Host.PointerClick(CentreOf(onboarding.nextButtons[1]));
        app.Host.StepSeconds(1f);
        Assert.Equal(2, onboarding.CurrentScreenIndex);
    }

    [Fact]
    public void The_final_button_on_the_last_page_opens_the_album()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform);
        app.StepUntil(() => AppServices.Current.App!.IsReady && !AppServices.Current.App.loadingScreen!.ActiveSelf, "onboarding is shown");
        var onboarding = GameObject.FindObjectOfType<OnboardingController>()!;

        // Each wait of 1 s outlasts the 0.6 s of a change; a click made earlier would be ignored.
        foreach (var next in onboarding.nextButtons)
        {
            app.Host.PointerClick(CentreOf(next));
            app.Host.StepSeconds(1f);
        }

        Assert.Equal(2, onboarding.CurrentScreenIndex);
        // With three pages the last index is 2, so 3 is out of range and changes nothing.
        onboarding.MoveToScreen(3);
        app.Host.StepSeconds(1f);
        Assert.Equal(2, onboarding.CurrentScreenIndex);

        app.Host.PointerClick(CentreOf(onboarding.finalButton!));
        app.StepUntil(() => SceneManager.ActiveSceneName == "AlbumDashboardScene", "the album loads");
        // The scene becomes active before CurrentScreen is updated, so code that reads
        // CurrentScreen in between still gets the old screen.
        Assert.Equal(AppScreen.Onboarding, AppServices.Current.App!.CurrentScreen);
        app.StepUntil(() => AppServices.Current.App.CurrentScreen == AppScreen.AlbumDashboard, "the change completes");
    }

    /// <summary>
    /// Either condition alone makes a change immediate: pages without a CanvasGroup, even at a
    /// speed of 0.3, or a speed of 0, even with groups.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.3f)]
    public void Instant_changes_happen_inside_the_call(bool withGroups, float speed)
    {
        using var host = new HeadlessHost();
        var pages = new GameObject[3];
        var groups = new CanvasGroup?[3];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = GameObject.CreateUI($"Page {i}");
            groups[i] = withGroups ? pages[i].AddComponent<CanvasGroup>() : null;
        }

        var dots = pages.Select(p => GameObject.CreateUI("Dot", p.Transform).AddComponent<Image>()).ToArray<Image?>();
        // An empty slot must be tolerated when the dots are updated.
        dots[2] = null;
        var holder = new GameObject("Onboarding");
        var onboarding = holder.AddComponent<OnboardingController>();
        onboarding.onboardingScreens = pages;
        onboarding.nextButtons = [];
        onboarding.paginationDots = dots;
        onboarding.activeDotSprite = Sprite.Create(new Texture2D(2, 2));
        onboarding.inactiveDotSprite = Sprite.Create(new Texture2D(2, 2));
        onboarding.transitionSpeed = speed;
        // The first frame comes only after all fields are set, because it is where the controller
        // marks the first dot.
        host.Step();
        Assert.Same(onboarding.activeDotSprite, dots[0]!.Sprite);

        onboarding.MoveToScreen(1);

        // No frame has been stepped since the call, so everything checked here was done inside it.
        Assert.Equal(1, onboarding.CurrentScreenIndex);
        Assert.Equal([false, true, false], pages.Select(p => p.ActiveSelf));
        Assert.Same(onboarding.activeDotSprite, dots[1]!.Sprite);
        Assert.Same(onboarding.inactiveDotSprite, dots[0]!.Sprite);
        if (withGroups)
        {
            Assert.Equal((0f, 1f), (groups[0]!.Alpha, groups[1]!.Alpha));
        }

        // Indices on both sides of the range are ignored; the 30 frames would reveal a change that
        // starts late.
        onboarding.MoveToScreen(-1);
        onboarding.MoveToScreen(3);
        host.StepFrames(30);
        Assert.Equal(1, onboarding.CurrentScreenIndex);
    }
}
