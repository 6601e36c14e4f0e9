/*
 * Checks the engine's frame loop through a headless host: time, drawing order, input, quitting and
 * the log. The tests change the engine's state, call Host.Step to run a frame and then read the
 * static Time, Screen and Application values, the host's last frame or the Trace left by the probe
 * components. A second class checks the seeded random numbers and needs no host.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.Tests;

public class FrameTests : EngineTest
{
    [Fact]
    public void Delta_time_is_capped_and_scaled_while_real_time_is_not()
    {
        // A one-second step is cut to a third of a second in all but the real time, which keeps
        // the full second.
        Host.Step(1.0f);
        Assert.Equal(1f / 3f, Time.DeltaTime, 1e-6f);
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(1f / 3f, Time.TimeSinceStart, 1e-6f);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 1e-6f);

        // The scale acts on DeltaTime alone: 0.1 s at half speed gives 0.05 scaled and 0.1
        // unscaled.
        Time.TimeScale = 0.5f;
        Host.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 1e-6f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(2, Time.FrameCount);

        // A negative or NaN step counts as no time, so the total stays at 1/3 + 0.05.
        Host.Step(-1f);
        Host.Step(float.NaN);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 3f + 0.05f, Time.TimeSinceStart, 1e-6f);
    }

    [Fact]
    public void Contributors_draw_by_order_then_hierarchy_and_the_frame_clears_black()
    {
        // Layout can ask for the screen before the first frame.
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        // Made first but drawn last: its order 5 outweighs its place in the hierarchy. Root and
        // child share order 0, so the parent comes first, and the disabled probe leaves no trace.
        var late = new GameObject("late").AddComponent<DrawProbe>();
        late.RenderOrder = 5;
        var root = new GameObject("root").AddComponent<DrawProbe>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<DrawProbe>();
        var first = new GameObject("first").AddComponent<DrawProbe>();
        first.RenderOrder = -1;
        var off = new GameObject("off").AddComponent<DrawProbe>();
        off.Enabled = false;

        Host.Step();
        Assert.Equal(["first.Draw", "root.Draw", "child.Draw", "late.Draw"], Trace.Take());
        Assert.Equal(Color.Black, Host.LastFrame!.ClearColor);
        Assert.Equal((1080, 1920), (Host.LastFrame.TargetWidth, Host.LastFrame.TargetHeight));

        // Root now stands after late in the hierarchy, yet late still draws last because the order
        // is compared first.
        root.GameObject.Transform.SetAsLastSibling();
        late.OnContribute = f => f.ClearColor = Color.Gray;
        Host.Step();
        Assert.Equal(["first.Draw", "root.Draw", "child.Draw", "late.Draw"], Trace.Take().Take(4));
        Assert.Equal(Color.Gray, Host.LastFrame.ClearColor);

        late.RenderOrder = 0;
        late.OnContribute = null;
        Host.Step();
        // Same order: the earlier object in the hierarchy first.
        Assert.Equal(["first.Draw", "late.Draw", "root.Draw", "child.Draw"], Trace.Take());
        // The gray set by a contributor held only for its own frame; each frame starts from black
        // again.
        Assert.Equal(Color.Black, Host.LastFrame.ClearColor);
    }

    [Fact]
    public void Input_is_seen_for_one_frame_and_then_cleared()
    {
        var seen = new List<string>();
        new GameObject("i").AddComponent<InputProbe>().Seen = seen;
        Host.PointerClick(new Vector2(100, 200));
        Host.TypeText("ğü");
        Host.PressKey(Key.Backspace);
        Host.Step();
        // The probe adds one entry per update, so five entries mean five updates: press, release,
        // text, key and one with nothing left over.
        Assert.Equal(
            ["down held 100,200", "up 100,200", "typed ğü", "key Backspace", "none"],
            seen);
    }

    private sealed class InputProbe : Component
    {
        public List<string> Seen { get; set; } = [];

        /// <summary>
        /// The branches exclude each other, so an update with several kinds of input would record
        /// only the first in this order.
        /// </summary>
        protected override void Update()
        {
            var p = Input.PointerPosition;
            string at = $"{p.X},{p.Y}";
            if (Input.GetPointerDown())
            {
                Seen.Add($"down{(Input.GetPointer() ? " held" : "")} {at}");
            }
            else if (Input.GetPointerUp())
            {
                Seen.Add($"up{(Input.GetPointer() ? " held" : "")} {at}");
            }
            else if (Input.TypedText.Length > 0)
            {
                Seen.Add($"typed {Input.TypedText}");
            }
            else if (Input.GetKeyDown(Key.Backspace))
            {
                Seen.Add("key Backspace");
            }
            else
            {
                Seen.Add("none");
            }
        }
    }

    [Fact]
    public void Quit_raises_quitting_once_and_close_requests_quit()
    {
        int quitting = 0;
        Application.Quitting += () => quitting++;
        Assert.False(Application.IsQuitting);
        // Quitting is asked for twice, by closing the window and by calling Quit, but the event
        // may be raised only once.
        Host.NextInput.CloseRequested = true;
        Host.Step();
        Application.Quit();
        Assert.True(Host.Engine.QuitRequested);
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void Log_lines_reach_the_capture_and_the_log_file()
    {
        using var capture = Log.Capture();
        Log.Info("Kullanıcı giriş yaptı");
        Log.Error("Bağlantı hatası");
        Assert.Equal([new LogLine(LogLevel.Info, "Kullanıcı giriş yaptı"), new LogLine(LogLevel.Error, "Bağlantı hatası")], capture.Lines);
        string file = Path.Combine(Host.DataFolder, "logs", "quorvi.log");
        Assert.True(Log.Flush());
        var text = File.ReadAllText(file);
        // INFO is followed by two spaces so that its text lines up with that of the longer ERROR.
        Assert.Contains("INFO  Kullanıcı giriş yaptı", text);
        Assert.Contains("ERROR Bağlantı hatası", text);
    }
}

/// <summary>
/// The generator's state is static, so the same seed gives the same sequence only if nothing else
/// draws in between.
/// </summary>
public class RandomNumbersTests
{
    [Fact]
    public void Seeded_sequence_repeats_and_stays_in_range()
    {
        RandomNumbers.InitState(7);
        var first = Enumerable.Range(0, 1000).Select(_ => RandomNumbers.Value).ToArray();
        RandomNumbers.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 1000).Select(_ => RandomNumbers.Value));
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        // Guards against a generator that stays in range but hardly varies.
        Assert.True(first.Max() > 0.9f && first.Min() < 0.1f);
        // The upper bound is excluded: Range(3, 5) gives 3 or 4, while the empty range 3 to 3
        // gives 3 instead of failing.
        Assert.All(Enumerable.Range(0, 100).Select(_ => RandomNumbers.Range(3, 5)), i => Assert.InRange(i, 3, 4));
        Assert.Equal(3, RandomNumbers.Range(3, 3));
    }
}
