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
    public static int Run(string[] args, Func<DesktopOptions, IDesktopApp> createApp)
    {
        // The font search starts a program of its own: it runs while the options are read.
        var fontSearch = FontLocator.StartFind();
        var parsed = DesktopOptions.Parse(args, AppContext.BaseDirectory);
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
        if (CheckOutputs(parsed.Options!) is { } unwritable)
        {
            Console.Error.WriteLine($"quorvi: {unwritable}");
            return ExitUsage;
        }
        if (CheckDataFolder(parsed.Options!.DataDir) is { } unusable)
        {
            Console.Error.WriteLine($"quorvi: {unusable}");
            return ExitUsage;
        }
        IDesktopApp app;
        try
        {
            app = createApp(parsed.Options!);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"quorvi: {e.Message}");
            return ExitUsage;
        }
        try
        {
            return RunWindow(parsed.Options!, app, fontSearch);
        }
        finally
        {
            (app as IDisposable)?.Dispose();
        }
    }

    /// <summary>Opens the window, starts <paramref name="app"/> in a new engine and drives frames until it quits.</summary>
    /// <param name="fontSearch">The font search, when already started; the host searches itself when null.</param>
    public static int RunWindow(DesktopOptions options, IDesktopApp app, Task<(string Path, byte[] Data, TrueTypeInfo Info)>? fontSearch = null)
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
            new Thread(() => StartJitProfile(options.DataDir)) { IsBackground = true, Name = "Start-up profile" }.Start();
            host = new RaylibHost(new RaylibHostOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                ScaleToDisplay = !options.WindowSizeGiven,
                Title = "Quorvi",
                FontSearch = fontSearch,
            });
        }
        catch (Exception e) when (e is FontNotFoundException or HostStartException)
        {
            return Fail(e.Message);
        }

        using (host)
        {
            using var engine = new GameEngine(new EngineOptions
            {
                TextMetrics = host,
                Audio = host,
                Clipboard = host,
                DataFolder = options.DataDir,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "Assets"),
            });
            var clock = Stopwatch.StartNew();
            using var sessionBus = new DesktopSessionBus();
            using var atSpi = new AtSpiBridge();
            FrameTimeLog? opened = null;
            try
            {
                opened = options.FrameLog != null ? new FrameTimeLog(options.FrameLog) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"cannot write the frame log '{options.FrameLog}': {e.Message}");
            }
            using var frameLog = opened;
            try
            {
                var notifier = new DBusNotifier(sessionBus, Path.Combine(AppContext.BaseDirectory, "Assets", "Brand", "Icon.png"));
                var bridge = new DesktopJavaBridge(fileManager: new DBusFileManager(sessionBus), notifier: notifier, window: new HostWindow(host));
                notifier.Activated += bridge.RaiseWindow;
                var accessibility = new DBusAccessibilityStatus(sessionBus);
                var services = new DesktopServices(DesktopCameras.Create(options.Camera), new DesktopCameraPermission(options.CameraPermission), bridge, bridge)
                {
                    Speech = new SpeechDispatcher(accessibility),
                };
                // Screen readers follow the focus over the accessibility bus when the desktop's accessibility is on.
                _ = accessibility.Reading.ContinueWith(_ => accessibility.IsOn ? atSpi.StartAsync(sessionBus) : Task.FromResult(false), TaskScheduler.Default).Unwrap();
                app.Start(new DesktopContext(engine, host, options, services));
                var quitting = false;
                var steps = options.Steps is { } script ? new ScriptedSteps(script) : null;
                host.Run(
                    (delta, input) =>
                    {
                        var started = Stopwatch.GetTimestamp();
                        // The script's waits count the frame time the app sees, capped as the engine caps it.
                        steps?.Apply(Math.Min(delta, engine.MaximumDeltaTime), input);
                        engine.RunFrame(delta, input, host);
                        if (atSpi.BusName != null) atSpi.Track(AccessibleFocus.Describe(AccessibleFocus.Current));
                        frameLog?.Record(delta, Stopwatch.GetElapsedTime(started));
                    },
                    stop: () =>
                    {
                        if (!quitting && options.QuitAfter is { } limit && clock.Elapsed >= limit)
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
            Log.Info($"Quit after {host.FramesRendered} frames in {clock.Elapsed.TotalSeconds:0.0} s; drawing took {host.RenderTime.TotalMilliseconds / frames:0.00} ms a frame");

            if (options.Screenshot != null && !host.SaveScreenshot(options.Screenshot, out var problem))
            {
                return Fail($"cannot write the screenshot '{options.Screenshot}': {problem}");
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// Why a file the options ask for (frame log, screenshot) cannot be written, or null; checked
    /// before the window opens so a bad path is not found only when the run is over.
    /// </summary>
    public static string? CheckOutputs(DesktopOptions options)
    {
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

    private sealed class HostWindow(RaylibHost host) : IDesktopWindow
    {
        public void Raise() => host.RaiseWindow();

        public (int X, int Y) Position
        {
            get => host.WindowPosition;
            set => host.WindowPosition = value;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"quorvi: {message}");
        return ExitFailure;
    }
}
