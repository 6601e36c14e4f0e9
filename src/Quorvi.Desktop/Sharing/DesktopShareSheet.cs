using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Sharing;

/// <summary>
/// The desktop's answer to a send intent: a sheet over the app titled for the route, saying what
/// was done (browser, clipboard, folder) or, in the user's words, what to do instead, naming the
/// saved share image, with buttons to open it or its folder with the desktop's handler (only when
/// the desktop has one), to copy the message, and to close. It belongs to the current screen and
/// goes away with it.
/// </summary>
public sealed class DesktopShareSheet : Component
{
    /// <summary>The generic route's title: the chooser's.</summary>
    public static string ChooserTitle => AlbumTexts.ChooserTitle;
    public static string Saved => AlbumTexts.ShareImageSaved;
    public static string Copied => AlbumTexts.MessageCopied;
    public static string OpenImage => AlbumTexts.OpenImage;
    public static string OpenFolder => AlbumTexts.OpenFolder;
    public static string CopyMessage => AlbumTexts.CopyMessage;
    public static string Close => AlbumTexts.Close;
    public const int SortingOrder = 4000;

    private static DesktopShareSheet? open;

    public string Title { get; private set; } = "";
    public Text? DetailLabel { get; private set; }
    public Button? OpenImageButton { get; private set; }
    public Button? OpenFolderButton { get; private set; }
    public Button? CopyButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <summary>The generic route's sheet: titled as the chooser, saying the message was copied.</summary>
    public static DesktopShareSheet Show(string? imagePath, string? message, Func<string, bool>? open) =>
        Show(ChooserTitle, message != null ? [Copied] : [], imagePath, message, open);

    /// <param name="title">The route's title.</param>
    /// <param name="report">What the route did, a line each; shown above the saved path.</param>
    /// <param name="imagePath">The share image; null when only text is sent.</param>
    /// <param name="message">The text sent; null when none.</param>
    /// <param name="open">Opens a file or folder with the desktop's handler; null when the desktop has none (no open buttons then).</param>
    public static DesktopShareSheet Show(string title, IReadOnlyList<string> report, string? imagePath, string? message, Func<string, bool>? open)
    {
        if (DesktopShareSheet.open is { IsDestroyed: false } previous)
        {
            GameObject.Destroy(previous.GameObject);
        }
        var root = UiKit.ScreenCanvas("Desktop Share Sheet", SortingOrder);
        var sheet = root.AddComponent<DesktopShareSheet>();
        DesktopShareSheet.open = sheet;
        sheet.Title = title;
        sheet.imagePath = imagePath;
        UiKit.Backdrop(root.Transform, "Shade", new Color(0, 0, 0, 0.6f));

        var metrics = GameEngine.Current.Services.TextMetrics;
        var lines = DetailLines(report, imagePath, metrics);
        bool opens = imagePath != null && open != null;
        int buttons = (opens ? 2 : 0) + (message != null ? 1 : 0) + 1;
        float detailHeight = lines.Count * metrics.LineHeight(DETAIL_FONT);
        // The panel fits its content: title, detail, buttons, and even margins.
        float height = MARGIN + TITLE_HEIGHT + GAP + detailHeight + GAP + buttons * BUTTON_STEP - (BUTTON_STEP - BUTTON_HEIGHT) + MARGIN;
        var panel = UiKit.Panel(root.Transform, "Panel", Color.FromBytes(250, 248, 255), UiKit.Centre, Vector2.Zero, new Vector2(940, height));
        var dark = Color.FromBytes(30, 30, 45);
        float top = height / 2f - MARGIN;
        UiKit.Label(panel.Transform, "Title", title, 60, dark, UiKit.Centre, new Vector2(0, top - TITLE_HEIGHT / 2f), new Vector2(860, TITLE_HEIGHT));
        top -= TITLE_HEIGHT + GAP;
        var text = UiKit.Label(panel.Transform, "Detail", string.Join("\n", lines), DETAIL_FONT, Color.FromBytes(70, 70, 92), UiKit.Centre,
            new Vector2(0, top - detailHeight / 2f), new Vector2(TEXT_WIDTH, detailHeight + 4));
        text.Wrap = true;
        sheet.DetailLabel = text;
        top -= detailHeight + GAP;

        float y = top - BUTTON_HEIGHT / 2f;
        if (opens)
        {
            sheet.OpenImageButton = sheet.Add(panel, OpenImage, ref y, () => open!(imagePath!));
            sheet.OpenFolderButton = sheet.Add(panel, OpenFolder, ref y, () => open!(Path.GetDirectoryName(imagePath!) ?? imagePath!));
        }
        if (message != null)
        {
            sheet.CopyButton = sheet.Add(panel, CopyMessage, ref y, () => GameEngine.Current.Services.Clipboard?.SetText(message));
        }
        sheet.CloseButton = sheet.Add(panel, Close, ref y, () => { });
        // A landscape window shows the card larger, fitted to its height.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Card);
        return sheet;
    }

