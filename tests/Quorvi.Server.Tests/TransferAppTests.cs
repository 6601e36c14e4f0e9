/*
 * Runs the app's own objects in a headless host against a real in-process server, to check moving
 * a collection between devices, restoring a backup and showing a stored device name.
 * InitializeAsync starts the server, the host and the signed-in app for a test; BuildDashboard
 * then adds the screens, and has to run before a test uses the settings field. The test thread
 * plays the app's main thread, so tests are synchronous: Pump and StepUntil step frames until a
 * task or a condition is done. OtherDevice supplies the second side of a move, and Collected reads
 * the result from the server's store rather than from a client.
 */
using System.Diagnostics;
using Quorvi.Admin;
using Quorvi.App;
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Scanning;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Transfers;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Server.Tests;

/// <summary>The app's side of a move, over a real server; it uses the engine's static state.</summary>
[Collection(nameof(ClaimRaceTests))]
public sealed class TransferAppTests : IAsyncLifetime, IAsyncDisposable
{
    // The old device's line up to the day of the move.
    private static string MovedTo(int characters, string device) => AlbumTexts.TransferGoneMany(characters, device, "\0").Split('\0')[0];

    private TestServer server = null!;
    private HeadlessHost host = null!;
    private ServerBackend backend = null!;
    private FirebaseManager firebase = null!;
    /// <summary>
    /// Null until BuildDashboard has run; InitializeAsync leaves it unset because some tests need
    /// data in place before the screens appear.
    /// </summary>
    private SettingsPanel settings = null!;

    // Devices made by a test, closed at the end.
    private readonly List<ServerBackend> others = [];

