/*
 * Measures the text contrast of named buttons and banners on screenshots of the real program. Both
 * tests go through CheckContrastAsync, which appends a locate step per element to the script, runs
 * the program, reads the logged rectangles and samples the middle of each in the screenshot. One
 * test walks the rows of States; the other repeats the first onboarding state against a backend
 * that never replies. The provisioning helper and the Located pattern are internal because the
 * other look tests use them too.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Cloud.Storage;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// Text on buttons and banners, measured on screenshots of the real window: at least 3:1
/// against its fill, 4.5:1 when it is drawn under 24 px (18 pt).
/// </summary>
public sealed partial class TextContrastTests : IDisposable
{
    private const string SEEN = "pref FirstLaunchComplete 1;";
    /// <summary>
    /// Shared by the onboarding rows and the slow-start test, so both photograph the button after
    /// the same wait.
    /// </summary>
    private const string ONBOARDING = "ready;wait 2.5";

    // Stands for a redeemable code provisioned in the run's database: a claim needs one.
    private const string JOKER = "{joker}";
    /// <summary>
    /// A new folder for each test case, since xUnit creates an instance per case; the fixed "data"
    /// name inside it is therefore free to use.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-contrast-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// A row is the state's name, the steps that reach it and the elements to measure there.
    /// Element names must equal the logged names exactly, or the check fails as not located.
    /// </summary>
    public static TheoryData<string, string, string[]> States => new()
    {
        // Waits count frame time from the first frame; start-up takes real time, longer on a busy machine.
        { "onboarding", ONBOARDING, ["Next Button"] },
        { "onboarding-last", ONBOARDING + ";press Next Button;wait 1.2;press Next Button;wait 1.2", ["Final Button"] },
        { "album", SEEN + "collect 2;screen AlbumDashboard;wait 2", ["Scan Button", "Prize Reminder Banner"] },
        { "album-open", SEEN + "screen AlbumDashboard;wait 1.5;tap 540 900;wait 2.5", ["Next Page Button"] },
        { "character-added", SEEN + "screen CharacterAdded;wait 2.5", ["Album Button"] },
        { "prize", SEEN + "screen PrizeRedemption;wait 2.5", ["Shipping Button", "Share Button"] },
        { "share-view", SEEN + "screen PrizeRedemption;wait 2;press Share Button;wait 1.5", ["Twitter Button", "Facebook Button", "Instagram Button"] },
        { "shipping", SEEN + "screen ShippingInfo;wait 1.5", ["Confirm Button"] },
        { "settings", SEEN + "collect 2;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.5", ["Save Backup Button", "Restore Button", "Ask Again Button"] },
        {
            "reset-question", SEEN + "collect 3;win " + JOKER + ";screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;" +
            "press Full Address Input;type Cicek Sokak 12, Istanbul;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5",
            ["Yes Button", "No Button"]
        },
    };

    [Theory]
    [MemberData(nameof(States))]
    public Task Text_on_buttons_and_banners_stands_out_from_their_fill(string state, string steps, string[] elements) =>
        CheckContrastAsync(state, steps, elements);

    [Fact]
    public async Task The_onboarding_button_is_photographed_shown_when_start_up_outlasts_the_first_wait()
    {
        // A backend that takes the connection and never answers holds start-up for the whole cloud
        // timeout, longer than the script's wait: the state a loaded machine reaches by chance.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        silent.Start();
        // Keeps the accepted connections referenced and open. If they were closed, the program
        // would see the backend fail at once instead of waiting out its timeout.
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await silent.AcceptTcpClientAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            // The 4 second cloud timeout is longer than the 2.5 second wait in the script, which
            // is what makes start-up outlast it.
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            await CheckContrastAsync("onboarding-slow-start", ONBOARDING, ["Next Button"],
                ["--backend", $"http://127.0.0.1:{port}", "--cloud-timeout", "4"]);
        }
        finally
        {
            // The order matters: cancelling ends the accept loop, and awaiting it ensures that
            // nothing is added to the list while its clients are disposed.
            await stop.CancelAsync();
            await accepting;
            foreach (var client in held) client.Dispose();
        }
    }

    private async Task CheckContrastAsync(string state, string steps, string[] elements, string[]? options = null)
    {
        var data = Path.Combine(work, "data");
        var shot = Path.Combine(work, state + ".png");
        // Two elements A and B become ";locate A;locate B", which fits straight onto steps that
        // have no closing semicolon.
        var locate = string.Concat(elements.Select(e => ";locate " + e));
        if (steps.Contains(JOKER, StringComparison.Ordinal))
        {
            // Done before the run, so the program finds the code in the database when it opens the
            // same data folder.
            steps = steps.Replace(JOKER, await ProvisionJokerAsync(data), StringComparison.Ordinal);
        }

        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--camera", "none", "--camera-permission", "granted", "--steps", steps + locate + ";quit",
             "--quit-after", "60", "--screenshot", shot, .. options ?? []],
            TimeSpan.FromSeconds(120));
        // Checked before the screenshot and log are read, so a failed run reports its own output
        // and not a missing file.
        Assert.True(run.ExitCode == 0, run.Describe());

        var picture = Picture.Load(shot);
        var log = File.ReadAllText(Path.Combine(data, "logs", "quorvi.log"));
        var failures = new List<string>();
        foreach (var element in elements)
        {
            // Takes the first log line whose name is an exact match. A missing element ends the
            // test at once, while low contrast is collected so the remaining elements are still
            // measured.
            var found = Located().Matches(log).FirstOrDefault(m => m.Groups["name"].Value == element);
            Assert.True(found != null, $"{element} was not located\n{log}");
            int N(string g) => int.Parse(found.Groups[g].Value, CultureInfo.InvariantCulture);
            int x = N("x"), y = N("y"), w = N("w"), h = N("h");
            var textPixels = double.Parse(found.Groups["px"].Value, CultureInfo.InvariantCulture);
            // The middle of the element: the label, clear of rounded corners and outlines.
            var (ratio, fill, text) = picture.TextContrast(x + w / 5, y + h / 4, x + w - w / 5, y + h - h / 4);
            // Text at exactly 24 px already counts as large and needs 3:1.
            var needed = textPixels >= 24 ? 3.0 : 4.5;
            if (ratio < needed)
            {
                failures.Add($"{element}: {ratio:0.00}:1 (needs {needed}:1 at {textPixels:0} px), text {text} on {fill}");
            }
        }
        Assert.True(failures.Count == 0, $"{state}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Writes one code into the cloud.db of the given data folder and returns it. Call it before
    /// starting the program on that folder: the engine is disposed before the returned task
    /// completes, so the database is closed by the time the caller goes on.
    /// </summary>
    internal static async Task<string> ProvisionJokerAsync(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        await using var engine = new SqliteStorageEngine(Path.Combine(dataDir, "cloud.db"));
        var codes = await new OperatorStore(new DocumentStore(engine)).ProvisionJokersAsync(type: 1, count: 1);
        return codes[0];
    }

    /// <summary>
    /// Also matches lines of the form "Located text Title: ...", but with "text Title" as the name,
    /// so comparing the whole name keeps them apart from elements.
    /// </summary>
    [GeneratedRegex(@"Located (?<name>[^:]+): (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+) text (?<px>[\d.]+) px")]
    internal static partial Regex Located();
}
