/*
 * Checks what each share route starts, copies and tells the user, without touching the real
 * browser or clipboard. A test first writes shell scripts with StandIn, then calls ShareView to
 * build the controller on a bridge that looks for programs in the helpers folder, and then shares
 * by key. The scripts run as separate processes and append to one log, which Calls polls and
 * sorts; the sheet's wording is read from bridge.LastSheet. Where the file manager is involved,
 * the test steps the host until LastFolderStep has completed before it looks at the sheet.
 */
using Quorvi.App.Screens;
using Quorvi.App.Sharing;
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Tests.Sharing;

/// <summary>The share routes on a desktop, with xdg-open and the clipboard tools replaced by stand-ins that record their calls.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopShareRouteTests : IDisposable
{
    private const string MESSAGE = "I completed my Quorvi collection & won a prize!";
    /// <summary>
    /// The fixed clock makes the saved picture's name predictable: 2024-01-31 15:45:02 gives
    /// quorvi_20240131154502.png, as in ImagePath.
    /// </summary>
    private static readonly DateTime ShareTime = new(2024, 1, 31, 15, 45, 2, DateTimeKind.Local);

    private readonly HeadlessHost host;
    private readonly string helpers = Path.Combine(Path.GetTempPath(), "quorvi-helpers-" + Guid.NewGuid().ToString("N"));
    private readonly string calls;
    private readonly RecordingFileManager fileManager = new();
    private readonly LogCapture log = Log.Capture();
    private SocialSharingController share = null!;
    private DesktopJavaBridge bridge = null!;

    public DesktopShareRouteTests()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        Directory.CreateDirectory(helpers);
        calls = Path.Combine(helpers, "calls.log");
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Directory.Delete(helpers, recursive: true);
    }

    private static string ImagePath => Path.Combine(Application.TemporaryCachePath, "quorvi_20240131154502.png");

    /// <summary>A program on the stand-in path that appends its name and arguments (and the size of its input) to the call log.</summary>
    private void StandIn(string program, bool readsInput = false)
    {
        string path = Path.Combine(helpers, program);
        // The script builds its whole line first and writes it with one echo, so programs running
        // at the same time do not mix their text. Brackets keep the bounds of each argument
        // visible, even when it holds spaces. With readsInput, wc -c counts until the input ends,
        // so the line appears only once the caller has closed the helper's standard input.
        File.WriteAllText(path, $$"""
            #!/bin/sh
            line="$(basename "$0")"
            for a in "$@"; do line="$line [$a]"; done
            {{(readsInput ? "line=\"$line <$(wc -c | tr -d ' ') bytes>\"" : "")}}
            echo "$line" >> '{{calls}}'
            """);
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void ShareView(Func<string, string?>? environment = null)
    {
        // By default each environment variable reads as null, so the session the tests run in
        // cannot decide which clipboard tool is chosen.
        bridge = new DesktopJavaBridge(new DesktopPrograms(helpers, environment ?? (_ => null)), fileManager);
        var root = UiKit.ScreenCanvas("Share View");
        // Kept inactive while the label, bridge and clock are assigned, so the controller does not
        // start without them. Activation and two frames then bring it up, and the message is set
        // last so that nothing done at start-up can overwrite it.
        root.SetActive(false);
        share = root.AddComponent<SocialSharingController>();
        share.shareMessageText = UiKit.Label(root.Transform, "Message", "", 40, Color.White, UiKit.Centre, default, new(400, 100));
        share.java = bridge;
        share.clock = () => ShareTime;
        root.SetActive(true);
        host.StepFrames(2);
        share.shareMessageText.Content = MESSAGE;
    }

    /// <summary>The stand-ins' calls once <paramref name="count"/> have arrived (they run as separate processes).</summary>
    private string[] Calls(int count)
    {
        // After 20 seconds the lines found so far are returned instead of an exception, so the
        // failing assertion shows which calls did arrive.
        var until = DateTime.UtcNow.AddSeconds(20);
        string[] lines = [];
        while (DateTime.UtcNow < until)
        {
            lines = File.Exists(calls) ? File.ReadAllLines(calls) : [];
            if (lines.Length >= count) break;
            Thread.Sleep(20);
        }
        // Separate processes finish in no fixed order, so the lines are sorted. Ordinal order puts
        // "xclip" before "xdg-open", because 'c' comes before 'd'.
        return [.. lines.Order(StringComparer.Ordinal)];
    }

    // The sheet breaks its lines to fit: sentences at spaces, the path after separators, a long address anywhere.
    private static string Sentences(DesktopShareSheet sheet) => sheet.DetailLabel!.Content.Replace("\n", " ");

    private static string Unbroken(DesktopShareSheet sheet) => sheet.DetailLabel!.Content.Replace("\n", "");

    /// <summary>Every text on the sheet a user reads: its title, its report and its buttons.</summary>
    private static string Shown(DesktopShareSheet sheet) =>
        string.Join("\n", sheet.GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).Prepend(sheet.Title));

    /// <summary>
    /// Names of tools and packages that mean nothing to a user; the check ignores case and covers
    /// the title, the report and the buttons.
    /// </summary>
    private static readonly string[] ProgramNames = ["xdg-open", "xdg-utils", "xclip", "wl-copy", "wl-clipboard", "ffmpeg"];

    private static void AssertNoProgramNames(DesktopShareSheet sheet)
    {
        var shown = Shown(sheet);
        Assert.All(ProgramNames, name => Assert.DoesNotContain(name, shown, StringComparison.OrdinalIgnoreCase));
    }

    private static string XclipCall => $"xclip [-selection] [clipboard] [-t] [image/png] [-i] [{ImagePath}]";

    [Fact]
    public void Twitter_opens_the_compose_page_with_the_message_and_puts_the_picture_on_the_clipboard()
    {
        StandIn("xdg-open");
        StandIn("xclip");
        ShareView();

        share.ShareOnPlatform(SocialSharingController.TWITTER);

        // The list is in the sorted order of Calls and says nothing about which program started
        // first. In the address "&" has become %26, without which the message would be cut off
        // there and the rest read as another parameter.
        Assert.Equal(
            [XclipCall, $"xdg-open [https://twitter.com/intent/tweet?text=I%20completed%20my%20Quorvi%20collection%20%26%20won%20a%20prize%21]"],
            Calls(2));
        Assert.Equal("Share to Twitter", bridge.LastSheet!.Title);
        Assert.Contains("Twitter is opening in your browser with the message.", Sentences(bridge.LastSheet));
        Assert.Contains("The picture is on the clipboard", Sentences(bridge.LastSheet));
        Assert.Contains(ImagePath, Unbroken(bridge.LastSheet));
        Assert.True(File.Exists(ImagePath));
        // This route copies the picture but does not ask the file manager to show it.
        Assert.Empty(fileManager.Shown);
        AssertNoProgramNames(bridge.LastSheet);
    }

    [Theory]
    [InlineData(SocialSharingController.FACEBOOK, "Facebook", WebShareTarget.FacebookSite, true)]
    [InlineData(SocialSharingController.INSTAGRAM, "Instagram", WebShareTarget.InstagramSite, true)]
    [InlineData(SocialSharingController.FACEBOOK, "Facebook", WebShareTarget.FacebookSite, false)]
    public void Picture_routes_copy_the_picture_show_it_in_its_folder_and_open_the_site(string key, string name, string site, bool fileManagerAnswers)
    {
        StandIn("xdg-open");
        StandIn("xclip");
        fileManager.Answer = fileManagerAnswers;
        ShareView();

        share.ShareOnPlatform(key);
        // The folder step is asynchronous, and both the sheet's sentence and the fallback call
        // depend on its result.
        host.StepUntil(() => bridge.LastFolderStep.IsCompleted);

        // When the file manager answers false, the folder itself is handed to xdg-open, which
        // makes three calls instead of two.
        string[] expected = fileManagerAnswers
            ? [XclipCall, $"xdg-open [{site}]"]
            : [XclipCall, $"xdg-open [{Path.GetDirectoryName(ImagePath)}]", $"xdg-open [{site}]"];
        Assert.Equal(expected.Order(StringComparer.Ordinal), Calls(expected.Length));
        Assert.Equal([ImagePath], fileManager.Shown);
        var sheet = bridge.LastSheet!;
        Assert.Equal("Share to " + name, sheet.Title);
        Assert.Contains(fileManagerAnswers ? "Its folder is open with the picture selected." : "Its folder is open.", Sentences(sheet));
        AssertNoProgramNames(sheet);
        // The picture routes never send the message.
        Assert.DoesNotContain("%20", string.Join("\n", Calls(expected.Length)));
    }

    [Fact]
    public void Under_wayland_the_picture_goes_to_wl_copy_on_its_standard_input()
    {
        StandIn("xdg-open");
        StandIn("wl-copy", readsInput: true);
        ShareView(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null);

        share.ShareOnPlatform(SocialSharingController.INSTAGRAM);
        host.StepUntil(() => bridge.LastFolderStep.IsCompleted);

        // wl-copy gets the picture's bytes and not its path, so the size it counted must equal the
        // saved file's length. The second of the two calls is xdg-open with the site.
        Assert.Contains($"wl-copy [--type] [image/png] <{new FileInfo(ImagePath).Length} bytes>", Calls(2));
        Assert.Contains("The picture is on the clipboard", Sentences(bridge.LastSheet!));
        AssertNoProgramNames(bridge.LastSheet!);
    }

    [Fact]
    public void Missing_helpers_are_explained_in_plain_words_with_the_page_and_the_picture_path()
    {
        ShareView();

        share.ShareOnPlatform(SocialSharingController.TWITTER);

        var sheet = bridge.LastSheet!;
        Assert.Contains("Your browser could not be opened from here. Open it yourself and visit", Sentences(sheet));
        Assert.Contains("https://twitter.com/intent/tweet?text=I%20completed", Unbroken(sheet));
        Assert.Contains("The picture could not be copied. Attach the saved picture named below to your post.", Sentences(sheet));
        Assert.Contains(ImagePath, Unbroken(sheet));
        AssertNoProgramNames(sheet);
        // Nothing could open the picture or its folder, so no button offers to.
        Assert.Null(sheet.OpenImageButton);
        Assert.Null(sheet.OpenFolderButton);
        Assert.NotNull(sheet.CopyButton);
        // The log keeps the programs' names for whoever looks into it.
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Cannot open https://twitter.com/intent/tweet?text=", StringComparison.Ordinal) && l.Text.EndsWith("xdg-open was not found", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.Contains("neither wl-copy nor xclip was found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_route_without_helpers_says_where_the_picture_is()
    {
        // With the file manager refusing and no xdg-open present, both ways of showing the folder
        // fail.
        fileManager.Answer = false;
        ShareView();

        share.ShareOnPlatform(SocialSharingController.INSTAGRAM);
        host.StepUntil(() => bridge.LastFolderStep.IsCompleted);

        var sheet = bridge.LastSheet!;
        Assert.Contains("Its folder could not be opened from here.", Sentences(sheet));
        Assert.Contains(ImagePath, Unbroken(sheet));
        AssertNoProgramNames(sheet);
        // The line that replaced "Opening its folder…" still fits the panel made for the first report.
        var detail = (RectTransform)sheet.DetailLabel!.Transform;
        var lines = new List<(string, float)>();
        TextLayout.BreakLines(sheet.DetailLabel.Content, sheet.DetailLabel.FontSize, detail.Rect.Width, GameEngine.Current.Services.TextMetrics, lines);
        // The number of lines times the line height must stay within the label's box; the half
        // unit allows for rounding.
        Assert.True(lines.Count * GameEngine.Current.Services.TextMetrics.LineHeight(sheet.DetailLabel.FontSize) <= detail.Rect.Height + 0.5f,
            $"the report runs out of its box: {lines.Count} lines, {detail.Rect.Height} high:\n{string.Join("\n", lines.Select(l => l.Item1))}");
    }

    [Fact]
    public void Any_other_key_keeps_the_in_app_sheet_titled_as_the_chooser_with_the_message_copied()
    {
        StandIn("xdg-open");
        StandIn("xclip");
        ShareView();

        // Differs from the TWITTER key and must not be taken for it, so the share falls through to
        // the general sheet.
        share.ShareOnPlatform("Twitter");

        var sheet = bridge.LastSheet!;
        Assert.Equal(SocialSharingController.CHOOSER_TITLE, sheet.Title);
        // The text goes to the host's own clipboard and not through xclip, so the log compared
        // below holds the button's call alone.
        Assert.Equal(MESSAGE, host.Clipboard.GetText());
        Assert.Contains(ImagePath, Unbroken(sheet));
        Assert.Contains(DesktopShareSheet.Copied, Sentences(sheet));
        Assert.NotNull(sheet.OpenImageButton);
        sheet.OpenImageButton!.OnClick.Invoke();
        Assert.Equal([$"xdg-open [{ImagePath}]"], Calls(1));
    }

    private sealed class RecordingFileManager : IFileManager
    {
        public bool Answer { get; set; } = true;
        public List<string> Shown { get; } = [];

        public Task<bool> ShowItemAsync(string path)
        {
            // The request is recorded whatever the answer, so a test can see that the file manager
            // was asked even when it refuses.
            Shown.Add(path);
            return Task.FromResult(Answer);
        }
    }
}
