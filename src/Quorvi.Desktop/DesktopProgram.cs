using System.Diagnostics;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Scanning;
using Quorvi.Desktop.Accessibility;
using Quorvi.Desktop.Cameras;
using Quorvi.Desktop.Sharing;
using Quorvi.Desktop.Speech;
using Quorvi.Engine;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop;

public static class DesktopProgram
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Reads the options, then runs the app <paramref name="createApp"/> makes in the window; returns the exit code.</summary>
    /// <param name="openWindowEarly">
    /// Opens the window hidden on this thread while another reads the options, which takes about as
    /// long: the program does; a process that opens windows of its own (a test) does not.
    /// </param>
    public static int Run(string[] args, Func<DesktopOptions, IDesktopApp> createApp, bool openWindowEarly = false)
    {
        // The font is read while the options are, and the app starts while the window opens.
        var fontSearch = FontLocator.StartFind();
        var starting = openWindowEarly ? new TaskCompletionSource<AppRun?>(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        var preparing = StartPreparing(args, createApp, fontSearch, starting);
        using var window = openWindowEarly && !AsksForHelp(args) ? EarlyWindow.Open("Quorvi") : null;
        var (parsed, refusal, app) = preparing.GetAwaiter().GetResult();
        if (parsed.HelpRequested)
        {
            Console.Out.Write(DesktopOptions.HelpText());
            return ExitOk;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"quorvi: {parsed.Error}");
            Console.Error.WriteLine("Try 'quorvi --help' for the list of options.");
            return ExitUsage;
        }
        if (refusal != null)
        {
            Console.Error.WriteLine($"quorvi: {refusal}");
            return ExitUsage;
        }
        try
        {
            return RunWindow(parsed.Options!, app!, fontSearch, window, starting?.Task);
        }
        finally
        {
            (app as IDisposable)?.Dispose();
        }
    }

    /// <summary>Opens the window, starts <paramref name="app"/> in a new engine and drives frames until it quits.</summary>
    /// <param name="fontSearch">The font search, when already started; the host searches itself when null.</param>
    /// <param name="window">The window, when already opened hidden; the host opens one when null.</param>
    /// <param name="starting">The app, when already started while the window opened; started here after the window when null.</param>
    public static int RunWindow(DesktopOptions options, IDesktopApp app, Task<(string Path, byte[] Data, TrueTypeInfo Info)>? fontSearch = null, EarlyWindow? window = null)
        => RunWindow(options, app, fontSearch, window, null);

    private static int RunWindow(DesktopOptions options, IDesktopApp app, Task<(string Path, byte[] Data, TrueTypeInfo Info)>? fontSearch, EarlyWindow? window, Task<AppRun?>? starting)
    {
        AppRun? run = null;
        try
        {
            try
            {
                Quorvi.Files.OwnerOnly.EnsureFolder(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"cannot create the data folder '{options.DataDir}': {e.Message}");
            }

            RaylibHost host;
            try
            {
                // Reading last start's profile takes a few milliseconds: not on the way to the window.
                if (!jitProfileStarted) new Thread(() => StartJitProfile(options.DataDir)) { IsBackground = true, Name = "Start-up profile" }.Start();
                host = new RaylibHost(new RaylibHostOptions
                {
                    Width = options.WindowWidth,
                    Height = options.WindowHeight,
                    ScaleToDisplay = !options.WindowSizeGiven,
                    Title = "Quorvi",
                    FontSearch = fontSearch,
                    Window = window,
                });
            }
            catch (Exception e) when (e is FontNotFoundException or HostStartException)
            {
                return Fail(e.Message);
            }

            using (host)
            {
                try
                {
                    run = starting?.GetAwaiter().GetResult() ?? StartApp(options, app, host);
                    run.Attach(host);
                }
                catch (FrameLogException e)
                {
                    return Fail(e.Message);
                }
                catch (Exception e)
                {
                    Log.Error($"Unexpected error: {e}");
                    return Fail($"unexpected error: {e.Message} (details in {Path.Combine(options.DataDir, "logs", "quorvi.log")})");
                }
                var engine = run.Engine;
                var frameLog = run.FrameLog;
                try
                {
                    var quitting = false;
                    var steps = options.Steps is { } script ? new ScriptedSteps(script) : null;
                    host.Run(
                        (delta, input) =>
                        {
                            var started = Stopwatch.GetTimestamp();
                            // The script's waits count the frame time the app sees, capped as the engine caps it.
                            steps?.Apply(Math.Min(delta, engine.MaximumDeltaTime), input);
                            engine.RunFrame(delta, input, host);
                            if (run.AtSpi.BusName != null) run.AtSpi.Track(AccessibleFocus.Describe(AccessibleFocus.Current));
                            frameLog?.Record(delta, Stopwatch.GetElapsedTime(started));
                        },
                        stop: () =>
                        {
                            if (!quitting && options.QuitAfter is { } limit && run.Clock.Elapsed >= limit)
                            {
                                // The same clean way out as the app's own exit: quitting handlers and saves run.
                                quitting = true;
                                Application.Quit();
                            }
                            return engine.QuitRequested;
                        },
                        frameRate: () => Application.TargetFrameRate);
                }
                catch (Exception e)
                {
                    Log.Error($"Unexpected error: {e}");
                    return Fail($"unexpected error: {e.Message} (details in {Path.Combine(options.DataDir, "logs", "quorvi.log")})");
                }
                WriteStartupMarks(host);
                var frames = Math.Max(1, host.FramesRendered);
                if (frameLog != null)
                {
                    Log.Info($"Frame times: {frameLog.Frames} frames, longest interval {frameLog.MaxIntervalMs:0.00} ms, longest frame work {frameLog.MaxWorkMs:0.00} ms");
                }
                Log.Info($"Quit after {host.FramesRendered} frames in {run.Clock.Elapsed.TotalSeconds:0.0} s; drawing took {host.RenderTime.TotalMilliseconds / frames:0.00} ms a frame");

                if (options.Screenshot != null && !host.SaveScreenshot(options.Screenshot, out var problem))
                {
                    return Fail($"cannot write the screenshot '{options.Screenshot}': {problem}");
                }
                // The engine goes before the window it draws in.
                run.Dispose();
                run = null;
            }
            return ExitOk;
        }
        finally
        {
            run?.Dispose();
            // An app started while the window opened is stopped even when the window never came.
            if (run == null && starting != null) StopUnattached(starting);
        }
    }

    private static void StopUnattached(Task<AppRun?> starting)
    {
        try
        {
            if (starting.GetAwaiter().GetResult() is { Attached: false } unused) unused.Dispose();
        }
        catch (Exception)
        {
            // It failed to start: nothing of it runs.
        }
    }

    /// <summary>The frame log cannot be written: the run stops before the app starts.</summary>
    private sealed class FrameLogException(string message) : Exception(message);

    /// <summary>
    /// The engine, the app's services and the frame log, with <paramref name="app"/> started in
    /// them. Without a <paramref name="host"/> (the window is still opening) text is measured from
    /// the font and sound and clipboard wait for <see cref="AppRun.Attach"/>.
    /// </summary>
    private static AppRun StartApp(DesktopOptions options, IDesktopApp app, RaylibHost? host, Quorvi.Engine.Hosting.ITextMetrics? metrics = null)
    {
        FrameTimeLog? frameLog;
        try
        {
            frameLog = options.FrameLog != null ? new FrameTimeLog(options.FrameLog) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FrameLogException($"cannot write the frame log '{options.FrameLog}': {e.Message}");
        }
        var engineOptions = new EngineOptions
        {
            DataFolder = options.DataDir,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
        };
        if (host != null)
        {
            engineOptions.TextMetrics = host;
            engineOptions.Audio = host;
            engineOptions.Clipboard = host;
        }
        else if (metrics != null)
        {
            engineOptions.TextMetrics = metrics;
        }
        var engine = new GameEngine(engineOptions);
        var run = new AppRun(engine, new DesktopSessionBus(), frameLog);
        try
        {
            var notifier = new DBusNotifier(run.SessionBus, Path.Combine(AppContext.BaseDirectory, "Assets", "Brand", "Icon.png"));
            var bridge = new DesktopJavaBridge(fileManager: new DBusFileManager(run.SessionBus), notifier: notifier, window: new HostWindow(run));
            notifier.Activated += bridge.RaiseWindow;
            var accessibility = new DBusAccessibilityStatus(run.SessionBus);
            var services = new DesktopServices(DesktopCameras.Create(options.Camera), new DesktopCameraPermission(options.CameraPermission), bridge, bridge)
            {
                Speech = new SpeechDispatcher(accessibility),
            };
            // Screen readers follow the focus over the accessibility bus when the desktop's accessibility is on.
            _ = accessibility.Reading.ContinueWith(_ => accessibility.IsOn ? run.AtSpi.StartAsync(run.SessionBus) : Task.FromResult(false), TaskScheduler.Default).Unwrap();
            if (host != null) run.Attach(host);
            app.Start(new DesktopContext(engine, () => run.Host, options, services));
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>What runs in the window: the engine, the session bus and the frame log, and the host once the window is there.</summary>
    internal sealed class AppRun(GameEngine engine, DesktopSessionBus sessionBus, FrameTimeLog? frameLog) : IDisposable
    {
        public GameEngine Engine { get; } = engine;
        public DesktopSessionBus SessionBus { get; } = sessionBus;
        public FrameTimeLog? FrameLog { get; } = frameLog;
        public AtSpiBridge AtSpi { get; } = new();
        /// <summary>Since the window took over: how long the app has run in it, for --quit-after.</summary>
        public Stopwatch Clock { get; } = new();
        public RaylibHost? Host { get; private set; }
        public bool Attached => Host != null;

        /// <summary>From now on the window measures, plays and holds the clipboard.</summary>
        public void Attach(RaylibHost host)
        {
            if (Host == host) return;
            Host = host;
            // An app started while the window opened counts its time from the window, or a slow window would leave it no frame.
            Clock.Restart();
            Engine.Services.TextMetrics = host;
            Engine.Services.Audio = host;
            Engine.Services.Clipboard = host;
        }

        public void Dispose()
        {
            Engine.Dispose();
            AtSpi.Dispose();
            SessionBus.Dispose();
            FrameLog?.Dispose();
        }
    }

    /// <summary>
    /// On a thread of its own (the thread pool is not running yet): reads the options, checks the
    /// files and the folder they name, starts the start-up profile in the data folder and makes
    /// the app; a bad value is a refusal (exit 2) and no app.
    /// </summary>
    /// <param name="starting">
    /// Given, the app is then started on the same thread, while the window opens, unless there is
    /// no display or no font (the window reports those); its result is null when it was not started.
    /// </param>
    private static Task<(DesktopOptions.ParseResult Parsed, string? Refusal, IDesktopApp? App)> StartPreparing(
        string[] args, Func<DesktopOptions, IDesktopApp> createApp, Task<(string Path, byte[] Data, TrueTypeInfo Info)> fontSearch, TaskCompletionSource<AppRun?>? starting)
    {
        var prepared = new TaskCompletionSource<(DesktopOptions.ParseResult, string?, IDesktopApp?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                var parsed = DesktopOptions.Parse(args, AppContext.BaseDirectory);
                if (parsed.Options is not { } options)
                {
                    prepared.SetResult((parsed, null, null));
                    return;
                }
                var refusal = CheckOutputs(options) ?? CheckDataFolder(options.DataDir);
                if (refusal != null)
                {
                    prepared.SetResult((parsed, refusal, null));
                    return;
                }
                StartJitProfile(options.DataDir);
                IDesktopApp app;
                try
                {
                    app = createApp(options);
                }
                catch (OptionException e)
                {
                    prepared.SetResult((parsed, e.Message, null));
                    return;
                }
                prepared.SetResult((parsed, null, app));
                if (starting != null) StartEarly(options, app, fontSearch, starting);
            }
            catch (Exception e)
            {
                prepared.TrySetException(e);
            }
            finally
            {
                starting?.TrySetResult(null);
            }
        })
        { IsBackground = true, Name = "Options" }.Start();
        return prepared.Task;
    }

    private static void StartEarly(DesktopOptions options, IDesktopApp app, Task<(string Path, byte[] Data, TrueTypeInfo Info)> fontSearch, TaskCompletionSource<AppRun?> starting)
    {
        if (!EarlyWindow.DisplayAnswers()) return;
        ((IAsyncResult)fontSearch).AsyncWaitHandle.WaitOne();
        if (!fontSearch.IsCompletedSuccessfully) return;
        try
        {
            starting.SetResult(StartApp(options, app, null, new FontMetrics(fontSearch.Result.Info)));
        }
        catch (Exception e)
        {
            starting.SetException(e);
        }
    }

    private static bool AsksForHelp(string[] args) =>
        args.Any(arg => arg is "-h" or "-?" || arg.Equals("--help", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Why a file the options ask for (frame log, screenshot) cannot be written, or null; checked
    /// before the window opens so a bad path is not found only when the run is over.
    /// </summary>
    public static string? CheckOutputs(DesktopOptions options)
    {
        // The first problem found is returned, so a bad frame log hides a bad screenshot path
        // until it is corrected.
        foreach (var (option, path) in new[] { ("--frame-log", options.FrameLog), ("--screenshot", options.Screenshot) })
        {
            if (path != null && CannotWrite(path) is { } reason)
            {
                return $"{option}: cannot write '{path}': {reason}";
            }
        }
        return null;
    }

    /// <summary>Makes the data folder (owner-only) before anything else needs it; why it cannot be, or null.</summary>
    private static string? CheckDataFolder(string folder)
    {
        try
        {
            Quorvi.Files.SafeFiles.CreateMissingFolders(folder);
            Quorvi.Files.OwnerOnly.EnsureFolder(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--data-dir: {Quorvi.Files.FileTrouble.Why(e)}; give a folder you may write to, or leave the option out to use {DesktopOptions.DefaultDataDirDescription()}.";
        }
    }

    private static string? CannotWrite(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"its folder '{folder}' cannot be made ({e.Message})";
        }
        // A pipe or a device would block the opening (or swallow the output): only a file will do.
        if (Quorvi.Files.SafeFiles.KindOf(path) is not (Quorvi.Files.FileKind.Regular or Quorvi.Files.FileKind.Missing) and var kind)
        {
            return $"it is {Quorvi.Files.SafeFiles.Describe(kind)}, not a file";
        }
        try
        {
            if (File.Exists(path))
            {
                // Opened for writing without changing it: the run replaces it at the end.
                using var existing = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                string probe = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.check");
                using var created = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return File.Exists(path) ? $"the file is not writable ({e.Message})" : $"the folder '{folder}' does not take new files";
        }
    }

    /// <summary>
    /// The methods the runtime had to compile during the last start (generic code ReadyToRun
    /// cannot hold) are recorded in the cache folder and compiled on other cores during the next
    /// one, while the window opens.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        jitProfileStarted = true;
        var folder = Path.Combine(dataDir, "cache");
        try
        {
            Quorvi.Files.OwnerOnly.EnsureFolder(folder);
            // The runtime writes the file on exit with the usual mode; like every file here it is the owner's alone.
            Quorvi.Files.OwnerOnly.TightenFile(Path.Combine(folder, JitProfileFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }

    public const string JitProfileFile = "startup.jitprofile";

    private static volatile bool jitProfileStarted;

    /// <summary>Names a file that gets the window's and the first frame's times on quitting, for the start-up benchmark.</summary>
    public const string StartupMarksVariable = "QUORVI_STARTUP_MARKS";

    // Stopwatch timestamps, the system's monotonic clock, so the process that started this one can subtract its own.
    private static void WriteStartupMarks(RaylibHost host)
    {
        if (Environment.GetEnvironmentVariable(StartupMarksVariable) is not { Length: > 0 } path) return;
        try
        {
            File.WriteAllText(path, FormattableString.Invariant($"{host.WindowOpenedAt} {host.FirstFrameShownAt}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the start-up marks to {path}: {e.Message}");
        }
    }

    /// <summary>The window the app's bridge raises and moves; nothing happens while it is still opening.</summary>
    private sealed class HostWindow(AppRun run) : IDesktopWindow
    {
        public void Raise() => run.Host?.RaiseWindow();

        public (int X, int Y) Position
        {
            get => run.Host?.WindowPosition ?? (0, 0);
            set => run.Host?.WindowPosition = value;
        }
    }

    /// <summary>
    /// Only reports; cleanup comes from the caller's using scopes as it returns this code.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine($"quorvi: {message}");
        return ExitFailure;
    }
}
