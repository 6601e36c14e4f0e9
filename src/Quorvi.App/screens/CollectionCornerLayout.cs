using System.Numerics;
using Quorvi.App.Album;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// The dashboard's collection corner: two buttons at the top right that open the overview of
/// the collection and the settings, each a panel over the whole screen.
/// </summary>
public static class CollectionCornerLayout
{
    /// <summary>Above the dashboard's own canvas, below the share view and the loading overlay.</summary>
    public const int SORTING_ORDER = 50;

    public sealed record Corner(Button OverviewButton, Button SettingsButton, CollectionOverview Overview, SettingsPanel Settings)
    {
        public SwapsPanel? Swaps { get; init; }
    }

    public static Corner Build(AlbumController album, ICameraService cameras, ICameraPermission cameraPermission, Platform.Android.IJavaBridge? java = null)
    {
        var root = UiKit.ScreenCanvas("Collection Corner", SORTING_ORDER);
        var overviewButton = Round(root.Transform, "Overview Button", "▦", new Vector2(-110, -110));
        var settingsButton = Round(root.Transform, "Settings Button", "⚙", new Vector2(-250, -110));
        // Top left: beside the other two it would run into the dashboard's title.
        var swapsButton = Round(root.Transform, "Swaps Button", "⇄", new Vector2(110, -110), new Vector2(0f, 1f));
        var overview = CollectionOverview.Build(root.Transform, album);
        var moved = UiKit.Label(root.Transform, "Moved Line", "", 36, UiKit.Soft, UiKit.Top, new Vector2(0, -500), new Vector2(940, 110));
        moved.GameObject.SetActive(false);
        var settings = SettingsPanel.Build(root.Transform, album, cameras, cameraPermission);
        var transferLine = root.AddComponent<TransferLine>();
        transferLine.line = moved;
        transferLine.settings = settings;
        if (settings.transferPanel != null)
        {
            settings.transferPanel.dashboardLine = transferLine;
        }
        var swaps = SwapsPanel.Build(root.Transform, java);
        swaps.album = album;
        overviewButton.OnClick.AddListener(overview.Open);
        settingsButton.OnClick.AddListener(settings.Open);
        swapsButton.OnClick.AddListener(swaps.Open);
        var place = root.AddComponent<SwapsButtonPlace>();
        place.swaps = swapsButton;
        place.album = album;
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.CornersOnly);
        return new Corner(overviewButton, settingsButton, overview, settings) { Swaps = swaps };
    }

    private static Button Round(Transform parent, string name, string symbol, Vector2 position, Vector2? anchor = null)
    {
        var button = UiKit.Button(parent, name, symbol, Color.FromBytes(255, 255, 255, 70), anchor ?? new Vector2(1f, 1f), position, new Vector2(120, 120), 64);
        ((Image)button.TargetGraphic!).Sprite = Resources.LoadSprite(Catalog.AssetPaths.UI.ButtonRound);
        return button;
    }
}
