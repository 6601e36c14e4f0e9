/*
 * Checks by measurement that screenshots stay readable under simulated colour vision. ShootAsync
 * runs the program with a script and returns its screenshot and log; each test then passes the
 * picture through every matrix in Simulations and compares luminances as contrast ratios. The
 * overview test takes its tile positions from the log, while the album test uses fixed pixel boxes
 * that hold only for the 540x960 window ShootAsync asks for. The identity matrix named "normal"
 * puts the unsimulated colours through the same checks.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvi.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>
/// The collection overview and the album as people with protanopia, deuteranopia and tritanopia
/// see them (Machado, Oliveira and Fernandes 2009, severity 1, applied in linear RGB to
/// screenshots of the real window): found and missing entries still differ plainly in
/// lightness, and the marks that say so in words or by shape ("Missing", the new character's
/// star) still stand out from what is behind them.
/// </summary>
public sealed partial class ColourVisionTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Splits the 21 overview entries: 1 to 14 are found, 15 to 21 missing. The script and the
    /// sorting of the tiles both use it, so they cannot drift apart.
    /// </summary>
    private const int COLLECTED = 14;
    /// <summary>
    /// Goes in front of a test's steps and brings its own closing semicolon.
    /// </summary>
    private const string SEEN = "pref FirstLaunchComplete 1;";
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-cvd-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// Rows give the new red, green and blue, columns the old ones. Each row adds up to 1 within
    /// rounding, so greys stay grey. Some factors are negative: pure red under protanopia gives a
    /// blue of -0.003882, which Encoded must clamp.
    /// </summary>
    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// Decodes an sRGB byte to linear light, 0 to 1. Bytes 0 to 10 fall in the straight part of the
    /// curve, since 10 / 255 is about 0.039.
    /// </summary>
    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// The inverse of Linear: 0.5 becomes 188. The clamp has to come first, because a matrix can
    /// push a channel below 0 or above 1 and such a value does not fit a byte.
    /// </summary>
    private static byte Encoded(double linear)
    {
        var l = Math.Clamp(linear, 0, 1);
        var s = l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255);
    }

    /// <summary>
    /// The matrices hold for linear light, so each pixel is decoded, mixed and encoded again;
    /// mixing the stored bytes directly would give wrong colours.
    /// </summary>
    private static Picture Simulate(Picture picture, double[,] m) => picture.Mapped(c =>
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        byte Channel(int row) => Encoded(m[row, 0] * r + m[row, 1] * g + m[row, 2] * b);
        return (Channel(0), Channel(1), Channel(2));
    });

    /// <summary>
    /// X1 and Y1 lie outside the box, in the loops as in the divisor. The box must not be empty, or
    /// the division is 0 by 0.
    /// </summary>
    private static double MeanLuminance(Picture picture, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        for (var y = box.Y0; y < box.Y1; y++)
            for (var x = box.X0; x < box.X1; x++)
                sum += Picture.Luminance(picture[x, y]);
        return sum / ((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }

    /// <summary>
    /// The WCAG contrast formula without sorting its arguments: if the one named brighter is in
    /// fact darker, the result drops below 1 and the caller's limit fails. Example: 0.30 against
    /// 0.09 gives 0.35 / 0.14 = 2.5.
    /// </summary>
    private static double Ratio(double brighter, double darker) => (brighter + 0.05) / (darker + 0.05);

    /// <summary>
    /// The name picks both the data folder and the screenshot file, so two shots in one test need
    /// different names to keep their states apart. The steps must come without a closing semicolon,
    /// as ";quit" is appended.
    /// </summary>
    private async Task<(Picture Picture, string Log)> ShootAsync(string name, string steps)
    {
        var data = Path.Combine(work, name);
        var shot = Path.Combine(work, name + ".png");
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--window", "540x960", "--camera", "none", "--camera-permission", "granted", "--steps", steps + ";quit",
             "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());
        return (Picture.Load(shot), File.ReadAllText(Path.Combine(data, "logs", "quorvi.log")));
    }

    [Fact]
    public async Task Found_and_missing_entries_of_the_overview_differ_under_every_colour_vision()
    {
        // Each locate step makes the program log a tile's place and size. They run last, once the
        // overview is open.
        var locate = string.Concat(Enumerable.Range(1, 21).Select(i => ";locate Entry " + i));
        var (picture, log) = await ShootAsync("overview", SEEN + $"collect {COLLECTED};screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5" + locate);
        var tiles = Located().Matches(log).ToDictionary(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture), m =>
        {
            int N(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // A tile at (20, 100) of 120 by 160 pixels gives the picture box (50, 120) to (110,
            // 200) and the words box (35, 233) to (125, 258).
            int x = N("x"), y = N("y"), w = N("w"), h = N("h");
            // The picture: the tile's upper middle; the words: its last line, the date or "Missing".
            return (Picture: (x + w / 4, y + h / 8, x + w * 3 / 4, y + h * 5 / 8), Words: (x + w / 8, y + h * 5 / 6, x + w * 7 / 8, y + h - 2));
        });
        // Without this, a tile missing from the log would just drop out of the minimum and maximum
        // below and go unmeasured.
        Assert.Equal(21, tiles.Count);

        var report = new List<string>();
        foreach (var (vision, matrix) in Simulations)
        {
            var seen = Simulate(picture, matrix);
            // The dimmest found picture is set against the brightest missing one: if this pair
            // keeps its distance, every other pair does too, which averages would not show.
            var found = tiles.Where(t => t.Key <= COLLECTED).Min(t => MeanLuminance(seen, t.Value.Picture));
            var missing = tiles.Where(t => t.Key > COLLECTED).Max(t => MeanLuminance(seen, t.Value.Picture));
            var words = tiles.Where(t => t.Key > COLLECTED).Min(t => seen.LabelContrast(t.Value.Words.Item1, t.Value.Words.Item2, t.Value.Words.Item3, t.Value.Words.Item4).Ratio);
            report.Add($"{vision}: dimmest found picture against brightest silhouette {Ratio(found, missing):0.00}:1, faintest \"Missing\" {words:0.00}:1");
            // The words need 4.5:1, the WCAG minimum for normal text. The message holds the
            // visions measured so far, the failing one last.
            Assert.True(Ratio(found, missing) >= 2.5 && words >= 4.5, string.Join("\n", report));
        }
        output.WriteLine(string.Join("\n", report));
    }

    [Fact]
    public async Task The_album_keeps_found_missing_and_new_apart_under_every_colour_vision()
    {
        // Page 1 found, page 2 missing; then page 5 waiting for its reveal, with the star.
        var (pair, _) = await ShootAsync("album", SEEN + "collect 1;screen AlbumDashboard;wait 1.5;tap 540 900;wait 2.5");
        var (reveal, _) = await ShootAsync("album-new", SEEN + "collect 5;reveal 5;screen AlbumDashboard;wait 1.5;tap 540 900;wait 1.75");
        // The open book's pictures and the left page's top right corner, in the 540 × 960 window;
        // the corner's frame and pattern alone give about 3:1 there, the star four times that.
        var left = (130, 415, 190, 485);
        // The same 60 by 70 pixels as the left box, on the facing page. A change to the book's
        // layout means moving all three boxes.
        var right = (360, 425, 420, 495);
        var star = (205, 322, 262, 380);

        var report = new List<string>();
        foreach (var (vision, matrix) in Simulations)
        {
            var seen = Simulate(pair, matrix);
            var pictures = Ratio(MeanLuminance(seen, left), MeanLuminance(seen, right));
            // The star is measured on the second screenshot, the pictures on the first.
            var mark = Simulate(reveal, matrix).LabelContrast(star.Item1, star.Item2, star.Item3, star.Item4).Ratio;
            report.Add($"{vision}: found picture against silhouette {pictures:0.00}:1, new-character star {mark:0.00}:1");
            // The limit of 6 lies between the corner's own 3:1 or so and the star's roughly 12:1,
            // so a star that is not drawn fails.
            Assert.True(pictures >= 2.5 && mark >= 6, string.Join("\n", report));
        }
        output.WriteLine(string.Join("\n", report));
    }

    /// <summary>
    /// Must match the program's log wording exactly. Positions may be negative, sizes may not.
    /// </summary>
    [GeneratedRegex(@"Located Entry (?<n>\d+): (?<x>-?\d+) (?<y>-?\d+) (?<w>\d+) (?<h>\d+)")]
    private static partial Regex Located();
}
