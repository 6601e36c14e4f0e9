using System.Collections;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App;

/// <summary>
/// The shell: runs start-up (frame rate, the backend, the first screen by the first-launch
/// rule), fills the loading bar meanwhile, and performs every screen change behind the loading
/// overlay. Persistent; the first instance wins.
/// </summary>
public sealed class AppManager : PersistentSingleton<AppManager>
{
    public const string FIRST_LAUNCH_KEY = "FirstLaunchComplete";
    public const float PROGRESS_LIMIT = 0.95f;

    // Loading Screen
    /// <summary>The loading overlay; without one the overlay steps of a screen change are skipped.</summary>
    public GameObject? loadingScreen;

    /// <summary>The start-up progress bar (fill amount 0..1).</summary>
    public Image? progressImage;

    /// <summary>Shortest time, in seconds, that the overlay stays up during a screen change.</summary>
    public float minimumLoadingTime = 0.5f;

    // Start-up
    /// <summary>When set, start-up opens this screen instead of choosing by the first-launch rule (and leaves the key alone).</summary>
    public AppScreen? startScreenOverride;

    private AppScreen currentScreen = AppScreen.Onboarding;
    private bool isInitializing;
    private float timeSinceInit;
    private bool exiting;

    /// <summary>The screen whose change completed last.</summary>
    public AppScreen CurrentScreen => currentScreen;

    /// <summary>True while start-up waits for the backend.</summary>
    public bool IsInitializing => isInitializing;

    /// <summary>Frame time accumulated while initializing.</summary>
    public float TimeSinceInit => timeSinceInit;

    /// <summary>Start-up has chosen and requested the first screen.</summary>
    public bool IsReady { get; private set; }

    protected override void OnBecameInstance()
    {
        Application.Quitting += OnQuitting;
        _ = InitializeApp();
    }

    protected override void OnInstanceDestroyed()
    {
        Application.Quitting -= OnQuitting;
    }

    protected override void Update()
    {
        if (!isInitializing)
        {
            return;
        }

        timeSinceInit += Time.DeltaTime;
        if (progressImage != null)
        {
            progressImage.FillAmount = Math.Min(timeSinceInit, PROGRESS_LIMIT);
        }
    }

    /// <summary>Changes to <paramref name="screen"/> behind the overlay; the change runs on this persistent object.</summary>
    public void NavigateToScreen(AppScreen screen) => NavigateToScreen(screen, null);

    /// <summary>
    /// Changes screen and hands the next screen what it needs (the character just found, say): it
    /// reads <see cref="Arrival"/> as it starts. Nothing of it is written to disk.
    /// </summary>
    public void NavigateToScreen(AppScreen screen, object? handOver) => StartRoutine(LoadScreenWithTransition(screen, handOver));

    /// <summary>What the navigation that is loading (or last loaded) a screen handed to it; null when nothing.</summary>
    public object? Arrival { get; private set; }

    /// <summary>Opens the prize screen when the collection is complete and its prize not yet claimed; otherwise nothing.</summary>
    public void CheckCollectionCompletion()
    {
        if (IsPrizeWaiting())
        {
            NavigateToScreen(AppScreen.PrizeRedemption);
        }
    }

    /// <summary>
    /// Whether a complete collection should lead to the prize screen: complete, and its prize not
    /// claimed yet (after a claim the collector keeps the album until a reset or a new joker code).
    /// </summary>
    public static bool IsPrizeWaiting() => CollectorState.Current?.IsPrizeWaiting == true;

    /// <summary>Starts a save of the user record without waiting for it, and quits.</summary>
    public void ExitApp()
    {
        exiting = true;
        this.Services().Firebase?.SaveData();
        Application.Quit();
    }

    private void OnQuitting()
    {
        // Closing the window is the same exit as the app's own.
        if (!exiting)
        {
            exiting = true;
            this.Services().Firebase?.SaveData();
        }
    }

    private async Task InitializeApp()
    {
        Application.TargetFrameRate = 60;
        isInitializing = true;
        try
        {
            var firebase = this.Services().Firebase ?? throw new InvalidOperationException("FirebaseManager does not exist.");
            await firebase.Initialize();
        }
        catch (Exception e)
        {
            // Initialize absorbs backend failures; anything else still must not strand the
            // user on the loading screen, so it is logged and start-up goes on.
            Log.Error("Start-up error: " + e.Message);
        }

        isInitializing = false;
        if (IsDestroyed || Application.IsQuitting)
        {
            return;
        }

        try
        {
            IsReady = true;
            if (startScreenOverride is { } chosen)
            {
                NavigateToScreen(chosen);
            }
            else if (IsFirstLaunch())
            {
                SetFirstLaunchComplete();
                NavigateToScreen(AppScreen.Onboarding);
            }
            else
            {
                NavigateToScreen(AppScreen.AlbumDashboard);
            }
        }
        catch (Exception e)
        {
            Log.Error("Start-up error: " + e.Message);
        }
    }

    private IEnumerator LoadScreenWithTransition(AppScreen screen, object? handOver)
    {
        if (loadingScreen != null)
        {
            loadingScreen.SetActive(true);
        }

        float loadStartTime = Time.TimeSinceStart;
        if (AppScreens.SceneNameOf(screen) is { } sceneName)
        {
            Arrival = handOver;
            yield return SceneManager.LoadSceneAsync(sceneName);
        }

        float elapsed = Time.TimeSinceStart - loadStartTime;
        if (minimumLoadingTime > elapsed)
        {
            yield return new WaitForSeconds(minimumLoadingTime - elapsed);
        }

        if (loadingScreen != null)
        {
            loadingScreen.SetActive(false);
        }

        currentScreen = screen;
    }

    private static bool IsFirstLaunch() => !LocalPreferences.HasKey(FIRST_LAUNCH_KEY);

    private static void SetFirstLaunchComplete()
    {
        LocalPreferences.SetInt(FIRST_LAUNCH_KEY, 1);
        LocalPreferences.Save();
    }
}
