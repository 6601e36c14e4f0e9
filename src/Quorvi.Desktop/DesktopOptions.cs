using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quorvi.App.Platform.Permissions;

namespace Quorvi.Desktop;

/// <summary>A bad option value, reported to the user with exit code 2.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>
/// One program option: its command-line name, the configuration key it is read from
/// (appsettings.json key, environment variable QUORVI__KEY, or --name on the command line,
/// later ones winning), and how its value is checked and stored.
/// </summary>
public sealed record DesktopOption(string Name, string Key, string ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply);

/// <summary>Settings of one run of the program.</summary>
public sealed record DesktopOptions
{
    public const string EnvironmentPrefix = "QUORVI__";
    public const string SettingsFile = "appsettings.json";
    public const string EmbeddedBackend = "embedded";
    public const string EmailDomainKey = "DeviceAccount:EmailDomain";
    public const string PasswordPrefixKey = "DeviceAccount:PasswordPrefix";

    /// <summary>Preferences, database, logs and cache.</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>True when the size was chosen (option or setting): it is then taken as pixels; otherwise it grows with the display's scale.</summary>
    public bool WindowSizeGiven { get; init; }
    /// <summary>Quit cleanly after this long; null runs until the window is closed.</summary>
    public TimeSpan? QuitAfter { get; init; }
    /// <summary>Where the last frame is saved as PNG when the program quits.</summary>
    public string? Screenshot { get; init; }
    /// <summary>The scanner's camera: "auto" (the machine's webcams), "none", or "file:PATH" (a picture or video played as the camera).</summary>
    public string Camera { get; init; } = "auto";
    /// <summary>How the camera question is answered: remembered (ask once), granted, denied, or ask (ask again).</summary>
    public CameraPermissionMode CameraPermission { get; init; } = CameraPermissionMode.Remembered;
    /// <summary>Where every frame's time is written, one line a frame; null writes none.</summary>
    public string? FrameLog { get; init; }
    /// <summary>Where collections are stored; "embedded" keeps them in a database in the data folder.</summary>
    public string Backend { get; init; } = EmbeddedBackend;
    /// <summary>How long a screen waits for one cloud operation before it reports a failure.</summary>
    public TimeSpan CloudTimeout { get; init; } = Quorvi.App.Cloud.FirebaseManager.DefaultCloudTimeout;
    /// <summary>Opens this screen after start-up in place of the first-launch choice; null chooses as usual.</summary>
    public Quorvi.App.AppScreen? StartScreen { get; init; }
    /// <summary>What the window shows: the app, or the engine's demonstration scene.</summary>
    public bool Demo { get; init; }
    /// <summary>User actions played into the window, one after another; null plays none.</summary>
    public IReadOnlyList<ScriptedSteps.ScriptStep>? Steps { get; init; }
    /// <summary>Every setting, for the parts of the program that read their own sections.</summary>
    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>Every option the program accepts; a new option is one entry here plus its property above.</summary>
    public static readonly IReadOnlyList<DesktopOption> All =
    [
        new("data-dir", "DataDir", "DIR",
            "folder for preferences, database, logs and cache (default: " + DefaultDataDirDescription() + ")",
            (o, v) => o with { DataDir = ParseFolder(v) }),
        new("window", "Window", "WxH",
            "window size in pixels (default: 540x960 times the display's scale)",
            (o, v) =>
            {
                var (w, h) = ParseWindow(v);
                return o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
            }),
        new("quit-after", "QuitAfter", "SECONDS",
            "quit cleanly after this many seconds",
            (o, v) => o with { QuitAfter = ParseSeconds(v) }),
        new("screenshot", "Screenshot", "PATH",
            "save the last frame as a PNG file when quitting",
            (o, v) => o with { Screenshot = ParsePng(v) }),
        new("camera", "Camera", "auto|none|file:PATH",
            "the scanner's camera: the machine's webcams, none, or a picture or video file (default: auto)",
            (o, v) => o with { Camera = ParseCamera(v) }),
        new("camera-permission", "CameraPermission", "granted|denied|ask",
            "answer the camera question without the dialog, or ask it again (default: ask once and remember)",
            (o, v) => o with { CameraPermission = ParseCameraPermission(v) }),
        new("frame-log", "FrameLog", "PATH",
            "write each frame's time in milliseconds to this file",
            (o, v) => o with { FrameLog = ParseFile(v) }),
        new("backend", "Backend", "KIND",
            "where collections are stored: embedded (default; a database file in the data folder) or a server address http://HOST:PORT (writes wait in the data folder while offline)",
            (o, v) => o with { Backend = ParseBackend(v) }),
        new("cloud-timeout", "CloudTimeout", "SECONDS",
            "how long a screen waits for the backend before it says the operation failed (default: 15)",
            (o, v) => o with { CloudTimeout = ParseSeconds(v) }),
        new("scene", "Scene", "app|demo",
            "what the window shows: the app (default) or the engine's demonstration scene",
            (o, v) => o with { Demo = ParseScene(v) }),
        new("start-screen", "StartScreen", "NAME",
            "open this screen after start-up instead of the first-launch choice: " + string.Join(", ", Quorvi.App.AppScreens.All),
            (o, v) => o with { StartScreen = ParseScreen(v) }),
        new("steps", "Steps", "SCRIPT",
            "play these user actions into the window after start, " + ScriptedSteps.Grammar,
            (o, v) => o with { Steps = ParseSteps(v) }),
        new("account-email-domain", EmailDomainKey, "DOMAIN",
            "e-mail domain of the device accounts (set in " + SettingsFile + "; keep it across versions)",
            (o, v) => { CheckAccount(v, null); return o; }),
        new("account-password-prefix", PasswordPrefixKey, "TEXT",
            "the 9-character password prefix of the device accounts (set in " + SettingsFile + " or QUORVI__DEVICEACCOUNT__PASSWORDPREFIX)",
            (o, v) => { CheckAccount(null, v); return o; }),
    ];

