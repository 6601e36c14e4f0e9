/*
 * Checks the fade-and-grow reveal and the scale animation that runs on enabling, both on one white
 * panel. Frames last 0.1 s and the default durations are 0.5 s, so a frame is a fifth of the way
 * and the expected values can be worked out by hand. Values read before the first step show what
 * creation, enabling or a direct call does at once.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class RevealAndScaleTests : EffectTest
{
    private const float DT = 0.1f;

    private readonly GameObject panel;

    public RevealAndScaleTests()
    {
        panel = CreateElement("Panel", new Vector2(500f, 300f), Color.White);
    }

    /// <summary>
    /// Throws when the panel has no CanvasGroup, so reading it also requires that the group exists.
    /// </summary>
    private float Alpha => panel.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_reveal_on_start_hides_at_creation_then_fades_and_grows_linearly()
    {
        AddEffect<UIReveal>(panel, r =>
        {
            r.animateScale = true;
            r.initialScale = Uniform(0.5f);
        });

        // The panel had no group, so the reveal added this one itself.
        Assert.Single(panel.GetComponents<CanvasGroup>());
        // No frame has run yet: the panel is already hidden before it could be drawn in full.
        Assert.Equal(0f, Alpha);
        Assert.Equal(Uniform(0.5f), panel.Transform.LocalScale);

        Host.Step(DT);   // the first frame already shows one frame's progress
        Near(0.2f, Alpha);
        // Scale runs from 0.5 to 1, so progress 0.2 gives 0.5 + 0.5 × 0.2 = 0.6, and progress 0.6
        // gives 0.8.
        Near(Uniform(0.6f), panel.Transform.LocalScale);
        Host.StepFrames(2, DT);
        Near(0.6f, Alpha);
        Near(Uniform(0.8f), panel.Transform.LocalScale);
        Host.StepFrames(3, DT);
        // Six frames make 0.6 s, past the end, so the exact values show that progress stops at 1.
        Assert.Equal(1f, Alpha);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void Without_reveal_on_start_the_element_stays_as_designed_until_asked()
    {
        // Added before the effect, which must reuse this group instead of adding a second.
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.7f;
        panel.Transform.LocalScale = Uniform(2f);
        var reveal = AddEffect<UIReveal>(panel, r => r.revealOnStart = false);

        Host.StepFrames(5, DT);
        Assert.Single(panel.GetComponents<CanvasGroup>());
        Assert.Equal(0.7f, Alpha);
        Assert.Equal(Uniform(2f), panel.Transform.LocalScale);

        reveal.Reveal();
        // The call takes the first step itself. The fade starts from 0 and not from the designed
        // 0.7, so alpha is 0.1 / 0.5 = 0.2.
        Near(0.2f, Alpha);
        Host.StepFrames(5, DT);
        Assert.Equal(1f, Alpha);
        Assert.Equal(Uniform(2f), panel.Transform.LocalScale);
    }

    [Fact]
    public void A_reveal_of_zero_duration_shows_the_element_fully_at_its_first_step()
    {
        AddEffect<UIReveal>(panel, r =>
        {
            r.duration = 0f;
            r.animateScale = true;
        });
        // The initial scale defaults to zero, so the panel begins invisible even though the
        // duration is zero.
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        Host.Step(DT);

        Assert.Equal(1f, Alpha);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Scale_on_enable_eases_from_start_to_target_each_time_it_is_shown()
    {
        // Hidden before the effect is added, so that the later SetActive(true) is what starts the
        // animation.
        panel.SetActive(false);
        AddEffect<ScaleOnEnable>(panel, s =>
        {
            s.startScale = Uniform(0.2f);
            s.targetScale = Uniform(1.2f);
        });

        panel.SetActive(true);
        Assert.Equal(Uniform(0.2f), panel.Transform.LocalScale);
        Host.Step(DT);   // 0.1 of 0.5 s: eased 0.104
        // The default curve matches 3t² - 2t³: at t = 0.2 it gives 0.12 - 0.016 = 0.104. Start and
        // target lie 1.0 apart, so the eased value is simply added to 0.2.
        Near(Uniform(0.2f + 0.104f), panel.Transform.LocalScale);
        Host.StepFrames(2, DT);   // 0.6 of the way: eased 0.648
        Near(Uniform(0.2f + 0.648f), panel.Transform.LocalScale);

        // Hiding freezes it; showing again starts over.
        panel.SetActive(false);
        Host.StepFrames(10, DT);
        Near(Uniform(0.848f), panel.Transform.LocalScale);
        panel.SetActive(true);
        Assert.Equal(Uniform(0.2f), panel.Transform.LocalScale);
        Host.StepFrames(5, DT);
        Assert.Equal(Uniform(1.2f), panel.Transform.LocalScale);
        Host.StepFrames(5, DT);
        Assert.Equal(Uniform(1.2f), panel.Transform.LocalScale);
    }

    /// <summary>
    /// The first curve ends at 2, the second starts at -1 and peaks at 1.5, and the third is
    /// ordinary but is played with zero duration.
    /// </summary>
    public static TheoryData<float, Curve> OvershootCases => new()
    {
        { 0.5f, Curve.EaseInOut(0f, 0f, 0.5f, 2f) },
        { 0.5f, new Curve(new Keyframe(0f, -1f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f)) },
        { 0f, Curve.EaseInOut(0f, 0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(OvershootCases))]
    public void Scale_on_enable_stays_between_start_and_target_and_ends_exactly_on_target(float duration, Curve curve)
    {
        panel.SetActive(false);
        AddEffect<ScaleOnEnable>(panel, s =>
        {
            s.scaleDuration = duration;
            s.scaleCurve = curve;
        });

        panel.SetActive(true);
        if (duration == 0f)
        {
            // A zero duration reaches the target inside SetActive, before any frame.
            Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        }
        // Checks before each step, so the scale set on enabling is included. Eight frames are 0.8
        // s, beyond the 0.5 s duration.
        for (int i = 0; i < 8; i++)
        {
            Assert.InRange(panel.Transform.LocalScale.X, 0f, 1f);
            Host.Step(DT);
        }

        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }
}
