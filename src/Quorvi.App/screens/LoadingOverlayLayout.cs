using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>The loading overlay: on top of every screen, visible from launch, with the progress bar.</summary>
public static class LoadingOverlayLayout
{
    public const int SORTING_ORDER = 1000;

    public sealed record Overlay(GameObject Root, Image ProgressFill);

    /// <summary>Builds the overlay as a persistent object, shown.</summary>
    public static Overlay Build()
    {
        var root = UiKit.ScreenCanvas("LoadingScreen", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(root);
        UiKit.Backdrop(root.Transform, "Background", UiKit.Background);

        var badge = UiKit.Panel(root.Transform, "Logo", UiKit.Accent, UiKit.Centre, new Vector2(0, 260), new Vector2(320, 320));
        badge.Sprite = UiKit.Disc(256, Color.White);
        badge.RaycastTarget = false;
        UiKit.Label(badge.Transform, "Letter", "Q", 220, UiKit.Background, UiKit.Centre, new Vector2(0, 8), new Vector2(300, 300));
        UiKit.Label(root.Transform, "Title", "Quorvi", 120, Color.White, UiKit.Centre, new Vector2(0, -10), new Vector2(900, 160));
        UiKit.Label(root.Transform, "Hint", "Loading…", 52, UiKit.Soft, UiKit.Centre, new Vector2(0, -120), new Vector2(900, 80));

        var track = UiKit.Panel(root.Transform, "Progress Track", Color.FromBytes(255, 255, 255, 48), UiKit.Centre, new Vector2(0, -260), new Vector2(720, 36));
        track.RaycastTarget = false;
        var fill = UiKit.Panel(track.Transform, "Progress Fill", UiKit.Accent, UiKit.Centre, Vector2.Zero, new Vector2(720, 36));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return new Overlay(root, fill);
    }
}
