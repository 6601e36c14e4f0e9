using System.Diagnostics;
using Quorvi.App.Platform.Android;
using Quorvi.Engine;

namespace Quorvi.Desktop.Sharing;

/// <summary>No program on this desktop accepts the intent.</summary>
public sealed class ActivityNotFoundException(string message) : Exception(message);

/// <summary>Starts a program with an argument list (never through a shell); false when it could not be started.</summary>
public delegate bool ProgramStarter(string program, IReadOnlyList<string> arguments);

/// <summary>
/// The system bridge on a desktop: a send intent puts the message on the clipboard and opens an
/// in-app share sheet that opens the saved image or its folder with the desktop's handler
/// (xdg-open, an argument list, never a shell); the camera intent starts
/// a camera program; notifications go to notify-send when it is installed; there is no vibrator,
/// so vibrating does nothing. No other app's package is installed here.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge, IRuntimePermissions
{
    public const string PACKAGE_NAME = "com.quorvi.album";
    /// <summary>The system level this desktop answers: a current one, so notifications use the channel.</summary>
    public const int SDK_LEVEL = 34;

    /// <summary>Camera programs tried in order for the camera intent.</summary>
    public static readonly string[] CameraPrograms = ["cheese", "guvcview", "kamoso", "snapshot"];

    private readonly DesktopActivity activity;

    /// <param name="start">Starts programs; the real process starter when null.</param>
    /// <param name="findProgram">Finds a program on the PATH; the real search when null.</param>
    public DesktopJavaBridge(ProgramStarter? start = null, Func<string, string?>? findProgram = null)
    {
        Start = start ?? StartProcess;
        FindProgram = findProgram ?? FindOnPath;
        activity = new DesktopActivity(this);
    }

    internal ProgramStarter Start { get; }

    internal Func<string, string?> FindProgram { get; }

    public IActivity CurrentActivity => activity;

    public string GetStaticString(string className, string fieldName) =>
        AndroidNames.StaticString(className, fieldName) ?? throw new MissingFieldException(className, fieldName);

    public int GetStaticInt(string className, string fieldName) =>
        (className, fieldName) == (AndroidNames.BUILD_VERSION_CLASS, "SDK_INT") ? SDK_LEVEL : throw new MissingFieldException(className, fieldName);

    public long CurrentTimeMillis() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public IIntent NewIntent() => new DesktopIntent();

    public IIntent NewIntent(string action) => new DesktopIntent { Action = action };

    public IIntent CreateChooser(IIntent target, string title) => new DesktopIntent { ChooserTarget = (DesktopIntent)target, ChooserTitle = title };

    public JavaFile NewFile(string path) => new(path);

    public AndroidUri UriFromFile(JavaFile file) => new(new Uri(Path.GetFullPath(file.Path)).AbsoluteUri);

    public INotificationChannel NewNotificationChannel(string id, string name, int importance) => new Channel();

    public INotificationBuilder NewNotificationBuilder(IActivity context, string? channelId) => new Builder();

    public IPendingIntent PendingIntentGetActivity(IActivity context, int requestCode, IIntent intent, int flags) => new Pending();

    // A desktop has no runtime permissions: storage is always writable.
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission)
    {
    }

    private static bool StartProcess(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>What a send or camera intent does here.</summary>
    internal void Handle(DesktopIntent intent)
    {
        var target = intent.ChooserTarget ?? intent;
        if (target.Action == AndroidNames.ACTION_IMAGE_CAPTURE)
        {
            foreach (var program in CameraPrograms)
            {
                if (FindProgram(program) is { } path && Start(path, []))
                {
                    return;
                }
            }
            throw new ActivityNotFoundException("No camera program is installed (tried " + string.Join(", ", CameraPrograms) + ").");
        }
        if (target.Action != AndroidNames.ACTION_SEND)
        {
            // The app's own launch intent: the app is already in front.
            if (target.Package == PACKAGE_NAME) return;
            throw new ActivityNotFoundException($"No program handles the action '{target.Action}'.");
        }

        string? text = target.Extras.GetValueOrDefault(AndroidNames.EXTRA_TEXT) as string;
        string? file = target.Extras.GetValueOrDefault(AndroidNames.EXTRA_STREAM) is AndroidUri uri ? new Uri(uri.Value).LocalPath : null;
        if (text != null)
        {
            Engine.Engine.Current.Services.Clipboard?.SetText(text);
        }
        DesktopShareSheet.Show(file, text, Open);
    }

    /// <summary>Opens a file or folder with the desktop's handler, the path as one argument.</summary>
    internal bool Open(string path)
    {
        if (FindProgram("xdg-open") is not { } opener || !Start(opener, [path]))
        {
            Log.Error($"Cannot open {path}: xdg-open was not found");
            return false;
        }
        return true;
    }

    internal void Post(Notification notification)
    {
        if (FindProgram("notify-send") is not { } notifier)
        {
            return;
        }
        // "--" ends the options, so a title starting with a dash is shown as it is.
        Start(notifier, ["--app-name=Quorvi", "--", notification.Title ?? "", notification.Text ?? ""]);
    }

    internal sealed class DesktopIntent : IIntent
    {
        public string? Action { get; set; }
        public string? Type { get; private set; }
        public string? Package { get; set; }
        public int Flags { get; private set; }
        public Dictionary<string, object> Extras { get; } = [];
        public DesktopIntent? ChooserTarget { get; init; }
        public string? ChooserTitle { get; init; }

        public void SetAction(string action) => Action = action;
        public void SetType(string type) => Type = type;
        public void PutExtra(string name, string value) => Extras[name] = value;
        public void PutExtra(string name, AndroidUri value) => Extras[name] = value;
        public void SetPackage(string packageName) => Package = packageName;
        public void SetFlags(int flags) => Flags = flags;
    }

    private sealed class DesktopActivity(DesktopJavaBridge bridge) : IActivity, IPackageManager, INotificationManager, IVibrator
    {
        public IPackageManager GetPackageManager() => this;

        public void StartActivity(IIntent intent) => bridge.Handle((DesktopIntent)intent);

        public object? GetSystemService(string name) => name is "notification" or "vibrator" ? this : null;

        public ApplicationInfo GetApplicationInfo() => new(0);

        public string GetPackageName() => PACKAGE_NAME;

        public IIntent? GetLaunchIntentForPackage(string packageName) =>
            packageName == PACKAGE_NAME ? new DesktopIntent { Package = PACKAGE_NAME } : null;

        public void CreateNotificationChannel(INotificationChannel channel)
        {
        }

        public void Notify(int id, INotification notification) => bridge.Post((Notification)notification);

        // A desktop has no vibration motor.
        public void Vibrate(long milliseconds)
        {
        }
    }

    private sealed class Channel : INotificationChannel
    {
        public void SetDescription(string description)
        {
        }
    }

    private sealed class Pending : IPendingIntent;

    internal sealed record Notification(string? Title, string? Text) : INotification;

    private sealed class Builder : INotificationBuilder
    {
        private string? title, text;

        public void SetContentTitle(string value) => title = value;
        public void SetContentText(string value) => text = value;
        public void SetWhen(long millisecondsSinceEpoch) { }
        public void SetSmallIcon(int resourceId) { }
        public void SetContentIntent(IPendingIntent intent) { }
        public INotification Build() => new Notification(title, text);
    }
}
