/*
 * Covers the window that opens hidden before its host exists: the host takes it over and shows it,
 * or it closes when its own using block ends. Some tests build the host directly through OpenHost,
 * others go through DesktopProgram.Run with openWindowEarly set and watch a RecordingApp. They
 * share process-wide state, namely Raylib's one window, the DISPLAY variable and the console
 * writers, so a test that changes the display or the console puts it back in a finally block.
 * Several end by opening a plain host, which must succeed if nothing was left behind.
 */
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>The window opened hidden while the settings are read: shown by its host, or closed unseen.</summary>
public sealed class EarlyWindowTests : WindowTest
{
    /// <summary>
    /// Without a window the host opens its own. The 320 by 480 size is what the first test expects
    /// the shown window to take.
    /// </summary>
    private static RaylibHost OpenHost(EarlyWindow? window = null, Task<(string, byte[], TrueTypeInfo)>? fonts = null) =>
        new(new RaylibHostOptions { Width = 320, Height = 480, EnableAudio = false, Title = "early window test", Window = window, FontSearch = fonts });

    [Fact]
    public void The_host_shows_the_hidden_window_at_its_own_size_and_draws_into_it_then_frees_the_process_for_another()
    {
        using (var early = EarlyWindow.Open("Quorvi"))
        {
            Assert.True(Raylib.IsWindowReady());
            Assert.True(Raylib.IsWindowHidden());
            // Declared inside the block, so the host is disposed before the early window; only
            // after both does the test expect no window.
            using var host = OpenHost(early);
            Assert.False(Raylib.IsWindowHidden());
            Assert.True(Raylib.IsWindowState(ConfigFlags.ResizableWindow));
            Assert.Equal((320, 480), (host.Width, host.Height));
            // A window can be handed to one host only, so a second host given the same one must
            // throw.
            Assert.Throws<InvalidOperationException>(() => OpenHost(early));

            host.BeginFrame();
            var frame = new RenderFrame { ClearColor = Color.FromBytes(200, 40, 10), TargetWidth = host.Width, TargetHeight = host.Height };
            host.Render(frame);
            host.Present();
            // The frame carries nothing but its clear colour, so the middle pixel of the 320 by
            // 480 window must read back as 200, 40, 10 with alpha 255.
            Assert.Equal([200, 40, 10, 255], host.ReadPixels(160, 240, 1, 1));
            Assert.True(host.WindowOpenedAt > 0 && host.FirstFrameShownAt > host.WindowOpenedAt);
        }
        Assert.False(Raylib.IsWindowReady());
        using var next = OpenHost();
        Assert.True(Raylib.IsWindowReady());
    }

    [Fact]
    public void A_failed_font_search_is_reported_before_the_window_shows_and_the_unused_window_closes()
    {
        // The new GUID in the path means no such file exists. StartFind does not throw here; the
        // failure stays in the task until the host constructor reads it.
        var failed = FontLocator.StartFind(Path.Combine(Path.GetTempPath(), $"quorvi-gone-{Guid.NewGuid():N}.ttf"));
        using (var early = EarlyWindow.Open("Quorvi"))
        {
            var error = Assert.Throws<FontNotFoundException>(() => OpenHost(early, failed));
            Assert.Contains("does not exist", error.Message);
            // A host that fails must leave the window as it got it, open and hidden, because the
            // using block still owns it and closes it.
            Assert.True(Raylib.IsWindowReady() && Raylib.IsWindowHidden(), "the window was shown or closed by the failed host");
        }
        Assert.False(Raylib.IsWindowReady());
        using var host = OpenHost();
    }

    [Fact]
    public void Without_a_display_the_reason_reaches_the_host_and_a_window_opens_once_there_is_one()
    {
        // Opening the early window without a display must not throw. The reason is kept and comes
        // out of the host constructor as a HostStartException.
        SetDisplay(null);
        try
        {
            using var early = EarlyWindow.Open("Quorvi");
            Assert.False(Raylib.IsWindowReady());
            var error = Assert.Throws<HostStartException>(() => OpenHost(early));
            Assert.StartsWith("No display to open the window on", error.Message);
        }
        finally
        {
            // Must run before the last host opens, which needs the display again.
            SetDisplay(Display);
        }
        using var host = OpenHost();
    }

