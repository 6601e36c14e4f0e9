/*
 * Drives the real program through scripted screens and measures the contrast of the text it
 * reports, one test run per row of States. A row's steps and options carry placeholders that are
 * filled in first, because the files and the code they stand for exist only once the run's folder
 * is there. The program then runs the steps, logs where its texts lie, saves a screenshot and
 * quits. The log gives the rectangles, the screenshot gives the pixels, and labels under their
 * limit are gathered so that one failure message names them together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.App.Platform.Qr;
using Quorvi.Catalog;
using Quorvi.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// Every label a screen shows, measured on a screenshot of the real window: at least 4.5:1
/// against what is behind it, 3:1 when it is drawn at 24 px or more.
/// </summary>
public sealed partial class LabelContrastTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Ends with a semicolon because it is joined directly to the front of a row's steps.
    /// </summary>
    private const string SEEN = "pref FirstLaunchComplete 1;";
    // Stand for pictures the file camera shows, made in the run's folder: a character's code, and a picture without one.
    private const string CODE = "{code}";
    private const string NOCODE = "{nocode}";
    /// <summary>
    /// Replaced only in steps that contain it, by a code provisioned in the run's own database.
    /// </summary>
    private const string JOKER = "{joker}";
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so the fixed names "data" and
    /// "code.png" inside this folder do not clash between rows.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-labels-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    // The gallery's states (scripts/screens.sh) whose labels stand still when photographed.
    public static TheoryData<string, string, string[]> States => new()
    {
        { "onboarding-1", "ready;wait 2.5", [] },
        { "onboarding-2", "ready;wait 2.5;press Next Button;wait 1.2", [] },
        { "onboarding-3", "ready;wait 2.5;press Next Button;wait 1.2;press Next Button;wait 1.2", [] },
        { "album-closed", SEEN + "collect 5;screen AlbumDashboard;wait 2.5", [] },
        { "album-open", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;tap 540 900;wait 2.5", [] },
        { "album-resume-offer", SEEN + "pref AlbumOpenedOnce 1;collect 5;leave-at 4;screen AlbumDashboard;wait 1.5;tap 540 900;wait 2.5", [] },
        { "album-new-character-pulse", SEEN + "collect 5;reveal 5;screen AlbumDashboard;wait 1.5;tap 540 900;wait 1.75", [] },
        { "collection-overview", SEEN + "collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5", [] },
        { "collection-missing-only", SEEN + "collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.3;press Filter Button;wait 0.3", [] },
        { "settings", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3", [] },
        { "settings-restore-question", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;press Restore Button;wait 0.3;press Backup 1;wait 0.3", [] },
        { "scanner-scanning", SEEN + "screen QRScanner;wait 2.5", ["--camera", "file:" + NOCODE, "--camera-permission", "granted"] },
        { "scanner-already-collected", SEEN + "collect 1;screen QRScanner;wait 1.6", ["--camera", "file:" + CODE, "--camera-permission", "granted"] },
        { "character-added", SEEN + "screen QRScanner;wait 3.2", ["--camera", "file:" + CODE, "--camera-permission", "granted"] },
        { "scanner-no-camera", SEEN + "screen QRScanner;wait 2", ["--camera", "none", "--camera-permission", "granted"] },
        { "scanner-permission-denied", SEEN + "screen QRScanner;wait 2", ["--camera", "none", "--camera-permission", "denied"] },
        { "character-added-nothing-scanned", SEEN + "screen CharacterAdded;wait 2.5", [] },
        { "prize", SEEN + "screen PrizeRedemption;wait 2.5", [] },
        { "share-view", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5", [] },
        {
            "shipping-reset-question", SEEN + "collect 3;win " + JOKER + ";screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;" +
            "press Full Address Input;type Cicek Sokak 12, Kadikoy, Istanbul 34710;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5", []
        },
        { "shipping-error", SEEN + "screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8", [] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public async Task Every_label_stands_out_from_what_is_behind_it(string state, string steps, string[] options)
    {
        var data = Path.Combine(work, "data");
        var code = Path.Combine(work, "code.png");
        var frame = RgbaImage.Filled(1280, 720, 200, 200, 200);
        // The code is centred on a plain grey 1280x720 frame, so the file camera gets a whole
        // picture with the first catalogue entry's id in it.
        var qr = QrImage.Create(Catalogue.Entries[0].Id, moduleSize: 10);
        qr.DrawOnto(frame, (1280 - qr.Width) / 2, (720 - qr.Height) / 2);
        await File.WriteAllBytesAsync(code, frame.ToPng());
        var nocode = Path.Combine(Path.GetDirectoryName(QuorviProcess.ProgramPath)!, "Assets", "CharacterImages", "2.png");
        // Builds a new array, leaving the row's own untouched. The order of the two replacements
        // does not matter: "{nocode}" does not contain "{code}", since the brace comes before
        // "no".
        options = [.. options.Select(o => o.Replace(CODE, code, StringComparison.Ordinal).Replace(NOCODE, nocode, StringComparison.Ordinal))];
        // Has to happen before the program starts, because the code is written to the database in
        // the data folder that the program is then given.
        if (steps.Contains(JOKER, StringComparison.Ordinal))
        {
            steps = steps.Replace(JOKER, await TextContrastTests.ProvisionJokerAsync(data), StringComparison.Ordinal);
        }
        var shot = Path.Combine(work, state + ".png");
        // A row without options gets no camera and a granted permission. "locate texts" comes
        // after the row's own steps, so the logged positions belong to the state those steps
        // reached.
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, .. (options.Length > 0 ? options : ["--camera", "none", "--camera-permission", "granted"]), "--steps", steps + ";locate texts;quit",
             "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());

        var picture = Picture.Load(shot);
        var log = File.ReadAllText(Path.Combine(data, "logs", "quorvi.log"));
        var labels = LocatedText().Matches(log);
        // With no match the loop below would check nothing and the test would pass.
        Assert.True(labels.Count > 0, "no label was located\n" + log);
        var failures = new List<string>();
        var worst = (Ratio: double.MaxValue, Name: "");
        foreach (Match found in labels)
        {
            int N(string g) => int.Parse(found.Groups[g].Value, CultureInfo.InvariantCulture);
            // Clips the label to the picture. The right and bottom edges are computed from the
            // unclipped position: x -10 with width 50 gives 0 to 40, not 0 to 50.
            int x = Math.Max(0, N("x")), y = Math.Max(0, N("y"));
            int x1 = Math.Min(picture.Width, N("x") + N("w")), y1 = Math.Min(picture.Height, N("y") + N("h"));
            // Drops slivers under 4 px either way. A label wholly outside the picture has an end
            // at or before its start after clipping, so it is dropped here too.
            if (x1 - x < 4 || y1 - y < 4) continue;
            var pixels = double.Parse(found.Groups["px"].Value, CultureInfo.InvariantCulture);
            var (ratio, fill, text) = picture.LabelContrast(x, y, x1, y1);
            var needed = pixels >= 24 ? 3.0 : 4.5;
            // Divides by the limit so that large and small text can be compared: 3.3:1 at 30 px
            // scores 1.10 and 4.6:1 at 16 px scores 1.02, so the second is the closer one.
            if (ratio / needed < worst.Ratio) worst = (ratio / needed, $"{found.Groups["name"].Value} {ratio:0.00}:1 at {pixels:0} px");
            if (ratio < needed)
            {
                failures.Add($"{found.Groups["name"].Value}: {ratio:0.00}:1 (needs {needed}:1 at {pixels:0} px), text {text} on {fill}");
            }
        }
        // Written before the assertion, so the closest label is reported for passing and failing
        // rows alike. The count includes labels skipped as too small.
        output.WriteLine($"{state}: {labels.Count} labels, closest to its limit: {worst.Name}");
        Assert.True(failures.Count == 0, $"{state}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Positions may be negative, sizes may not. The pattern is not anchored at its end, so
    /// anything logged after "px" is ignored.
    /// </summary>
    [GeneratedRegex(@"Located text (?<name>[^:]+): (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+) text (?<px>[\d.]+) px")]
    private static partial Regex LocatedText();
}
