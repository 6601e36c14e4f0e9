/*
 * Follows the loading bar through the moment when start-up ends and the growing fill gives way to
 * the moving segment. It steps frames of 1/60 s and compares the segment's left edge and width
 * with the fill's last state, then checks that the segment reaches its own width and moves on
 * without a jump. Positions are measured from the centre of a track 720 wide, so its left end is
 * at -360.
 */
using Quorvi.App.Tests.Support;
using Quorvi.Cloud;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Shell;

public sealed class LoadingBarTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EmbeddedBackend store = AppHarness.MemoryBackend();

    public void Dispose()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    [Fact]
    public void When_start_up_ends_the_segment_takes_over_where_the_fill_stands_and_narrows_into_its_glide()
    {
        using var app = new AppHarness(folder.Path, store);
        var started = AppBootstrap.Start(app.Platform);
        var fill = started.App.progressImage!;
        app.StepUntil(() => !started.App.IsInitializing, "start-up ends");
        // Turns the fraction into a width on the track: a fill of 0.5 covers 360.
        float filled = fill.FillAmount * 720f;
        Assert.InRange(filled, 1f, 719f);

        app.Host.Step(1f / 60f);
        var segment = (RectTransform)GameObject.Find(Screens.LoadingOverlayLayout.SWEEP_NAME)!.Transform;
        // The first frame of the segment looks like the fill's last: same left edge, about the same width.
        Assert.Equal(-360f, segment.AnchoredPosition.X - segment.SizeDelta.X / 2, 0.5f);
        Assert.InRange(segment.SizeDelta.X, filled - 8f, filled + 8f);

        var lefts = new List<float>();
        // At most 30 frames, half a second; stops early if the overlay goes, as the segment is
        // then no longer shown.
        for (int i = 0; i < 30 && started.LoadingScreen.ActiveSelf; i++)
        {
            app.Host.Step(1f / 60f);
            lefts.Add(segment.AnchoredPosition.X - segment.SizeDelta.X / 2);
        }

        // Then its own width, gliding from the track's left end without a jump.
        Assert.Equal(220f, segment.SizeDelta.X);
        // The bound applies to each frame and in both directions, so a jump back fails as well.
        for (int i = 1; i < lefts.Count; i++) Assert.InRange(lefts[i] - lefts[i - 1], -30f, 30f);
        Assert.True(lefts[^1] > -359f, "the segment glides on");
    }
}