    private string? imagePath;

    /// <summary>Replaces the report, for steps that finish after the sheet is shown (keep the line count).</summary>
    public void SetReport(IReadOnlyList<string> report)
    {
        if (DetailLabel != null)
        {
            DetailLabel.Content = string.Join("\n", DetailLines(report, imagePath, GameEngine.Current.Services.TextMetrics));
        }
    }

    // The report broken to the text width, then the saved path broken after folder separators.
    private static List<string> DetailLines(IReadOnlyList<string> report, string? imagePath, ITextMetrics metrics)
    {
        var lines = new List<string>();
        var broken = new List<(string, float)>();
        foreach (var line in report)
        {
            broken.Clear();
            TextLayout.BreakLines(line, DETAIL_FONT, TEXT_WIDTH, metrics, broken);
            lines.AddRange(broken.Select(b => b.Item1));
        }
        if (imagePath != null)
        {
            if (lines.Count > 0) lines.Add("");
            lines.Add(Saved);
            // A single name longer than a line is broken here too, so the panel is sized for every line.
            foreach (var pathLine in PathLines(imagePath, DETAIL_FONT, TEXT_WIDTH, metrics))
            {
                broken.Clear();
                TextLayout.BreakLines(pathLine, DETAIL_FONT, TEXT_WIDTH, metrics, broken);
                lines.AddRange(broken.Select(b => b.Item1));
            }
        }
        return lines;
    }

    private const float DETAIL_FONT = 34f;
    private const float TEXT_WIDTH = 860f;
    private const float MARGIN = 50f;
    private const float TITLE_HEIGHT = 90f;
    private const float GAP = 30f;
    private const float BUTTON_HEIGHT = 100f;
    private const float BUTTON_STEP = 120f;

    /// <summary>
    /// A path broken into lines of at most <paramref name="width"/>, only after a folder
    /// separator, so no name is cut in two; a single name longer than a line is left to the
    /// label's own wrapping.
    /// </summary>
    public static List<string> PathLines(string path, float fontSize, float width, ITextMetrics metrics)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var part in SplitAfterSeparators(path))
        {
            if (line.Length > 0 && metrics.MeasureWidth(line + part, fontSize) > width)
            {
                lines.Add(line);
                line = "";
            }
            line += part;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static IEnumerable<string> SplitAfterSeparators(string path)
    {
        int start = 0;
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i] == Path.DirectorySeparatorChar || path[i] == Path.AltDirectorySeparatorChar)
            {
                yield return path[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < path.Length) yield return path[start..];
    }

    private Button Add(Image panel, string label, ref float y, Action action)
    {
        var button = UiKit.Button(panel.Transform, label + " Button", label, label == Close ? UiKit.ButtonGrey : UiKit.ButtonBlue,
            UiKit.Centre, new Vector2(0, y), new Vector2(600, BUTTON_HEIGHT), 44);
        button.OnClick.AddListener(() =>
        {
            action();
            GameObject.Destroy(GameObject);
        });
        y -= BUTTON_STEP;
        return button;
    }
}
