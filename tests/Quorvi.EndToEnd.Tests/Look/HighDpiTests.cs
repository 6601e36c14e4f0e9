using System.Globalization;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Look;

/// <summary>The window on a display at twice the usual density, against the same screen at 1×.</summary>
public sealed class HighDpiTests : IDisposable
{
    private const string BUTTON = "Next Button";
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-dpi-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    private sealed record Shot(Picture Picture, int X, int Y, int W, int H, double TextPixels)
    {
        // The label in the middle of the button, clear of its edges.
        public (int X0, int Y0, int X1, int Y1) Label => (X + W / 5, Y + H / 4, X + W - W / 5, Y + H - H / 4);
    }

    private async Task<Shot> ShootAsync(string name, string display, params string[] extra)
    {
        var data = Path.Combine(work, name);
        var file = Path.Combine(work, name + ".png");
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", data, "--camera", "none", "--steps", $"ready;wait 1.5;locate {BUTTON};quit", "--quit-after", "60", "--screenshot", file, .. extra],
            TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(run.ExitCode == 0, run.Describe());
        var log = File.ReadAllText(Path.Combine(data, "logs", "quorvi.log"));
        var found = TextContrastTests.Located().Matches(log).FirstOrDefault(m => m.Groups["name"].Value == BUTTON);
        Assert.True(found != null, $"{BUTTON} was not located\n{log}");
        int N(string g) => int.Parse(found.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Shot(Picture.Load(file), N("x"), N("y"), N("w"), N("h"), double.Parse(found.Groups["px"].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_2x_display_doubles_the_default_window_and_draws_its_text_at_full_resolution()
    {
        var normal = await ShootAsync("1x", VirtualDisplay.Name);
        using var display = await ScaledDisplay.StartAsync(dpi: 192, screen: "1280x2048x24");
        var doubled = await ShootAsync("2x", display.Name);
        var fixedSize = await ShootAsync("2x-fixed", display.Name, "--window", "600x900");

        Assert.Equal((540, 960), (normal.Picture.Width, normal.Picture.Height));
        Assert.Equal((1080, 1920), (doubled.Picture.Width, doubled.Picture.Height));
        // A size asked for is taken as pixels, whatever the display's scale.
        Assert.Equal((600, 900), (fixedSize.Picture.Width, fixedSize.Picture.Height));

        // The same layout, twice as large.
        Assert.InRange(doubled.W, 2 * normal.W - 2, 2 * normal.W + 2);
        Assert.InRange(doubled.H, 2 * normal.H - 2, 2 * normal.H + 2);
        Assert.InRange(doubled.TextPixels, 2 * normal.TextPixels - 1, 2 * normal.TextPixels + 1);

        // Text rasterised at its drawn size has soft edges under 2 px wide at any scale; the 1×
        // frame stretched to the 2× window (what drawing small and scaling up gives) about doubles them.
        var (a0, b0, a1, b1) = normal.Label;
        var (c0, d0, c1, d1) = doubled.Label;
        var sharp = normal.Picture.TextEdgeWidth(a0, b0, a1, b1);
        var actual = doubled.Picture.TextEdgeWidth(c0, d0, c1, d1);
        var stretched = normal.Picture.Stretched(2).TextEdgeWidth(c0, d0, c1, d1);
        Assert.True(stretched > sharp * 1.5, $"the measure does not tell stretched text ({stretched:0.00} px) from sharp ({sharp:0.00} px)");
        var figures = $"text edges at 2× are {actual:0.00} px wide; at 1× {sharp:0.00} px, stretched from 1× {stretched:0.00} px";
        Assert.True(sharp < 2 && actual < 2, figures);
        Assert.True(actual < (sharp + stretched) / 2, figures);
    }
}
