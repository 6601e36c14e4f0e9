/*
 * Checks the pulse animation of a page that starts as a black silhouette and turns white when the
 * pulse ends. Tests call the pulse, step the host in 0.02 s frames and read the horizontal scale
 * at chosen moments, while sounds are counted in the engine's play log. Times are measured from
 * the latest call, since a new call starts the pulse over.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class UIPulseAnimationTests : EffectTest
{
    private const float DT = 0.02f;

    private readonly GameObject page;

    public UIPulseAnimationTests()
    {
        page = CreateElement("Page", new Vector2(400f, 600f), Color.Black);
        Host.Step(DT);
    }

    private float ScaleX => page.Transform.LocalScale.X;

    private static int Plays(string clip) => AudioSource.PlayLog.Count(p => p.ClipName == clip);

    [Fact]
    public void A_pulse_waits_dips_grows_settles_and_then_shows_the_silhouette_in_colour()
    {
        var sound = Clip("pulse");
        var pulse = AddEffect<UIPulseAnimation>(page, p => p.pulseSound = sound);
        var image = page.GetComponent<Image>()!;

        pulse.PlayPulseAnimation();
        // The sound starts with the call and does not wait for the initial delay.
        Assert.Equal(1, Plays("pulse"));

        Host.StepSeconds(0.08f, DT);
        // Still inside the delay, so the scale has not moved.
        Assert.Equal(1f, ScaleX);
        Host.StepSeconds(0.26f, DT);   // 0.34 s
        Near(0.9f, ScaleX);
        Host.StepSeconds(0.24f, DT);   // 0.58 s
        Near(1.2f, ScaleX);
        Host.StepSeconds(0.28f, DT);   // 0.86 s: nearly done, still a silhouette
        Assert.InRange(ScaleX, 1f, 1.05f);
        Assert.Equal(Color.Black, image.Color);
        Host.StepSeconds(0.06f, DT);   // 0.92 s
        Assert.Equal(Vector3.One, page.Transform.LocalScale);
        // The colour changes only at the end: it was still black at 0.86 s and is white by 0.92 s.
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(1, Plays("pulse"));
    }

    [Fact]
    public void A_second_request_plays_the_sound_again_and_restarts_the_pulse()
    {
        var sound = Clip("pulse");
        var pulse = AddEffect<UIPulseAnimation>(page, p => p.pulseSound = sound);

        pulse.PlayPulseAnimation();
        Host.StepSeconds(0.06f, DT);
        pulse.PlayPulseAnimation();
        Assert.Equal(2, Plays("pulse"));

        // Timed from the second call: the first pulse would already be past its dip here.
        Host.StepSeconds(0.34f, DT);
        Near(0.9f, ScaleX);
        Host.StepSeconds(0.24f, DT);
        Near(1.2f, ScaleX);
    }

    [Fact]
    public void A_designer_curve_is_used_unchanged_and_a_missing_image_or_sound_is_skipped()
    {
        var plain = CreateElement("Plain", new Vector2(100f, 100f));
        // The curve multiplies this designed scale, so the page's scale of 1 would not tell
        // multiplying from replacing.
        plain.Transform.LocalScale = Uniform(2f);
        var pulse = AddEffect<UIPulseAnimation>(plain, p =>
        {
            p.initialDelay = 0f;
            p.pulseDuration = 1f;
            p.scaleCurve = Curve.Linear(0f, 1f, 1f, 3f);
        });

        pulse.PlayPulseAnimation();
        // Even a zero delay resumes a frame later; the curve is read before the frame's time is added.
        Host.StepSeconds(0.5f, DT);
        // The first animated frame reads the curve at 0, so the 25th reads it at 24 × 0.02 = 0.48.
        // The curve gives 1 + 2 × 0.48 = 1.96, and twice that is 3.92.
        Near(2f * (1f + 2f * 0.48f), plain.Transform.LocalScale.X);
        Host.StepSeconds(0.6f, DT);

        // After 1.1 s the pulse is over and the designed scale is back, although the curve ends at
        // 3, which would give 6.
        Assert.Equal(Uniform(2f), plain.Transform.LocalScale);
        Assert.Empty(AudioSource.PlayLog);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void An_inactive_element_neither_pulses_nor_sounds()
    {
        var pulse = AddEffect<UIPulseAnimation>(page, p => p.pulseSound = Clip("pulse"));
        // Hidden only after the effect was added, so its creation hook has already run when the
        // pulse is requested.
        page.SetActive(false);

        pulse.PlayPulseAnimation();
        Host.StepSeconds(1f, DT);

        Assert.Empty(AudioSource.PlayLog);
        // The silhouette remains, so the refused request did not jump to the end state either.
        Assert.Equal(Color.Black, page.GetComponent<Image>()!.Color);
        // The request is dropped quietly, with no warning or error about the inactive element.
        Assert.Empty(Log.Lines);
    }
}
