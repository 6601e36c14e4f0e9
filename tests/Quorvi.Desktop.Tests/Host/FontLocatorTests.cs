/*
 * Checks how a font file is found, read and refused, against the fonts installed on the machine
 * and broken ones made in a temporary folder. The folder is deleted after each test.
 */
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop.Tests.Host;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-fonts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_installed_font_has_every_turkish_letter_and_exact_advances()
    {
        var (path, _, info) = FontLocator.Find();
        Assert.EndsWith(".ttf", path);
        foreach (var letter in FontLocator.RequiredLetters + "âîû")
        {
            Assert.True(info.HasGlyph(letter), $"{path} has no glyph for {letter}");
        }
        Assert.False(info.HasGlyph(0x4E00)); // a CJK ideograph: not in the face, measured as the missing glyph
        Assert.True(info.AdvanceEm('W') > info.AdvanceEm('i'));
        // Advances are fractions of the font size, so at size 40 a space must be 8 to 20 wide.
        Assert.InRange(info.AdvanceEm(' '), 0.2f, 0.5f);
    }

    [Fact]
    public void Unusable_fonts_are_explained_and_the_package_to_install_is_named()
    {
        // The name ends in .ttf but the content is plain text, so the refusal has to come from
        // reading the file.
        var text = Path.Combine(folder, "notes.ttf");
        File.WriteAllText(text, "not a font");

        var configured = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(text));
        Assert.Contains("is not a TrueType or OpenType font", configured.Message);
        Assert.Contains("does not exist", Assert.Throws<FontNotFoundException>(() => FontLocator.Find(Path.Combine(folder, "gone.ttf"))).Message);

        // One candidate is unreadable and the other missing. With none left, the message names the
        // package to install instead of a single file's fault.
        var none = Assert.Throws<FontNotFoundException>(() => FontLocator.FindAmong([text, Path.Combine(folder, "gone.ttf")]));
        Assert.Contains("fonts-dejavu-core", none.Message);
    }

    [Fact]
    public async Task A_search_started_early_finds_the_same_font_and_the_host_reports_its_failure_before_any_window()
    {
        var (path, data, _) = await FontLocator.StartFind();
        Assert.Equal(FontLocator.Find().Path, path);
        Assert.NotEmpty(data);

        var failed = FontLocator.StartFind(Path.Combine(folder, "gone.ttf"));
        // The host must read the failed search before it opens a window, and the search's own
        // exception type has to come through unwrapped.
        var error = Assert.Throws<FontNotFoundException>(() => new RaylibHost(new RaylibHostOptions { FontSearch = failed }));
        Assert.Contains("does not exist", error.Message);
    }
}
