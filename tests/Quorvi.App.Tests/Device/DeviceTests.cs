/*
 * Checks how DesktopDeviceInfo finds, stores and protects the device identifier, and how
 * DeviceManager asks for permissions and calls Android. The identifier tests work on real files in
 * a temporary folder, with machine file and user name passed in, so nothing depends on the
 * computer they run on. The manager tests build the component on an inactive object inside a
 * HeadlessHost, put fakes in its fields and then activate it, since activation starts its work.
 * RecordingJavaBridge writes down each Java call as text, so a test can compare the whole
 * sequence, and time moves only when the host is stepped.
 */
using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Tests.Support;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Device;

/// <summary>
/// The Unix file mode calls below don't work on Windows. The attribute tells the platform analyzer
/// so; it does not make the runner skip the class.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_identifier_of_earlier_versions_is_a_stable_digest_per_machine_and_user_that_hides_both()
    {
        string machineFile = Path.Combine(folder.Path, "machine-id");
        // Ends with a newline, as a machine-id file on Linux does.
        File.WriteAllText(machineFile, "3f2a9c0e5b7d41e8a6c4f1d2e3b4a596\n");
        string[] files = [machineFile];

        string id = DesktopDeviceInfo.LegacyIdentifier(folder.Path, files, "ayse");
        // 64 lowercase hex digits, which is 256 bits; the secret of newer installs has the same
        // form, so either can stand in the same file.
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, DesktopDeviceInfo.LegacyIdentifier(folder.Path, files, "ayse"));
        Assert.NotEqual(id, DesktopDeviceInfo.LegacyIdentifier(folder.Path, files, "mehmet"));
        // Looks for the first eight digits of the machine id, which would show if the id were
        // passed on instead of digested.
        Assert.DoesNotContain("3f2a9c0e", id);
        // With a machine id at hand the result is computed, so no random id may be written.
        Assert.False(File.Exists(Path.Combine(folder.Path, "device-id")));
    }

    [Fact]
    public void Without_a_machine_id_earlier_versions_kept_a_random_id_in_the_data_folder()
    {
        // Two ways of having no machine id: the first path is never created, the second file holds
        // only white space. Neither may count as an id, or machines without one would share a
        // digest.
        string[] none = [Path.Combine(folder.Path, "missing"), Path.Combine(folder.Path, "empty")];
        File.WriteAllText(none[1], "  \n");

        string id = DesktopDeviceInfo.LegacyIdentifier(folder.Path, none, "ayse");
        // A random id is only stable because it is kept; the second call has to read this file
        // back.
        Assert.True(File.Exists(Path.Combine(folder.Path, "device-id")));
        Assert.Equal(id, DesktopDeviceInfo.LegacyIdentifier(folder.Path, none, "ayse"));

        using var other = new TempFolder();
        // The user and the missing machine id are the same, so the difference can come only from
        // the folder.
        Assert.NotEqual(id, DesktopDeviceInfo.LegacyIdentifier(other.Path, none, "ayse"));
    }

    /// <summary>
    /// Permission bits as the octal digits chmod uses: read and write for the owner is 256 + 128 =
    /// 384, which gives "600".
    /// </summary>
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>
    /// Lies beside the data folder, not in it, so it can't be taken for something an earlier
    /// version left there.
    /// </summary>
    private string MachineFile()
    {
        string machineFile = Path.Combine(folder.Path, "machine-id");
        File.WriteAllText(machineFile, "3f2a9c0e5b7d41e8a6c4f1d2e3b4a596\n");
        return machineFile;
    }

    [Fact]
    public void A_new_install_gets_a_random_secret_kept_owner_only_that_no_machine_fact_gives()
    {
        string machineFile = MachineFile();
        string data = Path.Combine(folder.Path, "data");
        // Created while the data folder doesn't exist yet. Whether a folder is new is settled
        // here, not at the first read: the cloud.db that appears next would otherwise mark it as
        // one of an earlier version and give it the machine's digest.
        var device = new DesktopDeviceInfo(data, folder.Path, [machineFile], "ayse");
        // The backend's first start creates its database before the identifier is read.
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "cloud.db"), []);

        string id = device.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        // The digest is built from the same machine file and user, so an equal id would mean the
        // secret can be worked out from them.
        Assert.NotEqual(DesktopDeviceInfo.LegacyIdentifier(folder.Path, [machineFile], "ayse"), id);
        string secret = Path.Combine(data, DesktopDeviceInfo.SECRET_FILE);
        Assert.Equal(id, File.ReadAllText(secret).Trim());
        Assert.Equal("600", Mode(secret));
        // The folder was made above with the default mode, so reading the identifier has to narrow
        // the folder as well as the file.
        Assert.Equal("700", Mode(data));

        // A new object finds both cloud.db and the secret; the secret has to win, or the id would
        // change at the second start.
        Assert.Equal(id, new DesktopDeviceInfo(data, folder.Path, [machineFile], "ayse").DeviceUniqueIdentifier);
        using var other = new TempFolder();
        // Same machine file and user but another folder: a new random secret, thus another id.
        Assert.NotEqual(id, new DesktopDeviceInfo(other.Path, other.Path, [machineFile], "ayse").DeviceUniqueIdentifier);
    }

    /// <summary>
    /// One of these files alone is enough to mark a folder as used before. Unlike in the new
    /// install above, it is there before the DesktopDeviceInfo is created.
    /// </summary>
    [Theory]
    [InlineData("cloud.db")]
    [InlineData("server-offline.db")]
    [InlineData("device-id")]
    public void A_data_folder_of_an_earlier_version_keeps_its_identifier_written_into_the_secret_once(string earlierFile)
    {
        string machineFile = MachineFile();
        string data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, earlierFile), "x");
        // With a machine file present the digest doesn't use the folder's device-id, so the "x"
        // written there has no effect on it.
        string legacy = DesktopDeviceInfo.LegacyIdentifier(data, [machineFile], "ayse");

        Assert.Equal(legacy, new DesktopDeviceInfo(data, folder.Path, [machineFile], "ayse").DeviceUniqueIdentifier);
        string secret = Path.Combine(data, DesktopDeviceInfo.SECRET_FILE);
        Assert.Equal(legacy, File.ReadAllText(secret).Trim());
        Assert.Equal("600", Mode(secret));

        // From now on the secret counts, not the machine's facts.
        File.WriteAllText(machineFile, "another-machine\n");
        // Machine file and user have both changed, either of which would give another digest. Only
        // the stored secret can still return the old id, and with it the account that hangs on it.
        Assert.Equal(legacy, new DesktopDeviceInfo(data, folder.Path, [machineFile], "mehmet").DeviceUniqueIdentifier);
    }

    [Fact]
    public void A_damaged_secret_is_kept_aside_and_a_readable_one_is_tightened()
    {
        // Keeps the expected messages off the console; Capture collects them for the checks.
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        string secret = Path.Combine(folder.Path, DesktopDeviceInfo.SECRET_FILE);
        File.WriteAllText(secret, "not a secret");

        // The file is there but not in the 64-digit form, so a new secret takes its place and the
        // old content moves aside.
        string id = new DesktopDeviceInfo(folder.Path, folder.Path).DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        string aside = Assert.Single(Directory.GetFiles(folder.Path, DesktopDeviceInfo.SECRET_FILE + ".damaged-*"));
        // The old text survives unchanged, so a person can still recover an id from it.
        Assert.Equal("not a secret", File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("device secret", StringComparison.Ordinal));

        // C# has no octal literals: 0x1A4 is 420, octal 644, which lets everyone read the file.
        // The next read must keep the id and bring the mode back to 600.
        File.SetUnixFileMode(secret, (UnixFileMode)0x1A4);
        Assert.Equal(id, new DesktopDeviceInfo(folder.Path, folder.Path).DeviceUniqueIdentifier);
        Assert.Equal("600", Mode(secret));
    }

    [Theory]
    [InlineData(false, DeviceType.Desktop, "Device initialized: Desktop - Workstation")]
    [InlineData(true, DeviceType.Mobile, "Device initialized: Mobile - Workstation")]
    public void The_device_manager_records_type_model_and_identifier_on_creation(bool mobile, DeviceType type, string line)
    {
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        using var host = new HeadlessHost(folder.Path);
        var holder = new GameObject("DeviceManager");
        // Inactive while the fields are filled: activation starts the manager, which reads the
        // device and asks for permissions at once.
        holder.SetActive(false);
        var manager = holder.AddComponent<DeviceManager>();
        manager.cameraPermission = new ManualCameraPermission();
        manager.runtimePermissions = new RecordingJavaBridge();
        manager.device = new FixedDeviceInfo("id-1")
        {
            IsMobilePlatform = mobile,
            DeviceModel = "Workstation",
            InternetReachability = InternetReachability.NotReachable,
        };
        holder.SetActive(true);

        // Exactly one line. On the mobile row the camera question is still open and no frame has
        // run, so no permission line may follow yet.
        Assert.Equal([line], log.Infos);
        Assert.Equal(type, manager.GetDeviceType());
        Assert.Equal("id-1", manager.GetDeviceIdentifier());
        Assert.False(manager.IsInternetAvailable());
        ((FixedDeviceInfo)manager.device).InternetReachability = InternetReachability.ViaCarrierDataNetwork;
        // Mobile data counts as internet, and the change shows at once, so the manager asks the
        // device each time instead of keeping an answer.
        Assert.True(manager.IsInternetAvailable());
        Assert.False(manager.HasCameraPermission());
    }

    /// <summary>A camera question the test answers.</summary>
    private sealed class ManualCameraPermission : ICameraPermission
    {
        /// <summary>
        /// The question now open. Each request replaces it, so Answer needs a request before it and
        /// can settle that request only once.
        /// </summary>
        private TaskCompletionSource? pending;

        public bool IsCameraAuthorized { get; set; }

        public int Requests { get; private set; }

        public Task RequestCameraAuthorization()
        {
            Requests++;
            pending = new TaskCompletionSource();
            return pending.Task;
        }

        public void Answer(bool allowed)
        {
            // Set before the task completes, because the waiting code may go on inside SetResult
            // and read the flag right there.
            IsCameraAuthorized = allowed;
            pending!.SetResult();
        }
    }

    /// <summary>
    /// Gives a running manager. The same bridge serves permissions and the other Java calls, so
    /// both land in one list in the order they were made.
    /// </summary>
    private static DeviceManager Create(bool mobile, ManualCameraPermission camera, RecordingJavaBridge bridge, string name = "DeviceManager")
    {
        var holder = new GameObject(name);
        holder.SetActive(false);
        var manager = holder.AddComponent<DeviceManager>();
        manager.device = new FixedDeviceInfo("id-1") { IsMobilePlatform = mobile, DeviceModel = "Pixel Tablet" };
        manager.cameraPermission = camera;
        manager.runtimePermissions = bridge;
        manager.java = bridge;
        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The two rows have opposite answers for camera and storage, so a manager that mixed the two
    /// up would fail.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Granted", "Denied")]
    [InlineData(false, true, "Denied", "Granted")]
    public void On_a_phone_the_camera_is_asked_first_and_storage_reads_its_state_a_fifth_of_a_second_after_asking(
        bool cameraAllowed, bool storageAnsweredAtOnce, string cameraLine, string storageLine)
    {
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        using var host = new HeadlessHost(folder.Path);
        var camera = new ManualCameraPermission();
        var bridge = new RecordingJavaBridge();
        // Grants the permission in the moment it is requested; without it the request stays
        // unanswered.
        if (storageAnsweredAtOnce) bridge.GrantOnRequest.Add(AndroidNames.WRITE_EXTERNAL_STORAGE);
        var manager = Create(mobile: true, camera, bridge);

        // The camera is asked by the activation itself, before any frame has run.
        Assert.Equal(1, camera.Requests);
        host.StepFrames(10);
        // Storage waits for the camera question.
        Assert.Empty(bridge.Calls);
        camera.Answer(cameraAllowed);
        host.StepFrames(2);
        Assert.Equal(cameraAllowed, manager.HasCameraPermission());
        // Checked first and requested only because it is missing; the result is read after the
        // wait.
        Assert.Equal(
            ["Permission.hasUserAuthorizedPermission(android.permission.WRITE_EXTERNAL_STORAGE)",
             "Permission.requestUserPermission(android.permission.WRITE_EXTERNAL_STORAGE)"],
            bridge.Calls);

        // The user answers later than the 0.2 s the request waits: the refusal stands.
        host.StepSeconds(0.15f, 0.05f);
        // About 0.15 of the 0.2 seconds have passed, so the routine still waits. Another 0.1 makes
        // 0.25, and the field is null once it has ended.
        Assert.NotNull(manager.PermissionRoutine);
        host.StepSeconds(0.1f, 0.05f);
        Assert.Null(manager.PermissionRoutine);
        bridge.GrantedPermissions.Add(AndroidNames.WRITE_EXTERNAL_STORAGE);
        host.StepFrames(5);

        // In the first row the permission has been granted by now, yet the answer stays false: the
        // manager returns what it read when the wait ended.
        Assert.Equal(storageAnsweredAtOnce, manager.HasStoragePermission());
        Assert.Equal(["Device initialized: Mobile - Pixel Tablet", "Camera permission: " + cameraLine, "Storage permission: " + storageLine], log.Infos);
    }

    [Fact]
    public void A_storage_permission_granted_before_is_not_asked_again_and_a_desktop_asks_nothing()
    {
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        using var host = new HeadlessHost(folder.Path);
        var camera = new ManualCameraPermission();
        var bridge = new RecordingJavaBridge();
        bridge.GrantedPermissions.Add(AndroidNames.WRITE_EXTERNAL_STORAGE);
        var phone = Create(mobile: true, camera, bridge);
        camera.Answer(true);
        host.StepFrames(2);
        Assert.True(phone.HasStoragePermission());
        // Two checks with no request between them: one to see whether to ask, one to read the
        // result.
        Assert.Equal(["Permission.hasUserAuthorizedPermission(android.permission.WRITE_EXTERNAL_STORAGE)",
                      "Permission.hasUserAuthorizedPermission(android.permission.WRITE_EXTERNAL_STORAGE)"], bridge.Calls);
        // The phone's manager has to be gone before the desktop's is created, or the newcomer
        // would destroy itself as a second one. The step carries the removal out.
        GameObject.Destroy(phone.GameObject);
        host.Step();

        var desktopCamera = new ManualCameraPermission();
        var desktopBridge = new RecordingJavaBridge();
        var desktop = Create(mobile: false, desktopCamera, desktopBridge);
        // Far longer than the storage wait, so a late question would show in the empty lists
        // below.
        host.StepSeconds(1);
        Assert.Equal(DeviceType.Desktop, desktop.GetDeviceType());
        Assert.Equal(0, desktopCamera.Requests);
        Assert.Empty(desktopBridge.Calls);
        Assert.False(desktop.HasCameraPermission() || desktop.HasStoragePermission());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays()
    {
        using var host = new HeadlessHost(folder.Path);
        Log.ConsoleEnabled = false;
        var first = Create(mobile: false, new ManualCameraPermission(), new RecordingJavaBridge());
        var second = Create(mobile: false, new ManualCameraPermission(), new RecordingJavaBridge(), "Later DeviceManager");
        // One step lets the second manager's destruction take effect.
        host.Step();

        Assert.Same(first, AppServices.Current.Device);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The levels sit around the limits: 34 needs the channel and the extra pending flag, 26 is the
    /// first with a channel, 25 the last without. The delays cover later, earlier and now.
    /// </summary>
    [Theory]
    [InlineData(34, 60)]
    [InlineData(26, -5)]
    [InlineData(25, 0)]
    public void A_notification_is_posted_at_once_with_id_0_in_the_channel_from_level_26(int level, int delaySeconds)
    {
        using var host = new HeadlessHost(folder.Path);
        Log.ConsoleEnabled = false;
        var bridge = new RecordingJavaBridge { SdkInt = level };
        // A desktop manager asks for no permissions, so the list holds the notification's calls
        // alone.
        var manager = Create(mobile: false, new ManualCameraPermission(), bridge);

        manager.ScheduleLocalNotification("Yeni karakter", "Albümüne bak!", delaySeconds);

        string[] channel = level >= 26
            ? ["channel1 = new NotificationChannel(quorvi_channel, Quorvi Notifications, 3)",
               "channel1.setDescription(Notifications from Quorvi Album Collection app)",
               "notificationManager.createNotificationChannel(channel1)",
               "builder1 = new Notification.Builder(activity, quorvi_channel)"]
            : ["builder1 = new Notification.Builder(activity)"];
        // From level 31 one more bit is set: 0x40000000 with 0x04000000 gives 0x44000000. Of the
        // three rows only 34 gets it.
        int pendingFlags = level >= 31 ? 0x44000000 : 0x40000000;
        // The delay changes nothing but the time shown: 60 gives now plus 60000 milliseconds, -5
        // gives now minus 5000, and notify follows at once in both. The 1000L makes the product a
        // long, so a large delay can't overflow an int.
        Assert.Equal(
            ["bridge.currentActivity", "activity.getSystemService(notification)", "android.os.Build$VERSION.SDK_INT",
             .. channel,
             "System.currentTimeMillis()",
             "builder1.setContentTitle(Yeni karakter)", "builder1.setContentText(Albümüne bak!)",
             $"builder1.setWhen({bridge.NowMillis + delaySeconds * 1000L})",
             "activity.getApplicationInfo()", "builder1.setSmallIcon(0x7f0d0001)",
             "activity.getPackageManager()", "activity.getPackageName()",
             "packageManager.getLaunchIntentForPackage(com.quorvi.album)", "intent1 = <launch intent of com.quorvi.album>",
             "intent1.setFlags(0x14000000)",
             $"pending1 = PendingIntent.getActivity(activity, 0, intent1, 0x{pendingFlags:x8})",
             "builder1.setContentIntent(pending1)", "notification1 = builder1.build()", "notificationManager.notify(0, notification1)"],
            bridge.Calls);

        // A second one replaces it: the same id.
        manager.ScheduleLocalNotification("İkinci", "", 0);
        Assert.Equal([0, 0], bridge.Posted.Select(p => p.Id));
        // Below level 26 the builder takes no channel, so the id stays null.
        Assert.Equal(level >= 26 ? DeviceManager.NOTIFICATION_CHANNEL_ID : null, bridge.Posted[1].Notification.ChannelId);
    }

    /// <summary>
    /// 1 is the smallest duration that vibrates. 5000000000 is above the int limit of 2147483647
    /// and must reach Java whole, so the value has to stay a long all the way.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(-250L, false)]
    [InlineData(1L, true)]
    [InlineData(5000000000L, true)]
    public void Vibrating_is_one_pulse_of_the_duration_and_nothing_below_one_millisecond(long duration, bool vibrates)
    {
        using var host = new HeadlessHost(folder.Path);
        Log.ConsoleEnabled = false;
        var bridge = new RecordingJavaBridge();
        var manager = Create(mobile: false, new ManualCameraPermission(), bridge);

        manager.Vibrate(duration);

        // For zero or less the list is empty, so the manager returns before it even fetches the
        // activity.
        Assert.Equal(vibrates ? ["bridge.currentActivity", "activity.getSystemService(vibrator)", $"vibrator.vibrate({duration})"] : [], bridge.Calls);
    }

    [Fact]
    public void The_camera_app_is_opened_with_the_image_capture_action_and_a_refusal_reaches_the_caller()
    {
        using var host = new HeadlessHost(folder.Path);
        Log.ConsoleEnabled = false;
        var bridge = new RecordingJavaBridge();
        var manager = Create(mobile: false, new ManualCameraPermission(), bridge);

        manager.OpenCameraApp();

        Assert.Equal(
            ["android.provider.MediaStore.ACTION_IMAGE_CAPTURE", "intent1 = new Intent(android.media.action.IMAGE_CAPTURE)",
             "bridge.currentActivity", "activity.startActivity(intent1)"],
            bridge.Calls);
        // The intent has the action only, with no extras such as a place for the picture.
        Assert.Empty(bridge.Started[0].Extras);

        // Makes the next start fail. OpenCameraApp has to let the exception through, as it returns
        // nothing that could tell the caller.
        bridge.StartActivityFailure = new InvalidOperationException("No camera app.");
        Assert.Throws<InvalidOperationException>(manager.OpenCameraApp);
    }
}
