using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// The collection overview as people with protanopia, deuteranopia and tritanopia see it
/// (Machado, Oliveira and Fernandes 2009, severity 1, applied in linear RGB to a screenshot of
/// the real window): found and missing entries still differ plainly in lightness.
/// </summary>
public sealed partial class ColourVisionTests(ITestOutputHelper output) : IDisposable
{
    private const int COLLECTED = 14;
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-cvd-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>Mean relative luminance of a region as the simulated eye sees it.</summary>
    private static double SimulatedLuminance(Picture picture, double[,] m, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = picture[x, y];
                double lr = Linear(r), lg = Linear(g), lb = Linear(b);
                double Channel(int row) => Math.Clamp(m[row, 0] * lr + m[row, 1] * lg + m[row, 2] * lb, 0, 1);
                sum += 0.2126 * Channel(0) + 0.7152 * Channel(1) + 0.0722 * Channel(2);
                n++;
            }
        return sum / n;
    }

    [Fact]
    public async Task Found_and_missing_entries_of_the_overview_differ_under_every_colour_vision()
    {
        var data = Path.Combine(work, "data");
        var shot = Path.Combine(work, "overview.png");
        var locate = string.Concat(Enumerable.Range(1, 21).Select(i => ";locate Entry " + i));
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--camera", "none", "--camera-permission", "granted", "--steps",
             $"pref FirstLaunchComplete 1;collect {COLLECTED};screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5" + locate + ";quit",
             "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());
        var picture = Picture.Load(shot);
        var log = File.ReadAllText(Path.Combine(data, "logs", "quorvi.log"));
        var tiles = Located().Matches(log).ToDictionary(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture), m =>
        {
            int N(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // The picture: the tile's upper middle, above the name and the date or "Missing" line.
            return (X0: N("x") + N("w") / 4, Y0: N("y") + N("h") / 8, X1: N("x") + N("w") * 3 / 4, Y1: N("y") + N("h") * 5 / 8);
        });
        Assert.Equal(21, tiles.Count);

        var report = new List<string>();
        foreach (var (vision, matrix) in Simulations)
        {
            var found = tiles.Where(t => t.Key <= COLLECTED).Select(t => SimulatedLuminance(picture, matrix, t.Value.X0, t.Value.Y0, t.Value.X1, t.Value.Y1)).ToList();
            var missing = tiles.Where(t => t.Key > COLLECTED).Select(t => SimulatedLuminance(picture, matrix, t.Value.X0, t.Value.Y0, t.Value.X1, t.Value.Y1)).ToList();
            // The dimmest found picture against the brightest silhouette, as a contrast ratio.
            var ratio = (found.Min() + 0.05) / (missing.Max() + 0.05);
            report.Add($"{vision}: dimmest found {found.Min():0.000}, brightest missing {missing.Max():0.000}, {ratio:0.00}:1");
            Assert.True(ratio >= 2.5, string.Join("\n", report));
        }
        output.WriteLine(string.Join("\n", report));
    }

    [GeneratedRegex(@"Located Entry (?<n>\d+): (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+)")]
    private static partial Regex Located();
}
