/*
 * Checks how DesktopOptions.Parse turns arguments, environment variables and an appsettings.json
 * into options, a help request or an error text. Most tests call Parse with a temporary folder as
 * the place of the settings file and a dictionary as the environment, so the machine's own
 * settings stay out. Two tests go through DesktopProgram.Run instead, to see exit codes and which
 * console stream gets the text. Those two swap the process-wide console writers and put them back
 * in a finally block.
 */
using Quorvi.Desktop;

namespace Quorvi.Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// Passed explicitly so that QUORVI variables set on the machine cannot change a result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = [];
    /// <summary>
    /// Serves as the folder where Parse looks for appsettings.json and as the place for the tests'
    /// own files. xUnit creates the class anew for each test, so a settings file written by one
    /// test is not seen by the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quorvi-options-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// For input that must be accepted: a failure shows the error text first, before Options is
    /// touched. Tests of bad input call Parse directly.
    /// </summary>
    private DesktopOptions ParseOk(string[] args, Dictionary<string, string?>? environment = null)
    {
        var result = DesktopOptions.Parse(args, folder, environment ?? NoEnvironment);
        Assert.Null(result.Error);
        Assert.False(result.HelpRequested);
        return result.Options!;
    }

    [Fact]
    public void Defaults_open_a_portrait_window_in_the_users_data_folder_and_run_until_closed()
    {
        var options = ParseOk([]);
        // DoNotVerify returns the path even where the folder does not exist; without it the result
        // would be an empty string on such a machine.
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(userData, "quorvi"), options.DataDir);
        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.False(options.WindowSizeGiven); // so it grows with the display's scale
        Assert.Null(options.QuitAfter);
        Assert.Null(options.Screenshot);
        Assert.Equal(TimeSpan.FromSeconds(15), options.CloudTimeout);
    }

    /// <summary>
    /// Mixes "--name value" with "--name=value". The screenshot path is relative and comes back
    /// resolved against the current directory, and its ending counts as .png in capitals too.
    /// </summary>
    [Fact]
    public void Each_option_is_read_in_both_spellings()
    {
        var options = ParseOk(["--data-dir", Path.Combine(folder, "data"), "--window=720x1280", "--quit-after", "2.5", "--screenshot=shots/last.PNG", "--cloud-timeout=4"]);
        Assert.Equal(TimeSpan.FromSeconds(4), options.CloudTimeout);
        Assert.Equal(Path.Combine(folder, "data"), options.DataDir);
        Assert.Equal((720, 1280), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.WindowSizeGiven);
        Assert.Equal(TimeSpan.FromSeconds(2.5), options.QuitAfter);
        Assert.Equal(Path.GetFullPath("shots/last.PNG"), options.Screenshot);
    }

    /// <summary>
    /// Window is in the file and the environment, so 500x800 wins over 400x700. QuitAfter is in all
    /// three, so the argument 1 wins over 4 and 9. DataDir is in the file alone and comes through.
    /// OTHER__WINDOW lacks the prefix and must be ignored.
    /// </summary>
    [Fact]
    public void Command_line_beats_environment_which_beats_settings_file()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"),
            """{ "Window": "400x700", "QuitAfter": "9", "DataDir": "/tmp/from-file", "Cloud": { "EmailDomain": "example.org" } }""");
        var environment = new Dictionary<string, string?>
        {
            ["QUORVI__WINDOW"] = "500x800",
            ["QUORVI__QUITAFTER"] = "4",
            ["OTHER__WINDOW"] = "999x999",
        };
        var options = ParseOk(["--quit-after", "1"], environment);
        Assert.Equal((500, 800), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.WindowSizeGiven);
        Assert.Equal(TimeSpan.FromSeconds(1), options.QuitAfter);
        Assert.Equal("/tmp/from-file", options.DataDir);
        // Sections the other parts of the program read stay reachable.
        Assert.Equal("example.org", options.Configuration["Cloud:EmailDomain"]);
    }

    /// <summary>
    /// The same limit as in the camera itself, but reported by Parse, so the user learns of it
    /// before a window opens.
    /// </summary>
    [Fact]
    public void A_camera_picture_larger_than_the_scanner_reads_is_refused_at_start_up()
    {
        string huge = Path.Combine(folder, "huge.png");
        File.WriteAllBytes(huge, Cameras.FileCameraTests.HugePngHeader);
        var result = DesktopOptions.Parse(["--camera", "file:" + huge], folder, NoEnvironment);
        Assert.Null(result.Options);
        Assert.StartsWith("--camera:", result.Error);
        Assert.Contains("16000×16000 pixels; pictures larger than 8192 pixels a side are refused", result.Error);
    }

    /// <summary>
    /// The .png and .mkv rows cover a pipe named like a still picture and one named like a video.
    /// The device has no end, so reading it to find out what it is would not finish.
    /// </summary>
    [Theory]
    [InlineData("pipe.png", "is a pipe, not a picture or a video")]
    [InlineData("pipe.mkv", "is a pipe, not a picture or a video")]
    [InlineData("/dev/zero", "is a device, not a picture or a video")]
    public void A_camera_file_that_is_a_pipe_or_a_device_is_refused_at_start_up_without_waiting(string name, string reason)
    {
        // A name that starts with a slash is used as it stands; the others become pipes in the
        // test's folder. Within gets null for the device because there is no pipe of the test's
        // own to hand over.
        string path = name.StartsWith('/') ? name : PipesAndOwners.MakePipe(Path.Combine(folder, name));
        var result = PipesAndOwners.Within(() => DesktopOptions.Parse(["--camera", "file:" + path], folder, NoEnvironment), name.StartsWith('/') ? null : path);
        Assert.Null(result.Options);
        Assert.StartsWith("--camera:", result.Error);
        Assert.Contains(reason, result.Error);
    }

    /// <summary>
    /// Each row gives the arguments, the name the message must mention and a piece of its reason. A
    /// value with one dash, such as -540x960, is taken as a value and judged; one that starts with
    /// two dashes counts as the next option, so "--screenshot --quit-after 3" lacks a value. In a
    /// list of steps the message quotes the step that failed, not the whole list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "540" }, "--window", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "0x960" }, "--window", "out of range")]
    [InlineData(new[] { "--window", "-540x960" }, "--window", "not a size")]
    [InlineData(new[] { "--quit-after", "soon" }, "--quit-after", "not a number")]
    [InlineData(new[] { "--cloud-timeout", "0" }, "--cloud-timeout", "more than 0")]
    [InlineData(new[] { "--quit-after", "0" }, "--quit-after", "more than 0")]
    [InlineData(new[] { "--quit-after", "-3" }, "--quit-after", "not a number")]
    [InlineData(new[] { "--quit-after", "NaN" }, "--quit-after", "not a number")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot", ".png")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir", "empty")]
    [InlineData(new[] { "--quit-after" }, "--quit-after", "needs a value")]
    [InlineData(new[] { "--screenshot", "--quit-after", "3" }, "--screenshot", "needs a value")]
    [InlineData(new[] { "--windwo", "540x960" }, "--windwo", "unknown option")]
    [InlineData(new[] { "shot.png" }, "shot.png", "unexpected argument")]
    [InlineData(new[] { "--window", "540x960", "--window=600x900" }, "--window", "more than once")]
    [InlineData(new[] { "--steps", "wait soon" }, "--steps", "'wait soon' is not understood")]
    [InlineData(new[] { "--steps", "wait 1;screen Nowhere" }, "--steps", "'screen Nowhere'")]
    [InlineData(new[] { "--steps", "collect 22" }, "--steps", "not understood")]
    public void Bad_values_are_explained(string[] args, string names, string explains)
    {
        var result = DesktopOptions.Parse(args, folder, NoEnvironment);
        Assert.Null(result.Options);
        Assert.Contains(names, result.Error);
        Assert.Contains(explains, result.Error);
    }

    /// <summary>
    /// Response files, bracketed words and a lone "--" mean something to some command-line parsers;
    /// here they are plain unexpected arguments. A null explanation marks the row that asks for
    /// help and so exits with 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version" }, "unknown option '--version'")]
    [InlineData(new[] { "@args.txt" }, "unexpected argument '@args.txt'")]
    [InlineData(new[] { "[diagram]", "--window", "540x960" }, "unexpected argument '[diagram]'")]
    [InlineData(new[] { "--", "--window", "540x960" }, "unexpected argument '--'")]
    [InlineData(new[] { "-w", "540x960" }, "unexpected argument '-w'")]
    [InlineData(new[] { "--window", "540x960", "960x540" }, "unexpected argument '960x540'")]
    [InlineData(new[] { "--data-dir", "--nothing" }, "--data-dir needs a value (DIR)")]
    [InlineData(new[] { "--window", "-h" }, null)]
    [InlineData(new[] { "--cloud-timeout", "4", "--CLOUD-TIMEOUT=5" }, "--cloud-timeout is given more than once")]
    [InlineData(new[] { "--camera", "webcam" }, "--camera: 'webcam' is not a camera")]
    [InlineData(new[] { "--camera-permission=maybe" }, "--camera-permission: 'maybe' is not an answer")]
    [InlineData(new[] { "--frame-log", "" }, "--frame-log: the path must not be empty")]
    public void The_program_exits_with_2_for_every_bad_command_line(string[] args, string? explains)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        // Console.Out and Console.Error belong to the whole process, so the old writers are kept
        // and restored even when Run throws.
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        int code;
        try
        {
            // The callback that would start the app throws, so a bad command line that got as far
            // as the app would fail the test.
            code = DesktopProgram.Run(args, _ => throw new InvalidOperationException("no app on bad options"));
        }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
        if (explains == null)
        {
            // A help alias where a value belongs is still a request for help.
            Assert.Equal(0, code);
            Assert.Contains("--window WxH", output.ToString());
            return;
        }
        Assert.Equal(2, code);
        Assert.Contains("quorvi: " + explains, error.ToString());
        // Complaints go to the error stream alone, which keeps standard output clean for callers
        // that read it.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Option_names_match_in_any_case_and_values_keep_theirs()
    {
        var camera = Path.Combine(folder, "Codes.MKV");
        // An empty file will do: parsing has to accept the path, not find a video in it. The
        // capitals in the name show that values are not lowered along with option names.
        File.WriteAllText(camera, "");
        // The data folder uses a third spelling, with a colon between name and value.
        var options = ParseOk(["--Window=600x900", "--CAMERA=file:" + camera, "--Data-Dir:" + Path.Combine(folder, "Data"), "--quit-after", "3"]);
        Assert.Equal((600, 900), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("file:" + camera, options.Camera);
        Assert.Equal(Path.Combine(folder, "Data"), options.DataDir);
        Assert.Equal(TimeSpan.FromSeconds(3), options.QuitAfter);
        // Each alias stands after an unknown option, which would be an error without it; the
        // request for help wins.
        foreach (var help in new[] { "-h", "-?", "--HELP" })
        {
            Assert.True(DesktopOptions.Parse(["--windwo", help], folder, NoEnvironment).HelpRequested, help);
        }
    }

    [Fact]
    public void Steps_are_read_in_order_with_names_and_text_kept_whole()
    {
        // Steps are split at semicolons and the space after one is dropped, while spaces inside a
        // button name or a typed text stay. The screen name is matched in any case:
        // "albumdashboard" gives AlbumDashboard.
        var steps = ParseOk(["--steps", "pref FirstLaunchComplete 1; wait 1.5;press Next Page Button;type Ayse Yilmaz;tap 540 900;key tab;screen albumdashboard;quit"]).Steps!;
        Assert.Equal<ScriptedSteps.ScriptStep>(
        [
            new ScriptedSteps.Preference("FirstLaunchComplete", "1"),
            new ScriptedSteps.Wait(1.5f),
            new ScriptedSteps.Press("Next Page Button"),
            new ScriptedSteps.TypeText("Ayse Yilmaz"),
            new ScriptedSteps.Tap(540, 900),
            new ScriptedSteps.PressKey(Engine.Hosting.Key.Tab),
            new ScriptedSteps.Screen(App.AppScreen.AlbumDashboard),
            new ScriptedSteps.Quit(),
        ], steps);
    }

    /// <summary>
    /// The message for a bad variable names the option, "--window", and not the variable it came
    /// from.
    /// </summary>
    [Fact]
    public void Bad_values_from_the_environment_and_a_broken_settings_file_are_explained()
    {
        var fromEnvironment = DesktopOptions.Parse([], folder, new Dictionary<string, string?> { ["QUORVI__WINDOW"] = "big" });
        Assert.Contains("--window: 'big'", fromEnvironment.Error);

        var dataFile = Path.Combine(folder, "data.txt");
        File.WriteAllText(dataFile, "");
        Assert.Contains("is a file", DesktopOptions.Parse(["--data-dir", dataFile], folder, NoEnvironment).Error);

        // Written last, because from here on Parse finds the broken file in this folder whatever
        // the arguments are.
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), "{ \"Window\": ");
        Assert.Contains("appsettings.json", DesktopOptions.Parse([], folder, NoEnvironment).Error);
    }

    [Fact]
    public void Help_lists_every_option_and_wins_over_bad_values()
    {
        // The bad value comes first on the line, so this shows that parsing does not stop at it
        // before it sees the help option.
        Assert.True(DesktopOptions.Parse(["--window", "nope", "--help"], folder, NoEnvironment).HelpRequested);
        var help = DesktopOptions.HelpText();
        // Runs over the option table itself, so an option added there without its line in the help
        // text fails here.
        foreach (var option in DesktopOptions.All)
        {
            Assert.Contains($"--{option.Name} {option.ValueName}", help);
        }
        Assert.Contains("--help", help);
    }

    /// <summary>
    /// Both calls write into the same pair of writers. The error text must also point to --help,
    /// and the help itself must go to standard output.
    /// </summary>
    [Fact]
    public void The_program_exits_with_2_and_a_message_on_bad_options_and_0_on_help()
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        try
        {
            Assert.Equal(2, DesktopProgram.Run(["--quit-after", "later"], _ => throw new InvalidOperationException("no app on bad options")));
            Assert.Equal(0, DesktopProgram.Run(["--help"], _ => throw new InvalidOperationException("no app for help")));
        }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
        Assert.Contains("--quit-after: 'later' is not a number", error.ToString());
        Assert.Contains("--help", error.ToString());
        Assert.Contains("--screenshot PATH", output.ToString());
    }
}
