/*
 * Checks how the backend, start screen, scene and device account settings are read from the
 * settings file, the environment and the command line. Each test gets its own temporary folder,
 * which Parse searches for appsettings.json, so a test sets the file layer by writing there before
 * it parses. The environment is passed in as a dictionary. Settings then turns parsed options into
 * a pair that one assertion can compare.
 */
using Quorvi.App;

namespace Quorvi.Desktop.Tests;

public sealed class AppOptionsTests : IDisposable
{
    /// <summary>
    /// Stands in for the real environment, so variables set on the machine cannot change a result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = [];
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-app-options-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private DesktopOptions.ParseResult Parse(string[] args, Dictionary<string, string?>? environment = null) =>
        DesktopOptions.Parse(args, folder, environment ?? NoEnvironment);

    [Fact]
    public void Backend_and_start_screen_default_to_embedded_and_the_first_launch_choice()
    {
        // With no file, environment or arguments only the defaults are left, and a null start
        // screen means none was asked for.
        var options = Parse([]).Options!;
        Assert.Equal("embedded", options.Backend);
        Assert.Null(options.StartScreen);

        // Both values match in any case: "Embedded" is stored as "embedded", and "qrscanner" finds
        // QRScanner.
        options = Parse(["--backend", "Embedded", "--start-screen", "qrscanner"]).Options!;
        Assert.Equal("embedded", options.Backend);
        Assert.Equal(AppScreen.QRScanner, options.StartScreen);

        Assert.False(options.Demo);
        Assert.True(Parse(["--scene", "demo"]).Options!.Demo);

        // The trailing slash of a URL is dropped.
        options = Parse(["--backend", "http://127.0.0.1:5080/"]).Options!;
        Assert.Equal("http://127.0.0.1:5080", options.Backend);
    }

    /// <summary>
    /// The "2" row pins that a screen is given by name and not by number; the ftp row, that a
    /// well-formed URL still needs an accepted scheme.
    /// </summary>
    [Theory]
    [InlineData("--start-screen", "Album", "'Album' is not a screen")]
    [InlineData("--start-screen", "2", "'2' is not a screen")]
    [InlineData("--backend", "sqlite", "'sqlite' is not a backend")]
    [InlineData("--scene", "album", "'album' is not a scene")]
    [InlineData("--backend", "ftp://localhost:5000", "is not a backend")]
    [InlineData("--account-password-prefix", "short", "exactly 9 characters")]
    [InlineData("--account-email-domain", "a@b", "must be a domain name")]
    public void Bad_values_are_refused_with_the_option_named(string option, string value, string reason)
    {
        var result = Parse([option, value]);
        Assert.NotNull(result.Error);
        Assert.StartsWith(option + ":", result.Error);
        Assert.Contains(reason, result.Error);
        // The refused password prefix must not be repeated in the message. The condition switches
        // this check off for the other options.
        Assert.DoesNotContain("short", option == "--account-password-prefix" ? result.Error : "");
    }

    [Fact]
    public void Device_account_settings_come_from_the_file_then_environment_then_command_line()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"),
            """{ "DeviceAccount": { "EmailDomain": "file.example", "PasswordPrefix": "file12345" } }""");
        Assert.Equal(("file.example", "file12345"), Settings(Parse([]).Options!));

        // Double underscores separate the levels of a key. Only the prefix is set here, so the
        // domain still comes from the file: the layers merge key by key.
        var environment = new Dictionary<string, string?> { ["QUORVI__DEVICEACCOUNT__PASSWORDPREFIX"] = "envir1234" };
        Assert.Equal(("file.example", "envir1234"), Settings(Parse([], environment).Options!));

        var options = Parse(["--account-email-domain", "cli.example", "--account-password-prefix=cli123456"], environment).Options!;
        Assert.Equal(("cli.example", "cli123456"), Settings(options));
        // Printing the settings must not reveal the prefix.
        Assert.DoesNotContain("cli123456", options.DeviceAccount().ToString());
    }

    [Fact]
    public void Missing_device_account_settings_stop_the_program_before_the_window_opens()
    {
        // Parsing succeeds without these settings; the constructor of the app is what throws,
        // naming the missing key.
        var options = Parse([]).Options!;
        var error = Assert.Throws<OptionException>(() => new QuorviDesktopApp(options));
        Assert.Contains("DeviceAccount:PasswordPrefix", error.Message);
    }

    [Fact]
    public void The_shipped_settings_file_holds_valid_device_account_settings()
    {
        // Copies the file deployed beside the test assembly, so Parse reads the real settings
        // instead of made-up ones.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(folder, "appsettings.json"));
        var settings = Parse([]).Options!.DeviceAccount();
        Assert.Equal(9, settings.PasswordPrefix.Length);
        Assert.Equal("embedded", Parse([]).Options!.Backend);
    }

    private static (string, string) Settings(DesktopOptions options)
    {
        var settings = options.DeviceAccount();
        return (settings.EmailDomain, settings.PasswordPrefix);
    }
}