    /// <summary>Result of reading the options: either help was asked for, an error, or the options.</summary>
    public sealed record ParseResult(DesktopOptions? Options, string? Error, bool HelpRequested);

    /// <summary>
    /// Reads <c>appsettings.json</c> in <paramref name="settingsFolder"/>, then the environment
    /// variables starting with QUORVI__ (<paramref name="environment"/> or the process's), then
    /// <paramref name="args"/>.
    /// </summary>
    public static ParseResult Parse(string[] args, string settingsFolder, IReadOnlyDictionary<string, string?>? environment = null)
    {
        try
        {
            var commandLine = DesktopCommandLine.Read(args);
            if (commandLine.HelpRequested) return new ParseResult(null, null, true);
            var builder = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(Path.GetFullPath(settingsFolder), SettingsFile), optional: true, reloadOnChange: false);
            if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
            else
            {
                builder.AddInMemoryCollection(environment
                    .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                    .Select(e => KeyValuePair.Create(e.Key[EnvironmentPrefix.Length..].Replace("__", ":"), e.Value)));
            }
            builder.AddInMemoryCollection(commandLine.Values);
            var configuration = builder.Build();

            var options = new DesktopOptions { Configuration = configuration };
            foreach (var option in All)
            {
                var value = configuration[option.Key];
                if (value == null) continue;
                try
                {
                    options = option.Apply(options, value.Trim());
                }
                catch (OptionException e)
                {
                    throw new OptionException($"--{option.Name}: {e.Message}");
                }
            }
            return new ParseResult(options, null, false);
        }
        catch (OptionException e)
        {
            return new ParseResult(null, e.Message, false);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // A broken appsettings.json.
            return new ParseResult(null, $"cannot read {SettingsFile}: {e.Message}", false);
        }
    }

    public static string HelpText() => DesktopCommandLine.HelpText();

    private static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "quorvi");

    internal static string DefaultDataDirDescription() =>
        OperatingSystem.IsWindows() ? @"%LOCALAPPDATA%\quorvi" : "$XDG_DATA_HOME/quorvi or ~/.local/share/quorvi";

    private static string ParseFolder(string value)
    {
        if (value.Length == 0) throw new OptionException("the folder must not be empty");
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new OptionException($"'{value}' is not a valid path");
        var full = Path.GetFullPath(value);
        if (File.Exists(full)) throw new OptionException($"'{value}' is a file, not a folder");
        return full;
    }

    internal static (int Width, int Height) ParseWindow(string value)
    {
        var parts = value.Split('x', 'X', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            if (width is < 100 or > 10000 || height is < 100 or > 10000)
            {
                throw new OptionException($"'{value}' is out of range (each side 100 to 10000 pixels)");
            }
            return (width, height);
        }
        throw new OptionException($"'{value}' is not a size (expected WIDTHxHEIGHT, e.g. 540x960)");
    }

    private static TimeSpan ParseSeconds(string value)
    {
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
        {
            throw new OptionException($"'{value}' is not a number of seconds (e.g. 3 or 2.5)");
        }
        if (seconds <= 0 || seconds > TimeSpan.MaxValue.TotalSeconds / 2) throw new OptionException($"'{value}' must be more than 0 seconds");
        return TimeSpan.FromSeconds(seconds);
    }

    private static string ParseCamera(string value)
    {
        if (value.Equals("auto", StringComparison.OrdinalIgnoreCase) || value.Equals("none", StringComparison.OrdinalIgnoreCase))
            return value.ToLowerInvariant();
        if (value.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = value[5..];
            if (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new OptionException($"'{value}' does not name a file");
            var full = Path.GetFullPath(path);
            if (!File.Exists(full)) throw new OptionException($"the camera file '{path}' does not exist");
            if (Cameras.FileCameraService.RefusalOf(full) is { } refused) throw new OptionException(refused);
            return "file:" + full;
        }
        throw new OptionException($"'{value}' is not a camera (expected auto, none or file:PATH)");
    }

    private static CameraPermissionMode ParseCameraPermission(string value) => value.ToLowerInvariant() switch
    {
        "granted" => CameraPermissionMode.Granted,
        "denied" => CameraPermissionMode.Denied,
        "ask" => CameraPermissionMode.Ask,
        "remembered" => CameraPermissionMode.Remembered,
        _ => throw new OptionException($"'{value}' is not an answer (expected granted, denied or ask)"),
    };

    private static string ParseFile(string value)
    {
        if (value.Length == 0) throw new OptionException("the path must not be empty");
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new OptionException($"'{value}' is not a valid path");
        var full = Path.GetFullPath(value);
        if (Directory.Exists(full)) throw new OptionException($"'{value}' is a folder");
        return full;
    }

    private static bool ParseScene(string value) => value.ToLowerInvariant() switch
    {
        "app" => false,
        "demo" => true,
        _ => throw new OptionException($"'{value}' is not a scene (expected 'app' or 'demo')"),
    };

    private static IReadOnlyList<ScriptedSteps.ScriptStep> ParseSteps(string value)
    {
        try
        {
            return ScriptedSteps.Parse(value);
        }
        catch (FormatException e)
        {
            throw new OptionException(e.Message);
        }
    }

    private static string ParseBackend(string value)
    {
        if (value.Equals(EmbeddedBackend, StringComparison.OrdinalIgnoreCase)) return EmbeddedBackend;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }
        throw new OptionException($"'{value}' is not a backend (expected 'embedded' or a server address such as http://host:5080)");
    }

    private static Quorvi.App.AppScreen ParseScreen(string value) =>
        Quorvi.App.AppScreens.TryParse(value, out var screen)
            ? screen
            : throw new OptionException($"'{value}' is not a screen (one of {string.Join(", ", Quorvi.App.AppScreens.All)})");

    /// <summary>The device account's settings from the configuration; refused with a reason when missing or malformed.</summary>
    public Quorvi.App.Cloud.DeviceAccountSettings DeviceAccount()
    {
        var domain = Configuration[EmailDomainKey];
        var prefix = Configuration[PasswordPrefixKey];
        if (string.IsNullOrWhiteSpace(domain) || string.IsNullOrEmpty(prefix))
        {
            throw new OptionException($"the device account settings are missing: set {EmailDomainKey} and {PasswordPrefixKey} in {SettingsFile}");
        }
        CheckAccount(domain, prefix);
        return new Quorvi.App.Cloud.DeviceAccountSettings(domain, prefix);
    }

    private static void CheckAccount(string? domain, string? prefix)
    {
        try
        {
            _ = new Quorvi.App.Cloud.DeviceAccountSettings(domain ?? "example.com", prefix ?? "123456789");
        }
        catch (ArgumentException e)
        {
            // The message names the rule, never the value: the prefix is a secret.
            throw new OptionException(e.Message[..(e.Message.IndexOf(" (Parameter", StringComparison.Ordinal) is var i and >= 0 ? i : e.Message.Length)]);
        }
    }

    private static string ParsePng(string value)
    {
        if (value.Length == 0) throw new OptionException("the path must not be empty");
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new OptionException($"'{value}' must end in .png");
        if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new OptionException($"'{value}' is not a valid path");
        var full = Path.GetFullPath(value);
        if (Directory.Exists(full)) throw new OptionException($"'{value}' is a folder");
        return full;
    }
}
