/*
 * Stands in for the Android side in tests, wholly in memory. The bridge makes intents, channels
 * and builders that hold a reference back to it, and their calls all end in Record, so one list
 * shows the order of calls across objects. Setters also keep their values, and started intents and
 * posted notifications are collected, so a test can check either the text or the objects. Objects
 * passed back in are cast to the recording types, so they must come from a bridge of this kind.
 */
using Quorvi.App.Platform.Android;

namespace Quorvi.TestSupport;

/// <summary>
/// A bridge that answers like a phone and writes every call, in order, to <see cref="Calls"/>
/// (e.g. <c>intent1.setType(text/plain)</c>). Objects are named by kind and number. Tests set
/// the installed packages, the system level, the clock and the granted permissions.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge, IRuntimePermissions
{
    /// <summary>
    /// Last number given out per kind of object. Clearing Calls does not reset it, so names go on
    /// counting.
    /// </summary>
    private readonly Dictionary<string, int> counters = [];
    private readonly RecordingActivity activity;

    /// <summary>
    /// The activity needs the bridge itself, which a field initialiser cannot refer to, so it is
    /// made here, once for the bridge's life.
    /// </summary>
    public RecordingJavaBridge() => activity = new RecordingActivity(this);

    public List<string> Calls { get; } = [];

    /// <summary>Packages whose launch intent the package manager gives.</summary>
    public HashSet<string> InstalledPackages { get; } = [];

    /// <summary>Permissions granted now.</summary>
    public HashSet<string> GrantedPermissions { get; } = [];

    /// <summary>Granted when asked for (the answer the user gives at once).</summary>
    public HashSet<string> GrantOnRequest { get; } = [];

    /// <summary>
    /// Reaches the code under test through GetStaticInt.
    /// </summary>
    public int SdkInt { get; set; } = 34;

    /// <summary>
    /// The clock stands still at this value until a test sets another.
    /// </summary>
    public long NowMillis { get; set; } = 1_700_000_000_000;

    /// <summary>
    /// This package has a launch intent even when InstalledPackages does not list it.
    /// </summary>
    public string PackageName { get; set; } = "com.quorvi.album";

    public int AppIcon { get; set; } = 0x7f0d0001;

    /// <summary>Thrown by startActivity after recording it (no app accepts the intent).</summary>
    public Exception? StartActivityFailure { get; set; }

    /// <summary>Intents passed to startActivity, in order.</summary>
    public List<RecordingIntent> Started { get; } = [];

    /// <summary>Notifications posted, with their id.</summary>
    public List<(int Id, RecordingNotification Notification)> Posted { get; } = [];

    public IActivity CurrentActivity
    {
        // Reading the property has a side effect: each read adds a line to Calls, though the same
        // activity comes back.
        get
        {
            Record("bridge.currentActivity");
            return activity;
        }
    }

    internal void Record(string call) => Calls.Add(call);

    /// <summary>
    /// Numbers start at 1 for each kind, as a missing counter reads as 0: intent1, intent2, then
    /// channel1. Choosers and launch intents count as "intent" too.
    /// </summary>
    internal string NextName(string kind)
    {
        counters[kind] = counters.GetValueOrDefault(kind) + 1;
        return kind + counters[kind];
    }

    public string GetStaticString(string className, string fieldName)
    {
        // Recorded before the lookup, so a field that is not known leaves its line in Calls and
        // then throws.
        Record($"{className}.{fieldName}");
        return AndroidNames.StaticString(className, fieldName)
            ?? throw new InvalidOperationException($"No static field {fieldName} in {className}.");
    }

    public int GetStaticInt(string className, string fieldName)
    {
        Record($"{className}.{fieldName}");
        // SDK_INT of the version class is the one int field answered; any other pair of names
        // throws.
        return (className, fieldName) == (AndroidNames.BUILD_VERSION_CLASS, "SDK_INT")
            ? SdkInt
            : throw new InvalidOperationException($"No static field {fieldName} in {className}.");
    }

    public long CurrentTimeMillis()
    {
        Record("System.currentTimeMillis()");
        return NowMillis;
    }

    public IIntent NewIntent()
    {
        // The name is taken first because the recorded line contains it.
        var intent = new RecordingIntent(this, NextName("intent"));
        Record($"{intent.Name} = new Intent()");
        return intent;
    }

    public IIntent NewIntent(string action)
    {
        // Action is set directly, not through SetAction, so the constructor's line is the only one
        // recorded.
        var intent = new RecordingIntent(this, NextName("intent")) { Action = action };
        Record($"{intent.Name} = new Intent({action})");
        return intent;
    }

    public IIntent CreateChooser(IIntent target, string title)
    {
        // The chooser is an intent with a number of its own: wrapping intent1 gives intent2 if
        // none was made in between. It keeps the target itself, so later changes to the target
        // show through ChooserTarget.
        var chooser = new RecordingIntent(this, NextName("intent")) { ChooserTarget = (RecordingIntent)target, ChooserTitle = title };
        Record($"{chooser.Name} = Intent.createChooser({((RecordingIntent)target).Name}, {title})");
        return chooser;
    }

    public JavaFile NewFile(string path)
    {
        Record($"new File({path})");
        return new JavaFile(path);
    }

    public AndroidUri UriFromFile(JavaFile file)
    {
        Record($"Uri.fromFile({file.Path})");
        return new AndroidUri(new Uri(Path.GetFullPath(file.Path)).AbsoluteUri);
    }

    public INotificationChannel NewNotificationChannel(string id, string name, int importance)
    {
        var channel = new RecordingChannel(this, NextName("channel"), id, name, importance);
        Record($"{channel.Name} = new NotificationChannel({id}, {name}, {importance})");
        return channel;
    }

    public INotificationBuilder NewNotificationBuilder(IActivity context, string? channelId)
    {
        var builder = new RecordingBuilder(this, NextName("builder"), channelId);
        // A null channel id is recorded as the constructor without a channel, so a test can tell
        // which of the two forms was used.
        Record(channelId is null
            ? $"{builder.Name} = new Notification.Builder(activity)"
            : $"{builder.Name} = new Notification.Builder(activity, {channelId})");
        return builder;
    }

    public IPendingIntent PendingIntentGetActivity(IActivity context, int requestCode, IIntent intent, int flags)
    {
        var pending = new RecordingPendingIntent(NextName("pending"), (RecordingIntent)intent, requestCode, flags);
        // Flags are written as eight hex digits, so 134217728 appears as 0x08000000; the request
        // code stays decimal.
        Record($"{pending.Name} = PendingIntent.getActivity(activity, {requestCode}, {pending.Intent.Name}, 0x{flags:x8})");
        return pending;
    }

    public bool HasUserAuthorizedPermission(string permission)
    {
        Record($"Permission.hasUserAuthorizedPermission({permission})");
        return GrantedPermissions.Contains(permission);
    }

    public void RequestUserPermission(string permission)
    {
        Record($"Permission.requestUserPermission({permission})");
        // The answer comes at once: a permission listed in GrantOnRequest is held when this
        // returns, and any other stays as it was.
        if (GrantOnRequest.Contains(permission))
        {
            GrantedPermissions.Add(permission);
        }
    }

    /// <summary>
    /// One object plays the activity and the three services reached from it; the prefix of each
    /// recorded line tells which role was called.
    /// </summary>
    private sealed class RecordingActivity(RecordingJavaBridge bridge) : IActivity, IPackageManager, INotificationManager, IVibrator
    {
        public IPackageManager GetPackageManager()
        {
            bridge.Record("activity.getPackageManager()");
            return this;
        }

        public void StartActivity(IIntent intent)
        {
            var started = (RecordingIntent)intent;
            bridge.Record($"activity.startActivity({started.Name})");
            // Recorded and added before the failure is thrown, so an intent that no app accepts
            // still appears in both Calls and Started.
            bridge.Started.Add(started);
            if (bridge.StartActivityFailure is { } failure)
            {
                throw failure;
            }
        }

        public object? GetSystemService(string name)
        {
            bridge.Record($"activity.getSystemService({name})");
            // Any other service name is recorded and answered with null.
            return name is "notification" or "vibrator" ? this : null;
        }

        public ApplicationInfo GetApplicationInfo()
        {
            bridge.Record("activity.getApplicationInfo()");
            return new ApplicationInfo(bridge.AppIcon);
        }

        public string GetPackageName()
        {
            bridge.Record("activity.getPackageName()");
            return bridge.PackageName;
        }

        public IIntent? GetLaunchIntentForPackage(string packageName)
        {
            bridge.Record($"packageManager.getLaunchIntentForPackage({packageName})");
            // When there is no launch intent only the query is recorded and no intent number is
            // used up; otherwise a second line names the new intent.
            if (!bridge.InstalledPackages.Contains(packageName) && packageName != bridge.PackageName)
            {
                return null;
            }
            var launch = new RecordingIntent(bridge, bridge.NextName("intent")) { Package = packageName };
            bridge.Record($"{launch.Name} = <launch intent of {packageName}>");
            return launch;
        }

        public void CreateNotificationChannel(INotificationChannel channel) =>
            bridge.Record($"notificationManager.createNotificationChannel({((RecordingChannel)channel).Name})");

        public void Notify(int id, INotification notification)
        {
            var posted = (RecordingNotification)notification;
            bridge.Record($"notificationManager.notify({id}, {posted.Name})");
            // Entries are added, not replaced: posting the same id twice leaves two.
            bridge.Posted.Add((id, posted));
        }

        public void Vibrate(long milliseconds) => bridge.Record($"vibrator.vibrate({milliseconds})");
    }
}

