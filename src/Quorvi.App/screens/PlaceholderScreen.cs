using System.Numerics;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>A way on from a placeholder screen: a button and the screen it opens.</summary>
public sealed record PlaceholderExit(string Label, AppScreen Target);

/// <summary>
/// Stands in for a screen that is not built yet: its name, the collection count and one button
/// per way on, so the whole screen flow can be walked.
/// </summary>
public static class PlaceholderScreen
{
    public static PlaceholderController Build(AppScreen screen, string note, params PlaceholderExit[] exits)
    {
        var root = UiKit.ScreenCanvas(screen + " Canvas");
        UiKit.Backdrop(root.Transform, "Background", UiKit.Background);
        UiKit.Label(root.Transform, "Title", screen.ToString(), 92, Color.White, UiKit.Top, new Vector2(0, -260), new Vector2(1000, 140));
        UiKit.Label(root.Transform, "Note", note, 48, UiKit.Soft, UiKit.Top, new Vector2(0, -420), new Vector2(940, 160));
        var count = UiKit.Label(root.Transform, "Collection", "", 56, UiKit.Accent, UiKit.Top, new Vector2(0, -600), new Vector2(940, 90));

        var controller = root.AddComponent<PlaceholderController>();
        controller.screen = screen;
        controller.collectionLabel = count;
        for (int i = 0; i < exits.Length; i++)
        {
            var exit = exits[i];
            var button = UiKit.Button(root.Transform, exit.Label + " Button", exit.Label, i == 0 ? UiKit.ButtonBlue : Color.FromBytes(70, 86, 120),
                UiKit.Top, new Vector2(0, -860 - i * 200), new Vector2(760, 150));
            button.OnClick.AddListener(() => AppManager.Instance?.NavigateToScreen(exit.Target));
        }

        return controller;
    }
}

/// <summary>Shows the collection count; on the album it also moves on to the prize when the collection completes.</summary>
public sealed class PlaceholderController : Component
{
    public AppScreen screen;
    public Text? collectionLabel;

    protected override void Start()
    {
        if (CollectionManager.Instance is { } collection)
        {
            collection.OnCollectionUpdated += Refresh;
            if (screen == AppScreen.AlbumDashboard)
            {
                collection.OnCollectionCompleted += OnCompleted;
            }
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (CollectionManager.Instance is { } collection)
        {
            collection.OnCollectionUpdated -= Refresh;
            collection.OnCollectionCompleted -= OnCompleted;
        }
    }

    private void OnCompleted() => AppManager.Instance?.CheckCollectionCompletion();

    private void Refresh()
    {
        if (collectionLabel != null && CollectionManager.Instance is { } collection)
        {
            collectionLabel.Content = $"Collection: {collection.GetCollectionCount()} / {collection.GetTotalCharacterCount()}";
        }
    }
}
