using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>The window opened hidden while the settings are read: shown by its host, or closed unseen.</summary>
public sealed class EarlyWindowTests : WindowTest
{
    private static RaylibHost OpenHost(EarlyWindow? window = null, Task<(string, byte[], TrueTypeInfo)>? fonts = null) =>
        new(new RaylibHostOptions { Width = 320, Height = 480, EnableAudio = false, Title = "early window test", Window = window, FontSearch = fonts });

    [Fact]
    public void The_host_shows_the_hidden_window_at_its_own_size_and_draws_into_it_then_frees_the_process_for_another()
    {
        using (var early = EarlyWindow.Open("Quorvi"))
        {
            Assert.True(Raylib.IsWindowReady());
            Assert.True(Raylib.IsWindowHidden());
            using var host = OpenHost(early);
            Assert.False(Raylib.IsWindowHidden());
            Assert.True(Raylib.IsWindowState(ConfigFlags.ResizableWindow));
            Assert.Equal((320, 480), (host.Width, host.Height));
            Assert.Throws<InvalidOperationException>(() => OpenHost(early));

            host.BeginFrame();
            var frame = new RenderFrame { ClearColor = Color.FromBytes(200, 40, 10), TargetWidth = host.Width, TargetHeight = host.Height };
            host.Render(frame);
            host.Present();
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
        var failed = FontLocator.StartFind(Path.Combine(Path.GetTempPath(), $"quorvi-gone-{Guid.NewGuid():N}.ttf"));
        using (var early = EarlyWindow.Open("Quorvi"))
        {
            var error = Assert.Throws<FontNotFoundException>(() => OpenHost(early, failed));
            Assert.Contains("does not exist", error.Message);
            Assert.True(Raylib.IsWindowReady() && Raylib.IsWindowHidden(), "the window was shown or closed by the failed host");
        }
        Assert.False(Raylib.IsWindowReady());
        using var host = OpenHost();
    }

    [Fact]
    public void Without_a_display_the_reason_reaches_the_host_and_a_window_opens_once_there_is_one()
    {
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
            SetDisplay(Display);
        }
        using var host = OpenHost();
    }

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
