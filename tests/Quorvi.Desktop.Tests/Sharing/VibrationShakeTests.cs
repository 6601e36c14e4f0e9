/*
 * Checks that a vibration request moves the desktop window from side to side and ends where it
 * began. MovingWindow records each position set, and the replaced delay records each wait.
 */
using Quorvi.App.Platform.Android;
using Quorvi.Desktop.Sharing;

namespace Quorvi.Desktop.Tests.Sharing;

public sealed class VibrationShakeTests
{
    private sealed class MovingWindow : IDesktopWindow
    {
        public List<(int X, int Y)> Moves { get; } = [];
        private (int X, int Y) position = (300, 200);

        public void Raise()
        {
        }

        public (int X, int Y) Position
        {
            get => position;
            set
            {
                position = value;
                Moves.Add(value);
            }
        }
    }

    [Theory]
    [InlineData(100, 4)]
    [InlineData(1, 2)]            // the shortest pulse still shows
    [InlineData(60_000, 16)]      // a long one is cut to the longest shake
    public async Task Vibrating_shakes_the_window_sideways_and_puts_it_back(long milliseconds, int steps)
    {
        var window = new MovingWindow();
        var waits = new List<TimeSpan>();
        // Completes at once, so even the 60,000 ms case runs without waiting.
        var bridge = new DesktopJavaBridge(window: window, delay: t =>
        {
            waits.Add(t);
            return Task.CompletedTask;
        });

        ((IVibrator)bridge.CurrentActivity.GetSystemService("vibrator")!).Vibrate(milliseconds);
        await Task.Yield();

        // One move per step, plus the one that puts the window back.
        Assert.Equal(steps + 1, window.Moves.Count);
        for (int i = 0; i < steps; i++)
        {
            // Even steps go 8 right of 300, odd steps 8 left; Y stays at 200.
            Assert.Equal((i % 2 == 0 ? 308 : 292, 200), window.Moves[i]);
        }
        Assert.Equal((300, 200), window.Moves[^1]);
        Assert.Equal(steps, waits.Count);
    }
}