    /// <summary>
    /// The server is awaited first, while no main-thread context is installed. Once
    /// UseMainThreadContext has run, waits go through Pump, because work posted to that context
    /// needs this thread to step frames.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        host = new HeadlessHost(Path.Combine(server.Folder, "app"));
        host.UseMainThreadContext();
        Log.ConsoleEnabled = false;
        backend = server.Client();
        firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        // Configure must precede Initialize, which signs in with what it is given here. The new
        // Guid gives the app an account of its own, and the model "Old laptop" is the name the
        // scanning test later finds filled in for this device.
        firebase.Configure(backend, new FixedDeviceInfo("move-" + Guid.NewGuid().ToString("N")) { DeviceModel = "Old laptop" }, new DeviceAccountSettings("move.test", "Mv9-pX2!z"));
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        Pump(firebase.Initialize());
        Assert.True(firebase.IsReady);
    }

    /// <summary>
    /// The order matters: closing a device is pumped, which needs a live host, and the host and the
    /// clients keep their data under the server's folder. The server therefore goes last, since its
    /// disposal deletes that folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var device in others)
        {
            Pump(device.DisposeAsync().AsTask());
        }

        Pump(backend.DisposeAsync().AsTask());
        host.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The two interfaces want the same method name with different return types, Task and
    /// ValueTask, so this one is explicit and wraps the public method's task.
    /// </summary>
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    /// <summary>
    /// Builds the album with a fake camera and permission already granted, then steps a frame
    /// before looking anything up. The search includes inactive objects because the settings panel
    /// may still be closed. Tests choose when to call this: a pending code or a move record that
    /// the dashboard should notice is stored first.
    /// </summary>
    private void BuildDashboard()
    {
        AlbumDashboardLayout.BuildAlbum(new FakeCameraService(), new DesktopCameraPermission(CameraPermissionMode.Granted));
        host.Step();
        settings = GameObject.Find("Collection Corner")!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
    }

    /// <summary>
    /// Clicks at a screen position instead of calling a handler, so the press reaches the element
    /// the way a pointer's would.
    /// </summary>
    private void Click(Component element) => host.PointerClick(Canvas.ScreenCenterOf((RectTransform)element.Transform));

    /// <summary>
    /// Steps frames until the task ends, as blocking on it would stop the very thread its
    /// continuations may need. GetAwaiter().GetResult() then returns the value or throws the task's
    /// own exception without an AggregateException around it. After thirty seconds it gives up but
    /// does not cancel the task.
    /// </summary>
    private T Pump<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("The operation did not finish.");
            }

            host.Step();
            Thread.Sleep(1);
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// ContinueWith returns a Task&lt;bool&gt;, which selects the generic overload; passing the
    /// task straight on would call this method again without end. Reading the result inside the
    /// continuation carries a failure over to the new task, and the default scheduler lets it run
    /// without waiting for a frame.
    /// </summary>
    private void Pump(Task task) => Pump(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame. Each pass
    /// advances the host by 0.1, so a poll interval of 0.2 comes round after about two passes
    /// however short the real sleep is. The text in what only serves the timeout message.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("Timed out waiting until " + what);
            }

            host.Step(0.1f);
            Thread.Sleep(1);
        }
    }

    // From the first frame on the app's main thread is the test's: every wait steps frames, none awaits.
    private (ServerBackend Device, string User) OtherDevice(params string[] collected)
    {
        ServerBackend device = server.Client();
        // Listed before the calls that can fail, so DisposeAsync closes the device even if sign-up
        // or the write throws.
        others.Add(device);
        AuthUser user = Pump(device.Auth.CreateUserWithEmailAndPasswordAsync($"other-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1"));
        // Starts from a complete empty record and replaces only the list, so the other fields keep
        // the shape a move expects.
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = collected.Cast<object?>().ToList();
        Pump(device.Firestore.Collection("users").Document(user.UserId).SetAsync(record));
        return (device, user.UserId);
    }

    /// <summary>
    /// Keeps the stored order, so callers can check how two collections were joined and not only
    /// what they hold.
    /// </summary>
    private string[] Collected(string userId) =>
        Pump(server.Store.GetAsync(new DocumentPath("users", userId))).GetArray("collectedCharacters").Cast<string>().ToArray();

    [Fact]
    public void The_old_device_shows_a_code_its_scanner_reads_and_is_left_empty_with_a_line_saying_where_it_went()
    {
        Assert.True(Pump(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.True(Pump(firebase.AddCharacterToCollection("LJB5M2")));
        BuildDashboard();
        Click(GameObject.Find("Settings Button")!.GetComponent<Button>()!);
        var transfer = settings.transferPanel!;
        // Shortened before the give view opens, so the panel asks about the move again after a few
        // steps.
        transfer.pollInterval = 0.2f;
        Click(settings.giveButton!);
        StepUntil(() => transfer.ShownCode is not null, "the code is shown");

        Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", transfer.ShownCode!);
        var picture = (Texture2D)transfer.codePicture!.Texture!;
        // Reads the picture back the way a second device would, enlarged eight times in both
        // directions: 40 pixels across would become 320.
        string? scanned = QrDecoder.CreateForScanning().Decode(Enlarged(picture, 8), picture.Width * 8, picture.Height * 8);
        Assert.Equal(TransferCodes.QrPayload(transfer.ShownCode!.Replace("-", "")), scanned);

        var (fresh, freshUser) = OtherDevice();
        Assert.Equal(2, Pump(fresh.Transfers.RedeemAsync(transfer.ShownCode!, "New phone")));

        // Nothing tells the old device directly; its panel has to learn of the move by polling,
        // and leaves the giving state when it does.
        StepUntil(() => !transfer.IsGiving, "the old device sees the move");
        Assert.Equal(0, CollectionManager.Instance!.GetCollectionCount());
        Assert.Equal("0/" + Catalogue.Entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), settings.album!.collectionProgressText!.Content);
        var line = GameObject.Find("Collection Corner")!.GetComponentInChildren<TransferLine>()!.line!;
        Assert.True(line.GameObject.ActiveSelf);
        Assert.StartsWith(MovedTo(2, "New phone"), line.Content);
        Assert.StartsWith(MovedTo(2, "New phone"), settings.transferStatusText!.Content);
        Assert.Equal(["LJA3K7", "LJB5M2"], Collected(freshUser));

        // A new find here starts a new collection: the line has done its work.
        Assert.True(Pump(firebase.AddCharacterToCollection("LJC8P4")));
        // One frame lets the line react to the new find before its state is checked.
        host.Step();
        Assert.False(line.GameObject.ActiveSelf);

        // Operators see the move in their tool.
        var output = new StringWriter();
        // The operator key comes from the delegate and not from the arguments; the command's
        // result is judged by its exit code and by the text in the writer.
        int code = Pump(new AdminApp(output, new StringWriter(), _ => TestServer.OperatorKey, () => null)
            .RunAsync(["transfers", "list", "--server", server.BaseAddress.ToString()]));
        Assert.Equal(0, code);
        Assert.Contains("New phone", output.ToString());
        Assert.Contains(freshUser, output.ToString());
        Assert.Contains("1 rows", output.ToString());
    }

    /// <summary>
    /// Null when no control has the keyboard.
    /// </summary>
    private static Selectable? Focus => EventSystem.Current.KeyboardFocus;

    /// <summary>Tabs to the named control; with <paramref name="within"/> the controls met on the way must be among them.</summary>
    private void TabTo(string name, params string[] within)
    {
        // Presses Tab only while the wanted control lacks the focus, so being there already takes
        // none. Forty presses bound the loop if the control cannot be reached, and the assertion
        // after it reports that. A within list fails on the first control outside it: with "Close
        // Button" as both target and list, at most one Tab is allowed.
        for (int i = 0; i < 40 && Focus?.Name != name; i++)
        {
            host.PressKey(Key.Tab);
            Assert.True(within.Length == 0 || within.Contains(Focus?.Name), $"Tab went to {Focus?.Name} on the way to {name}");
        }
        Assert.Equal(name, Focus?.Name);
    }

    [Fact]
    public void Both_move_views_are_worked_by_keys_alone_and_escape_closes_each()
    {
        // Here the app is the receiving side: the other device's code is made up front for the
        // second half of the test, while the first half only opens and closes the app's own give
        // view.
        var (old, _) = OtherDevice("LJE6S1");
        (string code, _) = Pump(old.Transfers.CreateCodeAsync());
        BuildDashboard();
        TabTo("Settings Button");
        host.PressKey(Key.Enter);
        Assert.True(settings.IsOpen);
        var transfer = settings.transferPanel!;

        TabTo("Give Button");
        host.PressKey(Key.Space);
        StepUntil(() => transfer.ShownCode is not null, "the code is shown");
        TabTo("Close Button", "Close Button");
        host.PressKey(Key.Escape);
        // One Escape closes the give view and leaves the settings open, which is why the end of
        // the test presses it twice.
        Assert.False(transfer.IsGiving);
        Assert.True(settings.IsOpen);

        TabTo("Take Button");
        host.PressKey(Key.Enter);
        Assert.True(transfer.IsTaking);
        // The stops allowed while the take view is open; meeting any other control on the way
        // would mean that Tab had left the view.
        string[] take = ["Close Button", "Code Field", "Device Name Field", "Move Button"];
        TabTo("Code Field", take);
        host.PressKey(Key.Enter);
        host.TypeText(code);
        host.PressKey(Key.Tab);
        Assert.True(transfer.deviceNameField!.IsFocused, "Tab in the code field goes on to the name");
        // The field already holds a suggested name, so it is emptied before the new one is typed.
        transfer.deviceNameField.Text = "";
        host.TypeText("Yeni tablet");
        host.PressKey(Key.Enter);
        TabTo("Move Button", take);
        host.PressKey(Key.Enter);
        // The pattern is false for a null Working as well as for a running one. A failed move also
        // counts as completed, so the assertions that follow decide whether it worked.
        StepUntil(() => transfer.Working is { IsCompleted: true }, "the move ends");
        Assert.Equal(["LJE6S1"], CollectionManager.Instance!.GetCollectedCharacters());
        Assert.Equal("Yeni tablet", Pump(old.Transfers.OutcomeAsync())!.ToDevice);

        host.PressKey(Key.Escape);
        host.PressKey(Key.Escape);
        Assert.False(settings.IsOpen);
    }

    [Fact]
    public void A_scanned_code_opens_the_entry_on_the_dashboard_and_brings_the_collection_here()
    {
        var (old, oldUser) = OtherDevice("LJE6S1", "JOKER");
        (string code, _) = Pump(old.Transfers.CreateCodeAsync());
        Assert.True(Pump(firebase.AddCharacterToCollection("LJA3K7")));

        var scannerObject = new GameObject("Scanner");
        // Switched off before the scanner is added, so only its handling of a read code is
        // exercised and not a running scanner.
        scannerObject.SetActive(false);
        var scanner = scannerObject.AddComponent<QRScannerController>();
        Pump(scanner.HandleQRCode(TransferCodes.QrPayload(code)));
        // Scanning only stores the code; nothing has moved yet. The dashboard built next picks it
        // up and opens the take view without a click.
        Assert.Equal(code, LocalPreferences.GetString(TransferPanel.PENDING_CODE_KEY));

        BuildDashboard();
        var transfer = settings.transferPanel!;
        Assert.True(settings.IsOpen && transfer.IsTaking);
        // Read from its picture, the code is shown in the old device's four groups.
        Assert.Equal(TransferCodes.Grouped(code), transfer.codeField!.Text);
        // The suggested name is the device model set in InitializeAsync.
        Assert.Equal("Old laptop", transfer.deviceNameField!.Text);
        transfer.deviceNameField.Text = "Ayşe'nin \u202Etelefonu";
        Click(transfer.moveButton!);
        // A refusal completes the task too, so the wait ends and the message shows what happened.
        // The code remains usable, as the second click proves.
        StepUntil(() => transfer.Working is { IsCompleted: true }, "the bad name is refused");
        Assert.Equal(DeviceNames.REFUSED, transfer.takeMessage!.Content);
        Assert.Equal(["LJA3K7"], AppServices.Current.Collection!.GetCollectedCharacters());
        transfer.deviceNameField.Text = "Ayşe'nin tableti";
        Assert.Equal("", LocalPreferences.GetString(TransferPanel.PENDING_CODE_KEY));
        Assert.Contains("joins the one here (1 character); nothing here is lost", transfer.takeWarning!.Content);

        Click(transfer.moveButton!);
        StepUntil(() => transfer.Working is { IsCompleted: true }, "the move ends");
        // The moved finds come first, then the one that was only here. The list in the app and the
        // one on the server must agree.
        Assert.Equal(["LJE6S1", "JOKER", "LJA3K7"], AppServices.Current.Collection!.GetCollectedCharacters());
        Assert.Equal(["LJE6S1", "JOKER", "LJA3K7"], Collected(firebase.User!.UserId));
        // Three is the size of the joined collection, two moved and one already here, and not the
        // number that moved.
        Assert.Equal(AlbumTexts.TransferArrived(3, Catalogue.Entries.Count), settings.transferStatusText!.Content);
        Assert.Empty(Collected(oldUser));
        Assert.Equal("Ayşe'nin tableti", Pump(old.Transfers.OutcomeAsync())!.ToDevice);
        Assert.Equal("Ayşe'nin tableti", LocalPreferences.GetString(TransferPanel.DEVICE_NAME_KEY));

        // The same code again: refused with its reason, the collection stays.
        transfer.OpenTake(code);
        Click(transfer.moveButton!);
        StepUntil(() => transfer.Working is { IsCompleted: true }, "the second try ends");
        Assert.Equal(TransferService.USED, transfer.takeMessage!.Content);
        Assert.Equal(["LJE6S1", "JOKER", "LJA3K7"], AppServices.Current.Collection!.GetCollectedCharacters());
    }

    [Fact]
    public void A_device_name_stored_before_the_rules_is_shown_neutralised_on_the_old_device_and_to_operators()
    {
        // Expected on screen as "enohp Pixel 8": the override and the two isolate marks vanish,
        // while the line separator turns into a space that keeps the words apart.
        const string planted = "\u202Eenohp\u2028Pixel\u2066 8\u2069";
        DateTime now = DateTime.UtcNow;
        // Both records go straight into the store, because a redeem would refuse this name. The
        // first is what the old device's line reads, the second what the operator list shows.
        Pump(server.ProvisionAsync(TransferService.MovedCollection, firebase.User!.UserId,
            new Dictionary<string, object?> { ["movedAt"] = now, ["toDevice"] = planted, ["characters"] = 2 }));
        Pump(server.ProvisionAsync(TransferService.TransfersCollection, new string('a', 64), new Dictionary<string, object?>
        {
            ["from"] = firebase.User!.UserId,
            ["createdAt"] = now,
            ["expiresAt"] = now,
            ["isUsed"] = true,
            ["to"] = "someone",
            ["usedAt"] = now,
            ["toDevice"] = planted,
        }));

        BuildDashboard();
        var line = GameObject.Find("Collection Corner")!.GetComponentInChildren<TransferLine>()!.line!;
        // The line appears only after the app has read the move record, which takes some frames.
        StepUntil(() => line.GameObject.ActiveSelf, "the line says where the collection went");
        Assert.StartsWith(MovedTo(2, "enohp Pixel 8"), line.Content);

        var output = new StringWriter();
        Assert.Equal(0, Pump(new AdminApp(output, new StringWriter(), _ => TestServer.OperatorKey, () => null)
            .RunAsync(["transfers", "list", "--server", server.BaseAddress.ToString()])));
        Assert.Contains("enohp Pixel 8", output.ToString());
        // Finding the cleaned name does not rule out a raw copy elsewhere in the text, so the
        // whole output is searched for the marks.
        foreach (string shown in new[] { line.Content, output.ToString() })
        {
            Assert.DoesNotContain(shown, c => c is '\u202E' or '\u2028' or '\u2066' or '\u2069');
        }
    }

    [Fact]
    public void A_backup_restores_over_the_server_in_one_transaction()
    {
        Assert.True(Pump(firebase.AddCharacterToCollection("LJA3K7")));
        string file = BackupFiles.Save(firebase.CreateBackup(), Path.Combine(server.Folder, "backups"));
        // Found after the backup was saved, so a restore that merely added finds would leave it
        // behind and fail the comparison below.
        Assert.True(Pump(firebase.AddCharacterToCollection("LJB5M2")));

        // Null means success; a failure comes back as a message and not as an exception.
        Assert.Null(Pump(firebase.RestoreBackupAsync(BackupFiles.Read(file))));

        Assert.Equal(["LJA3K7"], AppServices.Current.Collection!.GetCollectedCharacters());
        Assert.Equal(["LJA3K7"], Collected(firebase.User!.UserId));

        // With the server gone the restore is refused and the collection here stays as it is.
        Assert.True(Pump(firebase.AddCharacterToCollection("LJB5M2")));
        // Stops the server but keeps its data. The clean-up may stop it again, since
        // TestServer.StopAsync does nothing once the app is gone.
        Pump(server.StopAsync());
        string? failure = Pump(firebase.RestoreBackupAsync(BackupFiles.Read(file)));
        Assert.StartsWith("The collection could not be restored: ", failure);
        Assert.Equal(["LJA3K7", "LJB5M2"], AppServices.Current.Collection!.GetCollectedCharacters());
    }

    /// <summary>
    /// Repeats each pixel scale times in both directions and returns RGBA bytes, top row first. At
    /// scale 8, output rows 0 to 7 all read the texture's highest row and rows 8 to 15 the one
    /// below it.
    /// </summary>
    private static byte[] Enlarged(Texture2D picture, int scale)
    {
        int w = picture.Width * scale, h = picture.Height * scale;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Screen rows from the top; texture rows from the bottom.
                var c = picture.GetPixel(x / scale, picture.Height - 1 - y / scale);
                // Four bytes a pixel: with w = 264, the pixel at x = 2, y = 1 starts at (264 + 2)
                // * 4 = 1064.
                int i = (y * w + x) * 4;
                // Red serves for all three channels, so the result is grey.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(c.R * 255);
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }
}
