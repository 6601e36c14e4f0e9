using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.EndToEnd.Tests.Keyboard;
using Quorvi.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// The ring around the control the keyboard has reached, measured on screenshots of the real
/// window: all the way round the control, a band at least 2 pixels wide whose colour stands
/// 3:1 or more from what is there without the focus.
/// </summary>
// Many program runs: alone, after the other window tests.
[Collection(KeyboardWindowRuns.Name)]
public sealed partial class FocusRingContrastTests(ITestOutputHelper output) : IDisposable
{
    private const string SEEN = "pref FirstLaunchComplete 1;";
    private const string JOKER = "{joker}";
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-ring-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static string Tabs(int n) => string.Concat(Enumerable.Repeat("key tab;", n));

    // A state, then the keys that bring the focus to a control on a background of its own kind.
    public static TheoryData<string, string, string> States => new()
    {
        { "onboarding next, blue on navy", "ready;wait 2.5;", Tabs(1) },
        { "album scan button, orange on purple", SEEN + "collect 5;screen AlbumDashboard;wait 2.5;", Tabs(3) },
        { "album overview button, translucent", SEEN + "collect 5;screen AlbumDashboard;wait 2.5;", Tabs(2) },
        { "overview entry, grid tile", SEEN + "collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;", Tabs(7) },
        { "settings folder field, white on dark", SEEN + "screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.5;", Tabs(2) },
        { "scanner picture button, blue on black", SEEN + "screen QRScanner;wait 2;", Tabs(2) },
        { "manual entry cancel, grey on white card", SEEN + "screen QRScanner;wait 2;" + Tabs(3) + "key enter;wait 0.3;key enter;", Tabs(1) },
        { "prize shipping button", SEEN + "screen PrizeRedemption;wait 2.5;", Tabs(1) },
        { "prize share button, blue on navy", SEEN + "screen PrizeRedemption;wait 2.5;", Tabs(2) },
        { "share view twitter", SEEN + "collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;", Tabs(1) },
        { "shipping name field, light on dark", SEEN + "screen ShippingInfo;wait 1.5;", Tabs(2) },
        {
            "reset question no, orange on white card", SEEN + "collect 3;win " + JOKER + ";screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;" +
            "press Full Address Input;type Cicek Sokak 12, Kadikoy, Istanbul 34710;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5;", Tabs(1)
        },
    };

    [Theory]
    [MemberData(nameof(States))]
    public async Task The_focus_ring_stands_out_all_round_the_focused_control(string state, string steps, string keys)
    {
        var plain = await ShootAsync("plain", steps + "wait 0.5");
        var focused = await ShootAsync("focused", steps + keys + "wait 0.5;locate Ring");
        var ring = LocatedRing().Match(focused.Log);
        Assert.True(ring.Success, "the ring was not shown\n" + focused.Log);
        int N(string g) => int.Parse(ring.Groups[g].Value, CultureInfo.InvariantCulture);
        int x0 = N("x"), y0 = N("y"), x1 = x0 + N("w"), y1 = y0 + N("h");
        var (before, after) = (plain.Picture, focused.Picture);
        // How far out from the control's edge to look: a ring reaching further would cover its neighbours.
        int reach = (int)Math.Ceiling(24.0 * after.Width / 1080) + 2;

        // Walk every pixel of the control's outline; at each, look outward for the widest run of
        // pixels whose change from the unfocused picture is 3:1 or more.
        var weak = new List<string>();
        int positions = 0;
        double worst = double.MaxValue;
        void Probe(int x, int y, int dx, int dy, string side)
        {
            int run = 0, best = 0;
            double strongest = 0;
            for (int d = -1; d <= reach; d++)
            {
                int px = x + dx * d, py = y + dy * d;
                if (px < 0 || py < 0 || px >= after.Width || py >= after.Height) break;
                double ratio = Picture.ContrastRatio(after[px, py], before[px, py]);
                strongest = Math.Max(strongest, ratio);
                run = ratio >= 3.0 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            positions++;
            worst = Math.Min(worst, strongest);
            if (best < 2) weak.Add($"{side} at ({x},{y}): widest 3:1 band {best} px, strongest change {strongest:0.00}:1");
        }
        // Corners are rounded off by the bands' ends: the sides are measured clear of them.
        int margin = reach;
        for (int x = x0 + margin; x < x1 - margin; x++)
        {
            Probe(x, y0 - 1, 0, -1, "top");
            Probe(x, y1, 0, 1, "bottom");
        }
        for (int y = y0 + margin; y < y1 - margin; y++)
        {
            Probe(x0 - 1, y, -1, 0, "left");
            Probe(x1, y, 1, 0, "right");
        }
        output.WriteLine($"{state}: ring round {x1 - x0}×{y1 - y0} px, {positions} positions, weakest change {worst:0.00}:1");
        Assert.True(positions > 0, "the ring was not measured");
        Assert.True(weak.Count == 0, $"{state}: {weak.Count} of {positions} positions without a 3:1 band\n" + string.Join("\n", weak.Take(10)));
    }

    private async Task<(Picture Picture, string Log)> ShootAsync(string name, string steps)
    {
        var data = Path.Combine(work, name);
        if (steps.Contains(JOKER, StringComparison.Ordinal))
        {
            steps = steps.Replace(JOKER, await TextContrastTests.ProvisionJokerAsync(data), StringComparison.Ordinal);
        }
        var shot = Path.Combine(work, name + ".png");
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--camera", "none", "--camera-permission", "granted", "--steps", steps + ";quit", "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());
        return (Picture.Load(shot), File.ReadAllText(Path.Combine(data, "logs", "quorvi.log")));
    }

    [GeneratedRegex(@"Located Ring: (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+)")]
    private static partial Regex LocatedRing();
}