    [Fact]
    public void Text_measured_before_the_window_opens_is_measured_as_the_window_measures_it()
    {
        // Both sides get the same font data, so a difference can only come from the measuring. The
        // metrics are built from the font info alone, before any window exists.
        var (path, data, info) = FontLocator.Find();
        var early = new FontMetrics(info);
        using var host = new RaylibHost(new RaylibHostOptions { Width = 200, Height = 300, EnableAudio = false, FontSearch = Task.FromResult((path, data, info)) });
        foreach (var (text, size) in new[] { ("Koleksiyonun", 52f), ("İĞÜŞÖÇ ığüşöç", 28f), ("Scan your dolls", 96f), ("", 40f) })
        {
            // No tolerance is given, so the widths must be equal to the last bit, for Turkish
            // letters and the empty string too.
            Assert.Equal(host.MeasureWidth(text, size), early.MeasureWidth(text, size));
            Assert.Equal(host.LineHeight(size), early.LineHeight(size));
        }
    }

    [Fact]
    public void Without_a_display_the_program_fails_before_the_app_starts()
    {
        var app = new RecordingApp();
        var error = new StringWriter();
        var oldError = Console.Error;
        SetDisplay(null);
        Console.SetError(error);
        int code;
        try
        {
            code = DesktopProgram.Run(["--data-dir", Path.Combine(Path.GetTempPath(), $"quorvi-nodisplay-{Guid.NewGuid():N}")], _ => app, openWindowEarly: true);
        }
        finally
        {
            Console.SetError(oldError);
            SetDisplay(Display);
        }
        Assert.Equal(DesktopProgram.ExitFailure, code);
        Assert.StartsWith("quorvi: No display to open the window on", error.ToString());
        // The app was created, since it is disposed, but Start was not reached: a run that fails
        // on the window still has to dispose its app.
        Assert.False(app.Started);
        Assert.True(app.Disposed);
    }

    [Fact]
    public void The_app_starts_while_the_window_opens_and_then_runs_its_frames_in_it()
    {
        var app = new RecordingApp();
        var data = Path.Combine(Path.GetTempPath(), $"quorvi-early-{Guid.NewGuid():N}");
        try
        {
            // The quit option ends the run after 0.3 seconds, which leaves time for at least one
            // frame.
            int code = DesktopProgram.Run(["--data-dir", data, "--quit-after", "0.3"], _ => app, openWindowEarly: true);
            Assert.Equal(DesktopProgram.ExitOk, code);
        }
        finally
        {
            // Delete throws when the folder is missing, so this also needs the run to have created
            // its data folder.
            Directory.Delete(data, recursive: true);
        }
        Assert.True(app.Started);
        // The context had no host when Start ran, which shows that the app did not wait for the
        // window.
        Assert.False(app.HadWindowAtStart);
        Assert.True(app.FramesSeen > 0, "no frame ran after the early start");
        Assert.True(app.Disposed);
        Assert.False(Raylib.IsWindowReady());
    }

    /// <summary>
    /// Keeps what happened to the app in plain properties, so a test can still read them after Run
    /// has returned and disposed it.
    /// </summary>
    private sealed class RecordingApp : IDesktopApp, IDisposable
    {
        public bool Started { get; private set; }
        public bool Disposed { get; private set; }
        public bool HadWindowAtStart { get; private set; }
        /// <summary>
        /// Stays 0 when Start never ran, because the counter is only created there.
        /// </summary>
        public int FramesSeen => counter?.Frames ?? 0;
        private FrameCounter? counter;

        public void Start(DesktopContext context)
        {
            Started = true;
            HadWindowAtStart = context.Host != null;
            // The engine calls Update on the component, so a count above zero proves that frames
            // ran with what Start had built.
            var holder = new GameObject("Frame counter");
            counter = holder.AddComponent<FrameCounter>();
        }

        private sealed class FrameCounter : Component
        {
            public int Frames { get; private set; }

            protected override void Update() => Frames++;
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The word "later" is not a number of seconds, so that row exits with 2; help exits with 0. A
    /// null value means the option is passed alone.
    /// </summary>
    [Theory]
    [InlineData("--quit-after", "later", 2)]
    [InlineData("--help", null, 0)]
    public void Bad_options_or_help_leave_no_window_behind(string option, string? value, int exitCode)
    {
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(TextWriter.Null);
        Console.SetOut(TextWriter.Null);
        int code;
        try
        {
            // Neither row should get as far as creating an app, so the factory throws if it is
            // called.
            code = DesktopProgram.Run(value == null ? [option] : [option, value], _ => throw new InvalidOperationException("no app"), openWindowEarly: true);
        }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }
        Assert.Equal(exitCode, code);
        Assert.False(Raylib.IsWindowReady());
        using var host = OpenHost();
    }
}
