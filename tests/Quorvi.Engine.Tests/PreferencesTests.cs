/*
 * Runs LocalPreferences on headless hosts that are given a real folder, then checks both what a
 * later host reads back and what lies on disk. Each test builds its own hosts, because a restart
 * means disposing one host and opening another on the same folder. The folder name is unique per
 * test instance, and Dispose removes it with its contents.
 */
namespace Quorvi.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string PrefsFile => Path.Combine(folder, "preferences.json");

    [Fact]
    public void Values_survive_a_restart_and_are_saved_on_quit_without_an_explicit_save()
    {
        // The block form disposes this host before the second one opens the folder, which is what
        // makes it a restart.
        using (new HeadlessHost(folder))
        {
            LocalPreferences.SetInt("found", 7);
            LocalPreferences.SetString("name", "Çağla Şen");
            LocalPreferences.SetInt("gone", 1);
            LocalPreferences.DeleteKey("gone");
            LocalPreferences.Save();
            // Set after the explicit save, so it can be read back below only if quitting writes
            // the file again.
            LocalPreferences.SetInt("late", 3);
            Application.Quit();
        }
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        using var host = new HeadlessHost(folder);
        Assert.Equal(7, LocalPreferences.GetInt("found"));
        Assert.Equal("Çağla Şen", LocalPreferences.GetString("name"));
        Assert.Equal(3, LocalPreferences.GetInt("late"));
        Assert.False(LocalPreferences.HasKey("gone"));
        // A key read as the other type gives the default.
        Assert.Equal("fallback", LocalPreferences.GetString("found", "fallback"));
        Assert.Equal(-1, LocalPreferences.GetInt("name", -1));
        Assert.Equal(5, LocalPreferences.GetInt("missing", 5));

        LocalPreferences.DeleteAll();
        Assert.False(LocalPreferences.HasKey("found"));
    }

    /// <summary>
    /// Cut-off text, a root that is not an object, a nested value, an empty file, and escapes for
    /// unpaired surrogates, in a value and in a key, which fit JSON's grammar but are not valid
    /// Unicode text.
    /// </summary>
    [Theory]
    [InlineData("{\"found\": 7, ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"found\": {\"nested\": true}}")]
    [InlineData("")]
    [InlineData("{\"LastScannedCharacter\": \"\\ud800\"}")]
    [InlineData("{\"\\udc00\": 1}")]
    public void Corrupt_file_is_kept_aside_logged_and_preferences_start_empty(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, content);
        using var capture = Log.Capture();
        using var host = new HeadlessHost(folder);

        Assert.Equal(0, LocalPreferences.GetInt("found"));
        var aside = Directory.GetFiles(folder, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(capture.Errors, e => e.Contains("corrupt") && e.Contains(Path.GetFileName(aside[0])));

        // Saving must work again after the bad file was moved away, and an int is stored as a JSON
        // number.
        LocalPreferences.SetInt("found", 2);
        LocalPreferences.Save();
        using var reread = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(2, reread.RootElement.GetProperty("found").GetInt32());
    }
}
