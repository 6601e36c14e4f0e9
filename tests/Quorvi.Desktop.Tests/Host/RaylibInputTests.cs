using System.Diagnostics;
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>
/// Real X input (sent with xdotool) reaches the frame input as the engine expects it. The window
/// opens on a private display, so windows of tests running alongside cannot take the input.
/// </summary>
public sealed class RaylibInputTests : WindowTest
{
    [Fact]
    public void Quick_clicks_typed_unicode_and_keys_arrive()
    {
        using var test = new InputWindow(this);
        var (host, inputs, window) = (test.Host, test.Inputs, test.Id);
        void Pump(int frames) => test.Pump(frames);
        // A click whose press and release reach the window together, as touchpad taps do.
        var clicking = Task.Run(() => XDoTool("mousemove", "--window", window, "50", "60", "click", "1"));
        PumpUntil(clicking);
        Pump(5);
        var typing = Task.Run(() =>
        {
            XDoTool("windowfocus", "--sync", window);
            // Letters outside the keymap make xdotool remap keys; typing slowly keeps that reliable.
            XDoTool("type", "--delay", "200", "--window", window, "aşİ");
            return XDoTool("key", "--window", window, "BackSpace", "Tab");
        });
        PumpUntil(typing);
        // On a busy machine the X server may hand over the last events a little after xdotool returns.
        var settle = Stopwatch.StartNew();
        do Pump(5);
        while (settle.Elapsed < TimeSpan.FromSeconds(3) && !inputs.Any(i => i.KeysPressed.Contains(Key.Tab)));

        var presses = inputs.FindIndex(i => i.PointerPressed);
        var releases = inputs.FindIndex(i => i.PointerReleased);
        // A window of another test on this display would take the click: name the one under the pointer.
        if (presses < 0) Assert.Fail($"the click was not seen; under the pointer: {XDoTool("getmouselocation", "--shell").Split('\n').FirstOrDefault(l => l.StartsWith("WINDOW=", StringComparison.Ordinal))}, the test's window: {window}");
        Assert.True(releases > presses, "the release must come in a later frame than the press");
        Assert.Single(inputs, i => i.PointerPressed);
        Assert.Equal(new Vector2(50, 60), inputs[presses].PointerPosition);
        Assert.Equal("aşİ", string.Concat(inputs.Select(i => i.TypedText)));
        Assert.Equal([Key.Backspace, Key.Tab], inputs.SelectMany(i => i.KeysPressed).ToArray());

        host.SetText("Kopyalanan metin: ğüşıöç İ");
        Assert.Equal("Kopyalanan metin: ğüşıöç İ", host.GetText());

        void PumpUntil(Task task)
        {
            var clock = Stopwatch.StartNew();
            while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10)) Pump(1);
            task.GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void Presses_between_two_frames_all_count_and_ctrl_a_asks_to_select_all()
    {
        using var test = new InputWindow(this);
        var (inputs, window) = (test.Inputs, test.Id);
        void Pump(int frames) => test.Pump(frames);
        XDoTool("windowfocus", "--sync", window);
        // Sent while no frame runs, so all of them wait for the same frame, as fast typing does.
        XDoTool(["key", "--delay", "5", "--window", window, .. Enumerable.Repeat("BackSpace", 10)]);
        Pump(10);
        Assert.Equal(10, inputs.Sum(i => i.KeysPressed.Count(k => k == Key.Backspace)));

        XDoTool("key", "--window", window, "ctrl+a");
        Pump(10);
        Assert.Single(inputs, i => i.SelectAllRequested);
    }

    /// <summary>A small window of the test's own, found by its title, keeping every frame's input.</summary>
    private sealed class InputWindow : IDisposable
    {
        private readonly RenderFrame frame = new();

        public InputWindow(RaylibInputTests test)
        {
            var title = $"input test {Guid.NewGuid():N}";
            Host = new RaylibHost(new RaylibHostOptions { Width = 320, Height = 480, EnableAudio = false, Title = title });
            Pump(5);
            Id = test.XDoTool("search", "--name", title).Trim().Split('\n')[0];
        }

        public RaylibHost Host { get; }

        public List<FrameInput> Inputs { get; } = [];

        /// <summary>The window's X id.</summary>
        public string Id { get; }

        public void Pump(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Inputs.Add(Host.BeginFrame());
                Host.Render(frame);
                Host.Present();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    private string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