/// <summary>
/// An intent whose methods record the call and then keep the value. Setting Action or Package as a
/// property records nothing, which the bridge relies on when it creates one.
/// </summary>
public sealed class RecordingIntent(RecordingJavaBridge bridge, string name) : IIntent
{
    public string Name { get; } = name;
    public string? Action { get; set; }
    public string? Type { get; private set; }
    public string? Package { get; set; }
    public int Flags { get; private set; }
    /// <summary>
    /// Holds strings and AndroidUri values. A second put under the same name overwrites the first
    /// here, while Calls keeps both.
    /// </summary>
    public Dictionary<string, object> Extras { get; } = [];
    public RecordingIntent? ChooserTarget { get; init; }
    public string? ChooserTitle { get; init; }

    public void SetAction(string action)
    {
        bridge.Record($"{Name}.setAction({action})");
        Action = action;
    }

    public void SetType(string type)
    {
        bridge.Record($"{Name}.setType({type})");
        Type = type;
    }

    public void PutExtra(string name, string value)
    {
        // Text is quoted and a Uri is not, so the two overloads can be told apart in Calls.
        bridge.Record($"{Name}.putExtra({name}, \"{value}\")");
        Extras[name] = value;
    }

    public void PutExtra(string name, AndroidUri value)
    {
        bridge.Record($"{Name}.putExtra({name}, {value})");
        Extras[name] = value;
    }

