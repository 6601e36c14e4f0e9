/*
 * Runs the real program once for each pairing of a state with a window size and text size, and
 * checks the geometry it logs for its texts. A theory row fixes the window and text size, and its
 * states run side by side, at most four at a time, in data folders of their own. CheckAsync
 * prepares a run, starts it on a shared virtual display, parses the log into labels and returns
 * its findings as strings, which the test joins into one failure. The display and the camera
 * pictures are static, made on first use and kept until the test process exits.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.App.Platform.Qr;
using Quorvi.Catalog;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// Every text the real window shows, as the program lays it out, in windows from a small phone
/// to 4K in portrait and landscape and at the largest text size: drawn inside the window and
/// inside its own box (nothing cut), clear of every other text (no overlap), at least a
/// readable size for the window, and in landscape not all in a phone-shaped strip.
/// </summary>
public sealed partial class LayoutTests : IDisposable
{
    private const string SEEN = "pref FirstLaunchComplete 1;";
    /// <summary>
    /// Swapped in CheckAsync for a code provisioned in that state's own data folder.
    /// </summary>
    private const string JOKER = "{joker}";
    // Pictures the file camera shows, made once: the first character's code, and no code at all.
    private const string CODE = "{code}";
    private const string NO_CODE = "{nocode}";
    /// <summary>
    /// Shared by the rows and by states running at the same time. Lazy's default mode lets one
    /// thread run the factory while the others wait, so the pictures are made once.
    /// </summary>
    private static readonly Lazy<(string Code, string NoCode)> Pictures = new(MakePictures);
    /// <summary>
    /// One folder per theory row, as xUnit creates a new instance for each. The states within a row
    /// share it and are kept apart by name.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-layout-").FullName;
    /// <summary>
    /// Started by the first run that asks for its name, then reused, so a single X server carries
    /// the concurrent windows.
    /// </summary>
    private static readonly Lazy<(string Name, Process? Server)> Display = new(StartDisplay);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static (string Code, string NoCode) MakePictures()
    {
        // Kept outside the instance's work folder, which Dispose deletes after a row while later
        // rows still need these pictures.
        var folder = Directory.CreateTempSubdirectory("quorvi-layout-camera-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var frame = RgbaImage.Filled(1280, 720, 200, 200, 200);
        var qr = QrImage.Create(Catalogue.Entries[0].Id, moduleSize: 10);
        // Half the space left over goes on each side, which centres the code in the frame.
        qr.DrawOnto(frame, (1280 - qr.Width) / 2, (720 - qr.Height) / 2);
        var code = Path.Combine(folder, "code.png");
        var blank = Path.Combine(folder, "blank.png");
        File.WriteAllBytes(code, frame.ToPng());
        // A single flat colour, so there is nothing in it for the scanner to read.
        File.WriteAllBytes(blank, RgbaImage.Filled(1280, 720, 120, 140, 160).ToPng());
        return (code, blank);
    }

    private static (string, Process?) StartDisplay()
    {
        // Large enough for a 4K window, so it is not fitted down to a smaller screen.
        var name = VirtualDisplay.TryStartXvfb("3840x2200x24", out var xvfb, out var problem) ?? throw new InvalidOperationException(problem);
        // The server outlives the test instances, so it is stopped with the test process and not
        // in Dispose.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { xvfb?.Kill(); } catch (InvalidOperationException) { }
        };
        return (name, xvfb);
    }

    // The gallery's states, reached as a user reaches them.
    private static readonly (string Name, string Steps, string[] Options)[] States =
    [
        ("onboarding", "ready;wait 2", []),
        ("onboarding-last", "ready;wait 2;press Next Button;wait 1.2;press Next Button;wait 1.2", []),
        ("album-closed", SEEN + "collect 5;screen AlbumDashboard;wait 2.5", []),
        ("album-open", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5", []),
        ("album-resume-offer", SEEN + "pref AlbumOpenedOnce 1;collect 5;leave-at 4;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5", []),
        ("album-new-character", SEEN + "collect 5;reveal 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 3", []),
        ("overview", SEEN + "collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5", []),
        ("overview-missing", SEEN + "collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.3;press Filter Button;wait 0.3", []),
        ("settings", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3", []),
        ("restore-question", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;press Restore Button;wait 0.3;press Backup 1;wait 0.3", []),
        ("loading-overlay", SEEN + "screen AlbumDashboard;wait 1.5;screen ShippingInfo;wait 0.25", []),
        ("album-mid-turn", SEEN + "collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;press Next Page Button;wait 0.42", []),
        ("scanner-scanning", SEEN + "screen QRScanner;wait 2.5", ["--camera", "file:" + NO_CODE, "--camera-permission", "granted"]),
        ("scanner-already-collected", SEEN + "collect 1;screen QRScanner;wait 1.6", ["--camera", "file:" + CODE, "--camera-permission", "granted"]),
        ("character-added-scanned", SEEN + "screen QRScanner;wait 3.2", ["--camera", "file:" + CODE, "--camera-permission", "granted"]),
        ("share-sheet-twitter", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Twitter Button;wait 2", []),
        ("share-sheet-facebook", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Facebook Button;wait 2", []),
        ("share-sheet-instagram", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Instagram Button;wait 2", []),
        ("scanner-no-camera", SEEN + "screen QRScanner;wait 2", ["--camera", "none", "--camera-permission", "granted"]),
        ("scanner-denied", SEEN + "screen QRScanner;wait 2", ["--camera", "none", "--camera-permission", "denied"]),
        ("character-added", SEEN + "screen CharacterAdded;wait 2.5", []),
        ("prize", SEEN + "screen PrizeRedemption;wait 2.5", []),
        ("share-view", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5", []),
        ("shipping-error", SEEN + "screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8", []),
        ("reset-question", SEEN + "collect 3;win " + JOKER + ";screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;" +
            "press Full Address Input;type Cicek Sokak 12, Istanbul;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5", []),
    ];

    /// <summary>
    /// Pairs of window size and text size in percent. The first three have a shorter side of 400 px
    /// or less and so get the lower text floor; the last two repeat a phone and a desktop window
    /// with text at 200 %.
    /// </summary>
    public static TheoryData<string, int> Sizes => new()
    {
        { "250x400", 100 },
        { "360x640", 100 },
        { "1280x400", 100 },
        { "1920x1080", 100 },
        { "3840x2160", 100 },
        { "540x960", 200 },
        { "1920x1080", 200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Every_text_of_every_state_is_whole_apart_and_readable(string window, int textSize)
    {
        var failures = new List<string>();
        // Bounds how many copies of the program run at once. The scripts wait on frame time and
        // each run has a time limit, so starting them all together would risk slow starts and
        // timeouts.
        using var gate = new SemaphoreSlim(4);
        await Task.WhenAll(States.Select(async state =>
        {
            // Stands outside the try, so that the finally releases only a slot that was really
            // taken.
            await gate.WaitAsync();
            try
            {
                var found = await CheckAsync(state.Name, state.Steps, state.Options, window, textSize);
                // States finish on different threads and List is not thread-safe, so additions are
                // made under a lock.
                lock (failures) failures.AddRange(found);
            }
            finally
            {
                gate.Release();
            }
        }));
        // Reached only after the whole set has finished, so one message covers the row's failing
        // states. An exception thrown in a check surfaces from the await above instead, also after
        // the others have ended.
        Assert.True(failures.Count == 0, $"{window} at {textSize} %:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Rect is the box the layout gave the text, Ink the area its drawing covers. Field marks text
    /// whose log line carries the word "field", which may run out of its box.
    /// </summary>
    private sealed record Label(string Name, string Path, float Px, Box Rect, Box Ink, bool Field);

    private readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;

        /// <summary>
        /// Two boxes overlap only when they share more than the slack in both directions. With a
        /// slack of 1, spans 0 to 10 and 9 to 19 are clear of each other (9 + 1 is not below 10),
        /// while 0 to 10 and 8 to 18 collide if they also meet vertically.
        /// </summary>
        public bool Overlaps(Box other, float slack) =>
            X + slack < other.Right && other.X + slack < Right && Y + slack < other.Bottom && other.Y + slack < Bottom;
    }

    /// <summary>
    /// The smallest text size allowed in a window of this size: 9 px, and a 90th of the shorter side
    /// in larger windows. In a window only 400 px tall the overview's 21 cells cannot give their
    /// captions that much; there the floor is 5.5 px.
    /// </summary>
    internal static float ReadableMinimum(int width, int height) =>
        MathF.Min(width, height) <= 400 ? 5.5f : MathF.Max(9f, MathF.Min(width, height) / 90f);

    /// <summary>
    /// Returns its findings instead of asserting, so a bad state does not hide what the others
    /// found. An empty list means the state passed.
    /// </summary>
    private async Task<List<string>> CheckAsync(string state, string steps, string[] options, string window, int textSize)
    {
        // States of a row run at the same time, so the name keeps their data folders, logs and
        // screenshots apart.
        string name = $"{state}-{window}-{textSize}";
        var data = Path.Combine(work, name);
        var shot = Path.Combine(work, name + ".png");
        if (steps.Contains(JOKER, StringComparison.Ordinal))
            steps = steps.Replace(JOKER, await TextContrastTests.ProvisionJokerAsync(data), StringComparison.Ordinal);
        if (textSize != 100)
        {
            // Chosen before the first screen is built, as a setting kept from an earlier run.
            Directory.CreateDirectory(data);
            // With two dollar signs a single brace is literal text, so a size of 200 writes
            // {"TextSize": 200}. The folder may already exist from provisioning a code, which
            // CreateDirectory accepts.
            await File.WriteAllTextAsync(Path.Combine(data, "preferences.json"), $$"""{"TextSize": {{textSize}}}""");
        }

        // The lambda runs once per option, so a state without options does not cause the pictures
        // to be made.
        options = [.. options.Select(o => o.Replace(CODE, Pictures.Value.Code, StringComparison.Ordinal).Replace(NO_CODE, Pictures.Value.NoCode, StringComparison.Ordinal))];
        // DISPLAY points the program at the large shared screen. The program is told to quit after
        // 60 seconds, well before the 150 second limit that would end the run from outside.
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--window", window, .. options.Length > 0 ? options : ["--camera", "none", "--camera-permission", "granted"],
             "--steps", steps + ";locate texts;quit", "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(150), new Dictionary<string, string> { ["DISPLAY"] = Display.Value.Name });
        // Stops here because the screenshot and log read below cannot be relied on after a failed
        // run.
        if (run.ExitCode != 0) return [$"{state}: the run failed\n{run.Describe()}"];

        var picture = Picture.Load(shot);
        // The checks measure against the size of the screenshot, that is, the window the program
        // really had, and not against the size asked for.
        int width = picture.Width, height = picture.Height;
        var log = File.ReadAllText(Path.Combine(data, "logs", "quorvi.log"));
        var labels = TextLine().Matches(log).Select(m =>
        {
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Label(m.Groups["name"].Value, m.Groups["path"].Value, F("px"),
                new Box(F("x"), F("y"), F("w"), F("h")), new Box(F("ix"), F("iy"), F("iw"), F("ih")), m.Groups["field"].Success);
        }).ToList();

        var failures = new List<string>();
        // Without labels the checks below would have nothing to fail on, so an empty result is
        // itself a failure.
        if (labels.Count == 0) failures.Add($"{state}: no text was located\n{log}");
        if (!window.StartsWith($"{width}x{height}", StringComparison.Ordinal)) failures.Add($"{state}: the window is {width}x{height}, not {window}");
        // Worked values: 360x640 gives 5.5 px, 540x960 gives 9 px (540 / 90 is only 6), 1920x1080
        // gives 12 px and 3840x2160 gives 24 px.
        float minimum = ReadableMinimum(width, height);
        foreach (var label in labels)
        {
            var ink = label.Ink;
            // One pixel of tolerance at the window's edges allows for positions logged as whole
            // numbers.
            if (ink.X < -1 || ink.Y < -1 || ink.Right > width + 1 || ink.Bottom > height + 1)
                failures.Add($"{state}: {label.Path} is cut by the window's edge ({ink})");
            // A field's own text scrolls inside it; every other text stays in its box.
            var box = label.Rect;
            const float slack = 2f;
            if (!label.Field && (ink.X < box.X - slack || ink.Y < box.Y - slack || ink.Right > box.Right + slack || ink.Bottom > box.Bottom + slack))
                failures.Add($"{state}: {label.Path} runs out of its box ({ink} in {box})");
            // The small allowance absorbs rounding: with a minimum of 12 px, 11.96 passes and 11.9
            // fails.
            if (label.Px < minimum - 0.05f)
                failures.Add($"{state}: {label.Path} is drawn at {label.Px:0.0} px, under {minimum:0.0} px");
        }

        // A landscape window is used across its width, not as a phone-shaped strip in its middle
        // (the loading overlay is one centred word and bar by design).
        if (width >= 1.2f * height && labels.Count > 0 && state != "loading-overlay")
        {
            // The strip is as wide as a 1080x1920 screen scaled to this height. At 1920x1080 it is
            // 607.5 px wide, from 656.25 to 1263.75. A single text reaching more than 2 px outside
            // it is enough to pass.
            float strip = height * 1080f / 1920f, left = (width - strip) / 2, right = (width + strip) / 2;
            if (labels.TrueForAll(l => l.Ink.X >= left - 2 && l.Ink.Right <= right + 2))
                failures.Add($"{state}: every text lies in the {strip:0} px wide strip in the middle of the window");
        }

        // Starting j after i compares each pair once and no label with itself.
        for (int i = 0; i < labels.Count; i++)
        {
            for (int j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i], labels[j]);
                // A shadow lies under its own text on purpose.
                if (a.Name + " Shadow" == b.Name || b.Name + " Shadow" == a.Name) continue;
                // Compares the drawn areas and not the layout boxes, which may cross where nothing
                // is drawn.
                if (a.Ink.Overlaps(b.Ink, 1f))
                    failures.Add($"{state}: {a.Path} ({a.Ink}) and {b.Path} ({b.Ink}) overlap");
            }
        }

        return failures;
    }

    /// <summary>
    /// Takes only lines that also give the drawn area. The optional " field" group sets Label.Field
    /// by its presence, and the path runs to the end of the line, so it may contain spaces.
    /// </summary>
    [GeneratedRegex(@"Located text (?<name>[^:]+): (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+) text (?<px>[\d.]+) px ink (?<ix>-?\d+) (?<iy>-?\d+) (?<iw>\d+) (?<ih>\d+)(?<field> field)? in (?<path>.+)")]
    private static partial Regex TextLine();
}
