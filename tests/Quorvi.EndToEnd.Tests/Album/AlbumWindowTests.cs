/*
 * Starts the real program on the album dashboard, lets it save a screenshot and quit, then judges
 * the picture by colour. The checks use fixed pixel positions, so they depend on the default
 * window size and the dashboard's layout.
 */
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Album;

public sealed class AlbumWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-album-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task The_dashboard_shows_the_closed_book_with_its_cover_in_the_middle_of_the_window()
    {
        var shot = Path.Combine(work, "album.png");
        var run = await QuorviProcess.RunAsync(
            ["--data-dir", Path.Combine(work, "data"), "--start-screen", "AlbumDashboard", "--steps", "ready;wait 1.5;quit", "--quit-after", "60", "--screenshot", shot],
            TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Describe());

        var picture = Picture.Load(shot);
        // The cover picture (logo, characters, stars) fills the middle of the window...
        Assert.True(picture.DistinctColours(200, 400, 340, 560) >= 40, "no cover art in the middle");
        int purple = 0;
        // Samples every fourth pixel: 60 rows of 45, or 2,700 in all, of which more than 300 must
        // be purple.
        for (int y = 360; y < 600; y += 4)
        {
            for (int x = 180; x < 360; x += 4)
            {
                var (r, g, b) = picture[x, y];
                // Blue has to lead both red and green, so white and grey do not count.
                if (b > 120 && b > r + 20 && b > g + 40) purple++;
            }
        }

        Assert.True(purple > 300, $"the purple cover is missing ({purple} samples)");
        // ...and the header text and the scan button are drawn above and below it.
        Assert.InRange(picture.ContrastShare(60, 20, 480, 230), 0.02, 0.7);
        var (br, bg, bb) = picture[135, 865];
        Assert.True(br > 150 && br > bg + 60 && bb < 80, $"no scan button at the bottom: {br},{bg},{bb}");
    }
}
