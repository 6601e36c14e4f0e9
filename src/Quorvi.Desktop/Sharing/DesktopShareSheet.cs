using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Sharing;

/// <summary>
/// The desktop's answer to a send intent: a sheet over the app titled for the route, saying what
/// was done (browser, clipboard, folder) or which helper program is missing, with buttons to open
/// the saved share image or its folder, to copy the message, and to close. It belongs to the
/// current screen and goes away with it.
/// </summary>
public sealed class DesktopShareSheet : Component
{
    /// <summary>The generic route's title: the chooser's.</summary>
    public const string TITLE = "Share via";
    public const string SAVED = "Share image saved:";
    public const string COPIED = "The message is on the clipboard.";
    public const string OPEN_IMAGE = "Open image";
    public const string OPEN_FOLDER = "Open folder";
    public const string COPY_MESSAGE = "Copy message";
    public const string CLOSE = "Close";
    public const int SORTING_ORDER = 4000;

    private static DesktopShareSheet? open;

    public string Title { get; private set; } = "";
    public Text? DetailLabel { get; private set; }
    public Button? OpenImageButton { get; private set; }
    public Button? OpenFolderButton { get; private set; }
    public Button? CopyButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <param name="title">The route's title.</param>
    /// <param name="report">What the route did, one line each; shown above the saved path.</param>
    /// <param name="imagePath">The share image; null when only text is sent.</param>
    /// <param name="message">The text sent; null when none.</param>
    /// <param name="open">Opens a file or folder with the desktop's handler; false when it could not.</param>
    public static DesktopShareSheet Show(string title, IReadOnlyList<string> report, string? imagePath, string? message, Func<string, bool> open)
    {
        if (DesktopShareSheet.open is { IsDestroyed: false } previous)
        {
            GameObject.Destroy(previous.GameObject);
        }
        var root = UiKit.ScreenCanvas("Desktop Share Sheet", SORTING_ORDER);
        var sheet = root.AddComponent<DesktopShareSheet>();
        DesktopShareSheet.open = sheet;
        UiKit.Backdrop(root.Transform, "Shade", new Color(0, 0, 0, 0.6f));
        var panel = UiKit.Panel(root.Transform, "Panel", Color.FromBytes(250, 248, 255), UiKit.Centre, Vector2.Zero, new Vector2(940, 1100));
        var dark = Color.FromBytes(30, 30, 45);
        sheet.Title = title;
        UiKit.Label(panel.Transform, "Title", title, 60, dark, UiKit.Centre, new Vector2(0, 470), new Vector2(860, 90));
        var text = UiKit.Label(panel.Transform, "Detail", Detail(report, imagePath), 30, Color.FromBytes(80, 80, 100), UiKit.Centre, new Vector2(0, 235), new Vector2(860, 370));
        text.Wrap = true;
        sheet.DetailLabel = text;
        sheet.imagePath = imagePath;

        float y = -20;
        if (imagePath != null)
        {
            sheet.OpenImageButton = sheet.Add(panel, OPEN_IMAGE, ref y, () => open(imagePath));
            sheet.OpenFolderButton = sheet.Add(panel, OPEN_FOLDER, ref y, () => open(Path.GetDirectoryName(imagePath) ?? imagePath));
        }
        if (message != null)
        {
            sheet.CopyButton = sheet.Add(panel, COPY_MESSAGE, ref y, () => Engine.Engine.Current.Services.Clipboard?.SetText(message));
        }
        sheet.CloseButton = sheet.Add(panel, CLOSE, ref y, () => { });
        return sheet;
    }

    private string? imagePath;

    /// <summary>Replaces the report, for steps that finish after the sheet is shown.</summary>
    public void SetReport(IReadOnlyList<string> report)
    {
        if (DetailLabel != null)
        {
            DetailLabel.Content = Detail(report, imagePath);
        }
    }

    private static string Detail(IReadOnlyList<string> report, string? imagePath)
    {
        var lines = new List<string>(report);
        if (imagePath != null)
        {
            lines.Add(SAVED + " " + imagePath);
        }
        return string.Join("\n", lines);
    }

    private Button Add(Image panel, string label, ref float y, Action action)
    {
        var button = UiKit.Button(panel.Transform, label + " Button", label, label == CLOSE ? Color.FromBytes(110, 110, 140) : UiKit.ButtonBlue,
            UiKit.Centre, new Vector2(0, y), new Vector2(600, 100), 44);
        button.OnClick.AddListener(() =>
        {
            action();
            GameObject.Destroy(GameObject);
        });
        y -= 120;
        return button;
    }
}
