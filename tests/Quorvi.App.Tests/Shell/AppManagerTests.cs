/*
 * Runs the app's start-up, screen changes and shutdown on a headless host whose frames and frame
 * times the tests set by hand. A test builds an AppHarness over the temporary folder and the
 * in-memory store, calls AppBootstrap.Start, and then steps frames until the first screen is shown
 * before it acts. The folder holds the preferences and the store holds the user data; both outlive
 * a harness, so a second harness over the same pair is a second launch. xUnit makes a new instance
 * of the class for each test case, so no state passes between them.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Shell;

public sealed class AppManagerTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Shared by the harnesses of one test, which leave it open because ownsBackend defaults to
    /// false; Dispose below closes it.
    /// </summary>
    private readonly EmbeddedBackend store = AppHarness.MemoryBackend();

    /// <summary>
    /// Runs after the test method has returned, when its harnesses are already disposed. It blocks
    /// on the asynchronous disposal because IDisposable offers no way to await it.
    /// </summary>
    public void Dispose()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    /// <summary>
    /// Needs both halves: IsReady alone could hold while the overlay still covers the screen. The
    /// condition is tested before each frame, and StepUntil throws after 20 seconds of real time.
    /// </summary>
    private static void StepUntilScreenShown(AppHarness app) =>
        app.StepUntil(() => AppServices.Current.App!.IsReady && !AppBootstrapOverlay(app).ActiveSelf, "the first screen is shown");

    private static GameObject AppBootstrapOverlay(AppHarness app) => AppServices.Current.App!.loadingScreen!;

    /// <summary>
    /// Launches twice over one folder and store. The first run finds neither the preference key nor
    /// a user, so it creates both; the second finds them, signs in, loads the data and goes to the
    /// album.
    /// </summary>
    [Fact]
    public void The_first_launch_opens_onboarding_and_every_later_launch_the_album()
    {
        // The block ends the first launch completely before the second harness opens the same
        // folder.
        using (var first = new AppHarness(folder.Path, store))
        {
            var started = AppBootstrap.Start(first.Platform);
            Assert.True(started.LoadingScreen.ActiveSelf);
            StepUntilScreenShown(first);

            Assert.Equal("OnboardingScene", SceneManager.ActiveSceneName);
            Assert.Equal(AppScreen.Onboarding, started.App.CurrentScreen);
            // Compares the whole log, so an additional line, a missing one or a changed order
            // fails the test, not only a changed text.
            Assert.Equal(
            [
                "Device initialized: Desktop - Test desktop",
                "Firebase initialized successfully",
                "New user created successfully",
                "No existing user data found. Creating new data.",
                "User data saved successfully",
            ], first.Lines);
            // Saved at once: the file already holds the key before the run ends.
            Assert.Contains("\"FirstLaunchComplete\"", File.ReadAllText(Path.Combine(folder.Path, "preferences.json")));
        }

        using (var second = new AppHarness(folder.Path, store))
        {
            AppBootstrap.Start(second.Platform);
            StepUntilScreenShown(second);
            Assert.Equal("AlbumDashboardScene", SceneManager.ActiveSceneName);
            Assert.Contains("User signed in successfully", second.Lines);
            Assert.Contains("User data loaded successfully", second.Lines);
        }
    }

    /// <summary>
    /// One progress bar has two looks: a fill that grows during start-up, and a moving segment for
    /// later changes. The test checks that only one of them is in use at a time.
    /// </summary>
    [Fact]
    public void After_start_up_a_screen_change_shows_a_gliding_segment_instead_of_the_frozen_fill()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        var overlay = started.LoadingScreen;
        var fill = AppServices.Current.App!.progressImage!;
        app.Host.Step(0.1f);
        // Start-up: the real fill, no segment.
        Assert.True(fill.Enabled);
        Assert.Null(GameObject.Find(Screens.LoadingOverlayLayout.SWEEP_NAME));
        StepUntilScreenShown(app);
        // Read once start-up is over, to prove later that the screen change leaves the fill's
        // amount alone.
        float frozen = fill.FillAmount;

        AppServices.Current.App.NavigateToScreen(AppScreen.ShippingInfo);
        // This frame and the next add up to 0.15 s, well within the overlay's minimum time, so the
        // segment is still on show when its position is compared.
        app.Host.Step(0.05f);
        // The null-conditional call lets a missing segment reach the assertion below, which fails
        // with a readable message instead of a null reference.
        var segment = GameObject.Find(Screens.LoadingOverlayLayout.SWEEP_NAME)?.Transform as Engine.UI.RectTransform;
        Assert.True(segment != null, "no moving segment while the screen loads");
        Assert.False(fill.Enabled);
        float before = segment.AnchoredPosition.X;
        app.Host.Step(0.1f);
        Assert.NotEqual(before, segment.AnchoredPosition.X);
        Assert.Equal(frozen, fill.FillAmount);
        StepUntilScreenShown(app);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void The_bars_beside_a_letterboxed_screen_take_the_apps_background_colour()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform, AppScreen.ShippingInfo);
        StepUntilScreenShown(app);
        // One more frame, so that LastFrame is one drawn after the overlay has gone.
        app.Host.Step();
        Assert.Equal(Screens.UiKit.Background, app.Host.LastFrame!.ClearColor);
    }

    /// <summary>
    /// The folder is new, so without the argument this launch would open onboarding and write the
    /// key. The key must stay absent, or a launch with a chosen screen would use up the first
    /// launch.
    /// </summary>
    [Fact]
    public void A_chosen_start_screen_replaces_the_first_launch_choice_and_leaves_the_key()
    {
        using var app = new AppHarness(folder.Path, store);
        AppBootstrap.Start(app.Platform, AppScreen.ShippingInfo);
        StepUntilScreenShown(app);

        Assert.Equal("ShippingInfoScene", SceneManager.ActiveSceneName);
        Assert.False(LocalPreferences.HasKey(AppManager.FIRST_LAUNCH_KEY));
    }

    /// <summary>
    /// The fill gains 1.0 per second of frame time and stops at 0.95. Five frames of 0.1 s give
    /// 0.5, five more would give 1.0 but are held at 0.95, and it stays there for as long as the
    /// backend keeps start-up waiting.
    /// </summary>
    [Fact]
    public void The_progress_fill_follows_frame_time_to_095_and_holds_until_the_backend_is_ready()
    {
        // Wraps the shared store and holds start-up back until Open is called, so the frames
        // before that are counted exactly.
        var gated = new GatedBackend(store);
        using var app = new AppHarness(folder.Path, gated);
        var started = AppBootstrap.Start(app.Platform);
        var fill = started.App.progressImage!;

        app.Host.StepFrames(5, 0.1f);
        // Compared to four decimals because the value is a sum of float steps; the capped value
        // below can be compared exactly.
        Assert.Equal(0.5f, fill.FillAmount, 4);
        app.Host.StepFrames(5, 0.1f);
        Assert.Equal(0.95f, fill.FillAmount);
        // Twenty more frames: without the cap the fill would be far past 1 by now.
        app.Host.StepSeconds(2f, 0.1f);
        Assert.Equal(0.95f, fill.FillAmount);
        Assert.True(started.App.IsInitializing);
        Assert.True(started.LoadingScreen.ActiveSelf);

        gated.Open();
        StepUntilScreenShown(app);
        Assert.False(started.App.IsInitializing);
        // Finishing does not push the fill to 1; the overlay goes away with the bar still at 0.95.
        Assert.Equal(0.95f, fill.FillAmount);
        // The clock stops with start-up: three more frames of 0.1 s must not add their 0.3 s.
        float total = started.App.TimeSinceInit;
        app.Host.StepFrames(3, 0.1f);
        Assert.Equal(total, started.App.TimeSinceInit);
    }

    /// <summary>
    /// The cases fix the minimum at about 0.5 s. In the first, 0.2 + 0.29 = 0.49 s still shows the
    /// overlay and another 0.02 s, making 0.51 s, hides it. Loads of 0.8 s and 0.6 s have used up
    /// the minimum already, so the overlay is gone after the loading frame itself. The last array
    /// needs one entry more than the second, for that loading frame.
    /// </summary>
    public static TheoryData<float, float[], bool[]> OverlayCases => new()
    {
        // the load takes the first frame's time; then frames of the given lengths; overlay shown after each
        { 0.2f, [0.29f, 0.02f], [true, true, false] },
        { 0.8f, [0.1f], [false, false] },
        { 0.6f, [0.1f], [false, false] },
    };

    /// <summary>
    /// The time counts from the NavigateToScreen call, not from the end of the load, so a slow load
    /// is not followed by a further wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlayCases))]
    public void The_overlay_stays_up_at_least_the_minimum_time_from_the_start_of_the_change(float loadTime, float[] thenFrames, bool[] shown)
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);
        // Lifts the limit on a single frame's time, so that a loading frame of 0.8 s counts in
        // full.
        Time.MaximumDeltaTime = 1f;

        started.App.NavigateToScreen(AppScreen.QRScanner);
        Assert.True(started.LoadingScreen.ActiveSelf);
        var visible = new List<bool>();
        app.Host.Step(loadTime);
        Assert.Equal("QRScannerScene", SceneManager.ActiveSceneName);
        visible.Add(started.LoadingScreen.ActiveSelf);
        foreach (float dt in thenFrames)
        {
            app.Host.Step(dt);
            visible.Add(started.LoadingScreen.ActiveSelf);
        }

        Assert.Equal(shown, visible);
        Assert.Equal(AppScreen.QRScanner, started.App.CurrentScreen);
    }

    /// <summary>
    /// The cast gives a value with no scene behind it. The overlay still keeps its minimum time:
    /// shown at 0.45 s, gone at 0.55 s. CurrentScreen takes the value although the active scene
    /// stays the same.
    /// </summary>
    [Fact]
    public void A_value_outside_the_six_screens_loads_nothing_but_still_shows_the_overlay()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);
        string before = SceneManager.ActiveSceneName;

        started.App.NavigateToScreen((AppScreen)9);
        app.Host.StepSeconds(0.45f, 0.05f);
        Assert.True(started.LoadingScreen.ActiveSelf);
        app.Host.StepSeconds(0.1f, 0.05f);
        Assert.False(started.LoadingScreen.ActiveSelf);
        Assert.Equal(before, SceneManager.ActiveSceneName);
        Assert.Equal((AppScreen)9, started.App.CurrentScreen);
    }

    [Fact]
    public void Completion_check_opens_the_prize_screen_only_for_a_complete_collection()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);

        // Nothing has been collected yet, so the check must not navigate; the frames give a wrong
        // change time to show.
        started.App.CheckCollectionCompletion();
        app.Host.StepFrames(3);
        Assert.Equal("OnboardingScene", SceneManager.ActiveSceneName);

        // As an accepted joker scan leaves it: the joker recorded and its code kept to claim with.
        LocalPreferences.SetString("WonCode", "JKTESTCODE");
        // The joker alone makes the collection complete here; no other character is added.
        started.Collection.AddCharacter("JOKER");
        started.App.CheckCollectionCompletion();
        app.Host.StepFrames(3);
        Assert.Equal("PrizeRedemptionScene", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// No frame is stepped between ExitApp and the first assertion, so the quit request has to come
    /// from the call itself.
    /// </summary>
    [Fact]
    public void Exit_requests_the_quit_in_the_same_call_and_the_save_it_started_lands()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);
        started.Collection.AddCharacter("LJA3K7");

        started.App.ExitApp();

        Assert.True(app.Host.Engine.QuitRequested);
        // Blocks this thread without stepping frames. It has to come before Read, which does step
        // them and could otherwise help a save that was waiting for one.
        Assert.True(started.Firebase.WaitForWrites(TimeSpan.FromSeconds(10)));
        var stored = app.Read("users", started.Firebase.User!.UserId);
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
    }

    /// <summary>
    /// The character is stored before the exit, so its presence would prove nothing about the exit
    /// save. The changed timestamp does, and the list must still hold the character just once.
    /// </summary>
    [Fact]
    public void The_save_on_exit_lands_over_a_database_file_while_quitting_blocks_the_main_thread()
    {
        // A file store answers later than the memory one: nothing of the save may wait for a frame.
        using var app = new AppHarness(folder.Path, CloudBackends.CreateEmbedded(folder.Path, AppHarness.QuickOptions()), ownsBackend: true);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);
        // Waits for the first save to finish, so that the stamp read next belongs to it and not to
        // the save on exit.
        Assert.True(app.Wait(started.Firebase.AddCharacterToCollection("LJA3K7")));
        string? stamp = app.Read("users", started.Firebase.User!.UserId).GetString("lastUpdateTimestamp");

        started.App.ExitApp();

        Assert.True(started.Firebase.WaitForWrites(TimeSpan.FromSeconds(10)));
        var stored = app.Read("users", started.Firebase.User!.UserId);
        Assert.NotEqual(stamp, stored.GetString("lastUpdateTimestamp"));
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void Closing_the_window_saves_like_exit()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        StepUntilScreenShown(app);
        started.Collection.AddCharacter("LJB5M2");

        // Taken up by the next Step, so unlike ExitApp this way out needs one frame before the
        // quit is requested.
        app.Host.NextInput.CloseRequested = true;
        app.Host.Step();

        Assert.True(app.Host.Engine.QuitRequested);
        Assert.True(started.Firebase.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(["LJB5M2"], app.Read("users", started.Firebase.User!.UserId).GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void An_unexpected_start_up_error_is_logged_and_the_first_screen_still_opens()
    {
        using var app = new AppHarness(folder.Path, store);
        var throwing = new AppHarness.BrokenDevice();
        // Copies the harness's platform with only the device replaced. Reading the device's
        // identifier throws an IOException, whose message is expected in the log after the prefix.
        var platform = app.Platform with { Device = throwing };
        AppBootstrap.Start(platform);
        StepUntilScreenShown(app);

        Assert.Contains("Start-up error: " + AppHarness.BrokenDevice.MESSAGE, app.Lines);
        Assert.Equal("OnboardingScene", SceneManager.ActiveSceneName);
    }
}
