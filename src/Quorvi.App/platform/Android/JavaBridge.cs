namespace Quorvi.App.Platform.Android;

/// <summary>
/// The host's bridge to the phone system's own classes, reduced to the calls the sharing and
/// device services make. Each member stands for one system call; a desktop maps them to its own
/// services, a test records them.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The app's running activity.</summary>
    IActivity CurrentActivity { get; }

    /// <summary>A static string field of a class, e.g. ("android.content.Intent", "ACTION_SEND").</summary>
    string GetStaticString(string className, string fieldName);

    /// <summary>A static integer field of a class, e.g. ("android.os.Build$VERSION", "SDK_INT").</summary>
    int GetStaticInt(string className, string fieldName);

    /// <summary><c>java.lang.System.currentTimeMillis()</c>.</summary>
    long CurrentTimeMillis();

    /// <summary><c>new Intent()</c>.</summary>
    IIntent NewIntent();

    /// <summary><c>new Intent(action)</c>.</summary>
    IIntent NewIntent(string action);

    /// <summary><c>Intent.createChooser(target, title)</c>.</summary>
    IIntent CreateChooser(IIntent target, string title);

    /// <summary><c>new java.io.File(path)</c>.</summary>
    JavaFile NewFile(string path);

    /// <summary><c>android.net.Uri.fromFile(file)</c>.</summary>
    AndroidUri UriFromFile(JavaFile file);

    /// <summary><c>new NotificationChannel(id, name, importance)</c>.</summary>
    INotificationChannel NewNotificationChannel(string id, string name, int importance);

    /// <summary><c>new Notification.Builder(context)</c>, or with a channel id when one is given.</summary>
    INotificationBuilder NewNotificationBuilder(IActivity context, string? channelId);

    /// <summary><c>PendingIntent.getActivity(context, requestCode, intent, flags)</c>.</summary>
    IPendingIntent PendingIntentGetActivity(IActivity context, int requestCode, IIntent intent, int flags);
}

public interface IActivity
{
    IPackageManager GetPackageManager();

    /// <summary>Throws when no app accepts the intent.</summary>
    void StartActivity(IIntent intent);

    /// <summary>A system service by name ("notification" → <see cref="INotificationManager"/>, "vibrator" → <see cref="IVibrator"/>).</summary>
    object? GetSystemService(string name);

    ApplicationInfo GetApplicationInfo();

    string GetPackageName();
}

/// <summary>The application info fields the app reads.</summary>
public sealed record ApplicationInfo(int Icon);

public interface IPackageManager
{
    /// <summary>An intent when the package is installed and launchable, otherwise null.</summary>
    IIntent? GetLaunchIntentForPackage(string packageName);
}

public interface IIntent
{
    void SetAction(string action);

    void SetType(string type);

    void PutExtra(string name, string value);

    void PutExtra(string name, AndroidUri value);

    void SetPackage(string packageName);

    void SetFlags(int flags);
}

/// <summary>A <c>java.io.File</c>: a path, nothing opened.</summary>
public sealed record JavaFile(string Path);

/// <summary>A file-scheme URI made from a file's path.</summary>
public sealed record AndroidUri(string Value)
{
    public override string ToString() => Value;
}

public interface INotificationChannel
{
    void SetDescription(string description);
}

public interface INotificationManager
{
    void CreateNotificationChannel(INotificationChannel channel);

    void Notify(int id, INotification notification);
}

public interface INotificationBuilder
{
    void SetContentTitle(string title);

    void SetContentText(string text);

    void SetWhen(long millisecondsSinceEpoch);

    void SetSmallIcon(int resourceId);

    void SetContentIntent(IPendingIntent intent);

    INotification Build();
}

public interface INotification;

public interface IPendingIntent;

public interface IVibrator
{
    void Vibrate(long milliseconds);
}

/// <summary>The runtime permissions of the phone system.</summary>
public interface IRuntimePermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the system question; the answer arrives later.</summary>
    void RequestUserPermission(string permission);
}

/// <summary>The phone system's well-known names and values used by the app.</summary>
public static class AndroidNames
{
    public const string INTENT_CLASS = "android.content.Intent";
    public const string MEDIA_STORE_CLASS = "android.provider.MediaStore";
    public const string BUILD_VERSION_CLASS = "android.os.Build$VERSION";

    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string ACTION_IMAGE_CAPTURE = "android.media.action.IMAGE_CAPTURE";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_STREAM = "android.intent.extra.STREAM";

    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;
    public const int FLAG_ACTIVITY_CLEAR_TOP = 0x04000000;
    public const int PENDING_FLAG_ONE_SHOT = 0x40000000;
    public const int PENDING_FLAG_IMMUTABLE = 0x04000000;

    public const string WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The values a bridge answers for the static fields the app reads; null for any other.</summary>
    public static string? StaticString(string className, string fieldName) => (className, fieldName) switch
    {
        (INTENT_CLASS, "ACTION_SEND") => ACTION_SEND,
        (INTENT_CLASS, "EXTRA_TEXT") => EXTRA_TEXT,
        (INTENT_CLASS, "EXTRA_STREAM") => EXTRA_STREAM,
        (MEDIA_STORE_CLASS, "ACTION_IMAGE_CAPTURE") => ACTION_IMAGE_CAPTURE,
        _ => null,
    };
}