    public void SetPackage(string packageName)
    {
        bridge.Record($"{Name}.setPackage({packageName})");
        Package = packageName;
    }

    public void SetFlags(int flags)
    {
        bridge.Record($"{Name}.setFlags(0x{flags:x8})");
        // Replaces the earlier flags instead of adding to them.
        Flags = flags;
    }
}

/// <summary>
/// Name is the label used in Calls, such as channel1; Id and ChannelName are what the code under
/// test passed.
/// </summary>
public sealed class RecordingChannel(RecordingJavaBridge bridge, string name, string id, string channelName, int importance) : INotificationChannel
{
    public string Name { get; } = name;
    public string Id { get; } = id;
    public string ChannelName { get; } = channelName;
    public int Importance { get; } = importance;
    public string? Description { get; private set; }

    public void SetDescription(string description)
    {
        bridge.Record($"{Name}.setDescription({description})");
        Description = description;
    }
}

public sealed record RecordingPendingIntent(string Name, RecordingIntent Intent, int RequestCode, int Flags) : IPendingIntent;

/// <summary>
/// What the builder held when built; anything not set stays null, or 0 for When and SmallIcon.
/// </summary>
public sealed record RecordingNotification(string Name, string? ChannelId, string? Title, string? Text, long When, int SmallIcon, RecordingPendingIntent? ContentIntent) : INotification;

public sealed class RecordingBuilder(RecordingJavaBridge bridge, string name, string? channelId) : INotificationBuilder
{
    private string? title, text;
    private long when;
    private int icon;
    private RecordingPendingIntent? contentIntent;

    public string Name { get; } = name;

    public void SetContentTitle(string title)
    {
        bridge.Record($"{Name}.setContentTitle({title})");
        this.title = title;
    }

    public void SetContentText(string text)
    {
        bridge.Record($"{Name}.setContentText({text})");
        this.text = text;
    }

    public void SetWhen(long millisecondsSinceEpoch)
    {
        bridge.Record($"{Name}.setWhen({millisecondsSinceEpoch})");
        when = millisecondsSinceEpoch;
    }

    public void SetSmallIcon(int resourceId)
    {
        bridge.Record($"{Name}.setSmallIcon(0x{resourceId:x8})");
        icon = resourceId;
    }

    public void SetContentIntent(IPendingIntent intent)
    {
        // The cast comes first because the recorded line needs the pending intent's name.
        contentIntent = (RecordingPendingIntent)intent;
        bridge.Record($"{Name}.setContentIntent({contentIntent.Name})");
    }

    public INotification Build()
    {
        // Copies the current values into a new record, so later setter calls do not change a
        // notification already built, and a second Build gives one with the next number.
        var notification = new RecordingNotification(bridge.NextName("notification"), channelId, title, text, when, icon, contentIntent);
        bridge.Record($"{notification.Name} = {Name}.build()");
        return notification;
    }
}
