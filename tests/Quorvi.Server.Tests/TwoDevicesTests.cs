/*
 * Moves a collection between two headless apps over one test server by clicking through their
 * settings panels, then checks what both ends hold and show. A Device enters its own engine's
 * scope to create, find or change game objects, and leaves it before frames are stepped. Waiting
 * goes through StepUntil, which steps the device and, when given, the other one, so that work
 * pending in either app can finish. The server starts before the devices, which are built as its
 * clients, and stops after them.
 */
using System.Diagnostics;
using Quorvi.App;
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Screens;
using Quorvi.Cloud.Http;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.Server.Tests;

/// <summary>Two real apps, one per device, side by side in this process over one server.</summary>
[Collection(nameof(ClaimRaceTests))]
public sealed class TwoDevicesTests : IAsyncLifetime, IAsyncDisposable
{
    private TestServer server = null!;
    private Device old = null!;
    private Device fresh = null!;

    public async Task InitializeAsync()
    {
        Log.ConsoleEnabled = false;
        server = await TestServer.StartAsync();
        old = new Device(server, "old", "Old laptop");
        fresh = new Device(server, "new", "New phone");
    }

    public async Task DisposeAsync()
    {
        fresh.Dispose();
        old.Dispose();
        await server.DisposeAsync();
    }

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    [Fact]
    public void A_collection_moves_from_one_app_to_the_other_through_their_settings_panels()
    {
        // Two characters on the old device and a different one on the new make this a merge: 2 + 1
        // gives the three codes and the "3/21" expected below, while the old device reports just
        // the 2 it gave.
        Assert.True(old.Run(() => old.Firebase.AddCharacterToCollection("LJA3K7"), fresh));
        Assert.True(old.Run(() => old.Firebase.AddCharacterToCollection("LJB5M2"), fresh));
        Assert.True(fresh.Run(() => fresh.Firebase.AddCharacterToCollection("LJC8P4"), old));

        SettingsPanel giving = old.OpenSettings();
        TransferPanel give = giving.transferPanel!;
        give.pollInterval = 0.2f;
        old.Click(giving.giveButton!);
        // ShownCode stays null until giving has produced a code, so the wait must come before the
        // code is handed to the other panel.
        old.StepUntil(() => give.ShownCode is not null, "the old device shows a code", fresh);

        SettingsPanel taking = fresh.OpenSettings();
        TransferPanel take = taking.transferPanel!;
        using (fresh.Enter())
        {
            take.OpenTake(give.ShownCode!);
            take.deviceNameField!.Text = "New phone";
        }

        fresh.Click(take.moveButton!);
        // A null Working does not match, so this also waits for the move to start. A failed task
        // counts as completed too, which leaves success to the assertions below.
        fresh.StepUntil(() => take.Working is { IsCompleted: true }, "the move ends", old);
        old.StepUntil(() => !give.IsGiving, "the old device sees the move", fresh);

        Assert.Equal(["LJA3K7", "LJB5M2", "LJC8P4"], fresh.Services.Collection!.GetCollectedCharacters());
        Assert.Equal("The collection is on this device now (3/21).", taking.transferStatusText!.Content);
        Assert.Empty(old.Services.Collection!.GetCollectedCharacters());
        Assert.StartsWith("Your collection (2 characters) moved to New phone", giving.transferStatusText!.Content);
        Assert.NotSame(old.Services, fresh.Services);
    }

    /// <summary>One app: its own engine, data folder, client of the server and managers.</summary>
    private sealed class Device : IDisposable
    {
        private readonly HeadlessHost host;
        private readonly ServerBackend backend;

        public Device(TestServer server, string name, string model)
        {
            host = new HeadlessHost(Path.Combine(server.Folder, name));
            backend = server.Client(Path.Combine(server.Folder, name + "-cloud"));
            // The managers are created and AppServices.Current is read inside the scope, so they
            // belong to this engine and not to the other device's.
            using (Enter())
            {
                Firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
                Firebase.Configure(backend, new FixedDeviceInfo(name + "-" + Guid.NewGuid().ToString("N")) { DeviceModel = model },
                    new DeviceAccountSettings("two.test", "Tw9-pX2!z"));
                _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
                Services = AppServices.Current;
            }

            // ContinueWith supplies the result that Run needs and yields true even if
            // initialisation failed, so the IsReady check is what catches a failure. No second
            // device is stepped, as the first is built before the other exists.
            Run(() => Firebase.Initialize().ContinueWith(_ => true, TaskScheduler.Default), null);
            Assert.True(Firebase.IsReady);
        }

        public FirebaseManager Firebase { get; }

        public AppServices Services { get; }

        public GameEngine.EngineScope Enter() => host.Engine.Enter();

        /// <summary>Starts the work in this app and steps both apps until it is done.</summary>
        public T Run<T>(Func<Task<T>> work, Device? other)
        {
            Task<T> task;
            // The scope covers only the start of the work; StepUntil then drives the rest, and
            // GetResult rethrows the work's own exception unwrapped.
            using (Enter())
            {
                task = work();
            }

            StepUntil(() => task.IsCompleted, "the work is done", other);
            return task.GetAwaiter().GetResult();
        }

        public void StepUntil(Func<bool> condition, string what, Device? other)
        {
            var clock = Stopwatch.StartNew();
            // The condition is tested first, outside any scope, so one that already holds costs no
            // step. The 30 seconds are real time, while each pass steps the engines by 0.1; the
            // short sleep lets the server and background tasks run.
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException("Timed out waiting until " + what);
                }

                host.Step(0.1f);
                other?.host.Step(0.1f);
                Thread.Sleep(1);
            }
        }

        public SettingsPanel OpenSettings()
        {
            using (Enter())
            {
                AlbumDashboardLayout.BuildAlbum(new FakeCameraService(), new DesktopCameraPermission(CameraPermissionMode.Granted));
            }

            host.Step();
            SettingsPanel settings;
            Button open;
            using (Enter())
            {
                // The panel is fetched before the click that opens it, hence includeInactive.
                settings = GameObject.Find("Collection Corner")!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
                open = GameObject.Find("Settings Button")!.GetComponent<Button>()!;
            }

            Click(open);
            return settings;
        }

        public void Click(Component element)
        {
            System.Numerics.Vector2 at;
            using (Enter())
            {
                // The centre is worked out inside the scope, then clicked as pointer input, so the
                // element must be laid out by then.
                at = Canvas.ScreenCenterOf((RectTransform)element.Transform);
            }

            host.PointerClick(at);
        }

        public void Dispose()
        {
            // The backend goes first, while its engine still exists, and Dispose blocks until that
            // has finished.
            using (Enter())
            {
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            host.Dispose();
        }
    }
}
