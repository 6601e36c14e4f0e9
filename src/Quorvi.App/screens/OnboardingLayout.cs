/*
 * Builds the onboarding canvas from the list in Pages and hands its parts to an
 * OnboardingController. Each entry becomes a full-size page under the root, filled by BuildPage
 * and given one button; the row of dots belongs to the root, so the pages share it. Pages, dots
 * and next buttons reach the controller as arrays in page order, which has to stay the same in all
 * three.
 */
using System.Numerics;
using Quorvi.App.Platform;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>The onboarding screen: three pages (scan, album, prize), dots, next buttons and the final button.</summary>
public static class OnboardingLayout
{
    /// <summary>
    /// The design rows, counted from the top, that hold the picture. With positions taken as
    /// centres, the card spans 170 to 1030, inside this band, and the title starts at 1095, just
    /// below it. Moving either means checking these bounds.
    /// </summary>
    private const float STAGE_TOP = 100f;
    private const float STAGE_BOTTOM = 1090f;

    /// <summary>
    /// Picture is a resource path; BuildPage falls back on Tint when no sprite loads from it.
    /// </summary>
    public sealed record Page(string Title, string Body, string Picture, Color Tint);

    // Read on every build: the texts follow the language setting.
    public static IReadOnlyList<Page> Pages =>
    [
        new(AlbumTexts.OnboardingScanTitle, AlbumTexts.OnboardingScanBody, AssetPaths.OnboardingPage(1), Color.FromBytes(92, 200, 160)),
        new(AlbumTexts.OnboardingAlbumTitle, AlbumTexts.OnboardingAlbumBody, AssetPaths.OnboardingPage(2), Color.FromBytes(120, 150, 255)),
        new(AlbumTexts.OnboardingPrizeTitle, AlbumTexts.OnboardingPrizeBody, AssetPaths.OnboardingPage(3), Color.FromBytes(255, 176, 59)),
    ];

    public static OnboardingController Build(AppPlatform platform)
    {
        var root = UiKit.ScreenCanvas("Onboarding Canvas");
        UiKit.Backdrop(root.Transform, "Background", UiKit.Background);

        var pages = new GameObject[Pages.Count];
        var nextButtons = new List<Button>();
        Button? finalButton = null;
        for (int i = 0; i < Pages.Count; i++)
        {
            var page = GameObject.CreateUI($"Page {i + 1}", root.Transform);
            UiKit.Stretch(page);
            page.AddComponent<CanvasGroup>();
            page.AddComponent<TapsWhenFullyShown>();
            BuildPage(page.Transform, Pages[i]);
            // The last page gets the start button instead of a next button. Three pages give two
            // next buttons, and nextButtons[i] sits on page i because only the last page is left
            // out.
            bool last = i == Pages.Count - 1;
            var button = UiKit.Button(page.Transform, last ? "Final Button" : "Next Button", last ? AlbumTexts.OnboardingStart : AlbumTexts.OnboardingNext,
                last ? UiKit.ButtonOrange : UiKit.ButtonBlue, UiKit.Bottom, new Vector2(0, 190), new Vector2(640, 150), 60);
            if (last)
            {
                finalButton = button;
            }
            else
            {
                nextButtons.Add(button);
            }

            pages[i] = page;
        }

        var dotsRow = GameObject.CreateUI("Pagination", root.Transform);
        UiKit.Place(dotsRow, UiKit.Bottom, new Vector2(0, 335), new Vector2(400, 60));
        var dots = new Image?[Pages.Count];
        float spacing = 70f;
        for (int i = 0; i < dots.Length; i++)
        {
            // Centres the row whatever the count: three dots land at -70, 0 and 70. The division
            // must stay in floats, or an even count would shift sideways; four dots need a middle
            // of 1.5.
            var dot = UiKit.Panel(dotsRow.Transform, $"Dot {i + 1}", Color.White, UiKit.Centre,
                new Vector2((i - (dots.Length - 1) / 2f) * spacing, 0), new Vector2(36, 36));
            dot.RaycastTarget = false;
            dots[i] = dot;
        }

        // The picture on the left of a landscape window, the words and buttons on the right.
        foreach (var page in pages) ScreenArrangement.Apply(page, ScreenArrangement.Kind.Stage, STAGE_TOP, STAGE_BOTTOM);
        // The dots hang on the root, outside the pages, so the root is arranged with the same
        // bounds as they are.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, STAGE_TOP, STAGE_BOTTOM);

        var controller = root.AddComponent<OnboardingController>();
        controller.onboardingScreens = pages;
        controller.nextButtons = [.. nextButtons];
        controller.finalButton = finalButton;
        controller.paginationDots = dots;
        // Both dot states fall back on a drawn disc, so the current page can still be told apart
        // by colour when the sprites are missing.
        controller.activeDotSprite = Resources.LoadSprite(AssetPaths.UI.DotActive) ?? UiKit.Disc(64, UiKit.Accent);
        controller.inactiveDotSprite = Resources.LoadSprite(AssetPaths.UI.DotInactive) ?? UiKit.Disc(64, Color.FromBytes(90, 104, 140));
        return controller;
    }

    private static void BuildPage(Transform page, Page content)
    {
        // The illustrations are drawn on white: they sit on a white card.
        var card = UiKit.Panel(page, "Picture Card", Color.White, UiKit.Top, new Vector2(0, -600), new Vector2(860, 860));
        card.Sprite = Resources.LoadSprite(AssetPaths.UI.Panel);
        card.RaycastTarget = false;
        // Leaves a 40-unit white margin inside the 860 card on each side.
        var picture = UiKit.Panel(card.Transform, "Picture", Color.White, UiKit.Centre, Vector2.Zero, new Vector2(780, 780));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.Sprite = Resources.LoadSprite(content.Picture);
        if (picture.Sprite is null)
        {
            // Without the picture the page still reads: a plain badge in its colour.
            picture.Sprite = UiKit.Disc(256, content.Tint);
        }

        UiKit.Label(page, "Title", content.Title, 96, Color.White, UiKit.Top, new Vector2(0, -1165), new Vector2(960, 140));
        var body = UiKit.Label(page, "Body", content.Body, 54, UiKit.Soft, UiKit.Top, new Vector2(0, -1385), new Vector2(900, 280), TextAnchor.UpperCenter);
        // The body text changes with the language, so it wraps within its 900 by 280 box.
        body.Wrap = true;
    }
}
