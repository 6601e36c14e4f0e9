using Quorvi.App.Platform.Android;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.Desktop.Sharing;

/// <summary>No program on this desktop accepts the intent.</summary>
public sealed class ActivityNotFoundException(string message) : Exception(message);

/// <summary>The app's window as the bridge needs it: brought to the front, and moved for a shake.</summary>
public interface IDesktopWindow
{
    void Raise();

    (int X, int Y) Position { get; set; }
}

/// <summary>
/// The system bridge on a desktop. A send intent reaches the named service through the browser:
/// Twitter's compose page with the message, Facebook's and Instagram's sites, with the picture put
/// on the clipboard (and, for the two picture routes, its folder shown with the file selected); the
/// chooser's generic route opens the in-app share sheet. Each route ends in a sheet titled for it
/// that says what was done or, where a helper program is missing, what the user can do instead, in
/// plain words (the programs' names go to the log). Notifications go to the desktop's
/// notification service, vibration shakes the window, the camera intent starts a camera program.
/// Helper programs are started with argument lists, never through a shell.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge, IRuntimePermissions
{
    public const string PackageName = "com.quorvi.album";
    /// <summary>The system level this desktop answers: a current one, so notifications use the channel.</summary>
    public const int SdkLevel = 34;
    public const string OpenerProgram = "xdg-open";
    public const string X11Clipboard = "xclip";
    public const string WaylandClipboard = "wl-copy";
    /// <summary>The generic route's sheet when the intent is not wrapped in a chooser.</summary>
    public static string ShareTitle => AlbumTexts.Share;

    /// <summary>Camera programs tried in order for the camera intent.</summary>
    public static readonly string[] CameraPrograms = ["cheese", "guvcview", "kamoso", "snapshot"];

    /// <summary>Longest window shake, however long a vibration is asked for.</summary>
    public static readonly TimeSpan MaxShake = TimeSpan.FromMilliseconds(400);
    public const int ShakePixels = 8;
    public static readonly TimeSpan ShakeStep = TimeSpan.FromMilliseconds(25);

    private readonly DesktopActivity activity;
    private readonly IFileManager? fileManager;
    private readonly IDesktopNotifier? notifier;
    private readonly IDesktopWindow? window;
    private readonly Func<TimeSpan, Task> delay;
    private bool shaking;

    /// <param name="programs">Finds and starts helper programs; the PATH's when null.</param>
    /// <param name="fileManager">Shows a file in its folder; the folder is opened with xdg-open when null or when it fails.</param>
    /// <param name="notifier">Shows notifications; none when null.</param>
    /// <param name="window">The window to raise and shake; none when null.</param>
    /// <param name="delay">Waits between shake steps; real time when null.</param>
    public DesktopJavaBridge(DesktopPrograms? programs = null, IFileManager? fileManager = null, IDesktopNotifier? notifier = null,
        IDesktopWindow? window = null, Func<TimeSpan, Task>? delay = null)
    {
        Programs = programs ?? new DesktopPrograms();
        this.fileManager = fileManager;
        this.notifier = notifier;
        this.window = window;
        this.delay = delay ?? (t => Task.Delay(t));
        activity = new DesktopActivity(this);
    }

    public DesktopPrograms Programs { get; }

    /// <summary>The share sheet the last send intent opened.</summary>
    public DesktopShareSheet? LastSheet { get; private set; }

    /// <summary>The folder step of the last picture route, while it runs.</summary>
    public Task LastFolderStep { get; private set; } = Task.CompletedTask;

    public IActivity CurrentActivity => activity;

    public string GetStaticString(string className, string fieldName) =>
        AndroidNames.StaticString(className, fieldName) ?? throw new MissingFieldException(className, fieldName);

    public int GetStaticInt(string className, string fieldName) =>
        (className, fieldName) == (AndroidNames.BUILD_VERSION_CLASS, "SDK_INT") ? SdkLevel : throw new MissingFieldException(className, fieldName);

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

    /// <summary>What a send or camera intent does here.</summary>
    internal void Handle(DesktopIntent intent)
    {
        var target = intent.ChooserTarget ?? intent;
        if (target.Action == AndroidNames.ACTION_IMAGE_CAPTURE)
        {
            foreach (var program in CameraPrograms)
            {
                if (Programs.Find(program) is { } path && DesktopPrograms.Start(path, []))
                {
                    return;
                }
            }
            throw new ActivityNotFoundException("No camera program is installed (tried " + string.Join(", ", CameraPrograms) + ").");
        }
        if (target.Action != AndroidNames.ACTION_SEND)
        {
            // The app's own launch intent: the app is already in front.
            if (target.Package == PackageName) return;
            throw new ActivityNotFoundException($"No program handles the action '{target.Action}'.");
        }

        string? text = target.Extras.GetValueOrDefault(AndroidNames.EXTRA_TEXT) as string;
        string? file = target.Extras.GetValueOrDefault(AndroidNames.EXTRA_STREAM) is AndroidUri uri ? new Uri(uri.Value).LocalPath : null;
        var service = intent.ChooserTarget == null ? WebShareTarget.For(target.Package, target.Type) : null;
        if (service != null)
        {
            ShareToWeb(service, text, file);
            return;
        }
        var report = new List<string>();
        if (text != null)
        {
            GameEngine.Current.Services.Clipboard?.SetText(text);
            report.Add(DesktopShareSheet.Copied);
        }
        LastSheet = DesktopShareSheet.Show(intent.ChooserTitle ?? ShareTitle, report, file, text, Opener());
    }

    /// <summary>Opens files and folders, or null when there is nothing to open them with (the sheet then offers no open buttons).</summary>
    private Func<string, bool>? Opener() => Programs.Find(OpenerProgram) != null ? Open : null;

    private void ShareToWeb(WebShareTarget service, string? text, string? file)
    {
        var report = new List<string>();
        string page = service.Page(text);
        report.Add(Open(page)
            ? (service.TakesMessage ? AlbumTexts.BrowserOpeningWithMessage(service.Name) : AlbumTexts.BrowserOpening(service.Name))
            : AlbumTexts.BrowserNotOpened(page));
        if (file != null)
        {
            report.Add(CopyPicture(file));
        }
        bool showFolder = file != null && !service.TakesMessage;
        // The sheet is laid out with the folder step's line already in it.
        if (showFolder) report.Add(OpeningFolder);
        LastSheet = DesktopShareSheet.Show(AlbumTexts.ShareTo(service.Name), report, file, text, Opener());
        if (showFolder)
        {
            LastFolderStep = ShowInFolder(LastSheet, report, file!);
        }
    }

    /// <summary>Puts the PNG on the clipboard as a picture: wl-copy under Wayland, xclip under X.</summary>
    private string CopyPicture(string file)
    {
        bool wayland = !string.IsNullOrEmpty(Programs.Variable("WAYLAND_DISPLAY"));
        HelperResult result = default;
        if (wayland)
        {
            byte[] png;
            try
            {
                png = File.ReadAllBytes(file);
            }
            catch (IOException e)
            {
                Log.Error($"Cannot read the share picture {file}: {e.Message}");
                return NotCopied;
            }
            result = Programs.Run(WaylandClipboard, ["--type", "image/png"], png);
        }
        if (!result.Started)
        {
            result = Programs.Run(X11Clipboard, ["-selection", "clipboard", "-t", "image/png", "-i", file]);
        }
        if (result.Started)
        {
            return AlbumTexts.PictureCopied;
        }
        Log.Error($"Cannot put the share picture on the clipboard: neither {WaylandClipboard} nor {X11Clipboard} was found");
        return NotCopied;
    }

    private static string NotCopied => AlbumTexts.PictureNotCopied;

    private static string OpeningFolder => AlbumTexts.FolderOpening;

    // The sheet was laid out for the placeholder line: the line replacing it must fit one line too.
    private async Task ShowInFolder(DesktopShareSheet sheet, List<string> report, string file)
    {
        bool selected = fileManager != null && await fileManager.ShowItemAsync(file);
        string line = selected
            ? AlbumTexts.FolderOpenSelected
            : Open(Path.GetDirectoryName(file) ?? file)
                ? AlbumTexts.FolderOpen
                : AlbumTexts.FolderNotOpened;
        report[^1] = line;
        if (!sheet.IsDestroyed)
        {
            sheet.SetReport(report);
        }
    }

    /// <summary>Opens a file, folder or web page with the desktop's handler, as one argument.</summary>
    internal bool Open(string path)
    {
        if (Programs.Run(OpenerProgram, [path]) is { Started: true })
        {
            return true;
        }
        Log.Error($"Cannot open {path}: {OpenerProgram} was not found");
        return false;
    }

    internal void Post(Notification notification) => notifier?.Notify(notification.Title ?? "", notification.Text ?? "");

    /// <summary>A short shake of the window in place of the vibration motor.</summary>
    internal void Vibrate(long milliseconds)
    {
        if (window == null || shaking)
        {
            return;
        }
        shaking = true;
        _ = Shake(TimeSpan.FromMilliseconds(Math.Min(milliseconds, MaxShake.TotalMilliseconds)));
    }

    private async Task Shake(TimeSpan length)
    {
        var home = window!.Position;
        try
        {
            int steps = Math.Max(2, (int)(length / ShakeStep));
            for (int i = 0; i < steps; i++)
            {
                window.Position = (home.X + (i % 2 == 0 ? ShakePixels : -ShakePixels), home.Y);
                await delay(ShakeStep);
            }
        }
        finally
        {
            window.Position = home;
            shaking = false;
        }
    }

    /// <summary>The notification was clicked: the window comes to the front.</summary>
    public void RaiseWindow() => window?.Raise();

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

    /// <summary>The app icon's resource id; the notifier carries the icon file itself.</summary>
    public const int IconResource = 1;

    private sealed class DesktopActivity(DesktopJavaBridge bridge) : IActivity, IPackageManager, INotificationManager, IVibrator
    {
        public IPackageManager GetPackageManager() => this;

        public void StartActivity(IIntent intent) => bridge.Handle((DesktopIntent)intent);

        public object? GetSystemService(string name) => name is "notification" or "vibrator" ? this : null;

        public ApplicationInfo GetApplicationInfo() => new(IconResource);

        public string GetPackageName() => PackageName;

        // Facebook and Instagram count as installed: their routes address the intent, which the
        // desktop sends to their sites. Twitter does not, so its route keeps the picture.
        public IIntent? GetLaunchIntentForPackage(string packageName) =>
            packageName == PackageName || WebShareTarget.Installed(packageName) ? new DesktopIntent { Package = packageName } : null;

        public void CreateNotificationChannel(INotificationChannel channel)
        {
        }

        public void Notify(int id, INotification notification) => bridge.Post((Notification)notification);

        public void Vibrate(long milliseconds) => bridge.Vibrate(milliseconds);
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
