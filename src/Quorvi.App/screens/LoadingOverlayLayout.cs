/*
 * Builds the overlay shown while the app loads: a full-screen canvas with a logo, a hint and a
 * progress bar. Build makes the canvas persistent, fills it in and returns the root together with
 * the fill image, so the caller can advance the bar and hide the overlay. A second, hidden piece
 * of the bar goes to LoadingSweep along with the fill.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>The loading overlay: on top of every screen, visible from launch, with the progress bar.</summary>
public static class LoadingOverlayLayout
{
    public const int SORTING_ORDER = 1000;
    public const string SWEEP_NAME = "Progress Sweep";

    public sealed record Overlay(GameObject Root, Image ProgressFill);

    /// <summary>Builds the overlay as a persistent object, shown.</summary>
    public static Overlay Build()
    {
        var root = UiKit.ScreenCanvas("LoadingScreen", SORTING_ORDER);
        // Survives scene loads, so the overlay stays until it is hidden or destroyed explicitly;
        // each call to Build makes another one.
        GameObject.DontDestroyOnLoad(root);
        UiKit.Backdrop(root.Transform, "Background", UiKit.Background);

        var logo = UiKit.Panel(root.Transform, "Logo", Color.White, UiKit.Centre, new Vector2(0, 300), new Vector2(420, 420));
        logo.RaycastTarget = false;
        logo.PreserveAspect = true;
        logo.Sprite = Resources.LoadSprite(AssetPaths.Brand.Logo);
        if (logo.Sprite is null)
        {
            logo.Sprite = UiKit.Disc(256, UiKit.Accent);
            UiKit.Label(logo.Transform, "Letter", "Q", 260, UiKit.Background, UiKit.Centre, new Vector2(0, 8), new Vector2(380, 380));
        }

        UiKit.Label(root.Transform, "Hint", AlbumTexts.Loading, 52, UiKit.Soft, UiKit.Centre, new Vector2(0, -20), new Vector2(900, 80));

        var track = UiKit.Panel(root.Transform, "Progress Track", Color.FromBytes(255, 255, 255, 60), UiKit.Centre, new Vector2(0, -140), new Vector2(720, 48));
        track.Sprite = Resources.LoadSprite(AssetPaths.UI.ProgressBack);
        track.RaycastTarget = false;
        // Exactly as large as its track, so FillAmount maps straight to width: 0.25 shows 180 of
        // the 720.
        var fill = UiKit.Panel(track.Transform, "Progress Fill", UiKit.Accent, UiKit.Centre, Vector2.Zero, new Vector2(720, 48));
        fill.Sprite = Resources.LoadSprite(AssetPaths.UI.ProgressFill);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var segment = UiKit.Panel(track.Transform, SWEEP_NAME, UiKit.Accent, UiKit.Centre, Vector2.Zero, new Vector2(220, 48));
        segment.Sprite = fill.Sprite;
        segment.RaycastTarget = false;
        segment.GameObject.SetActive(false);
        root.AddComponent<LoadingSweep>(sweep =>
        {
            sweep.fill = fill;
            sweep.segment = (RectTransform)segment.Transform;
            // Must match the track's width above; the 220-wide segment leaves 500 of it free.
            sweep.trackWidth = 720f;
        });
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Card);
        return new Overlay(root, fill);
    }
}
