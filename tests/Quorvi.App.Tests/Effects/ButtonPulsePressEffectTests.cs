/*
 * Checks frame by frame how a button's scale and tint move through the idle pulse, the press and
 * the release. The constructor makes a button with an image, AddPulse attaches the effect with
 * optional settings, and the tests step the host and compare scale and colour with values worked
 * out from the curve. Pulse and press drive the same scale and colour, so several tests watch the
 * moment one hands over to the other, or is cut short.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class ButtonPulsePressEffectTests : EffectTest
{
    /// <summary>
    /// With this step half a pulse cycle of one second takes 20 frames and the 0.1 s press takes 4,
    /// which explains the frame counts below.
    /// </summary>
    private const float DT = 0.025f;
    /// <summary>
    /// Red lies above the pressed value of 0.8 and green and blue below it, so a press has to move
    /// channels in both directions.
    /// </summary>
    private static readonly Color Original = new(1f, 0.5f, 0.5f, 1f);
    private static readonly Color Pressed = new(0.8f, 0.8f, 0.8f, 1f);
    private static readonly Vector2 Outside = new(5f, 5f);

    private readonly GameObject button;
    private readonly Image image;

    public ButtonPulsePressEffectTests()
    {
        button = CreateElement("Button", new Vector2(300f, 120f), Original);
        image = button.GetComponent<Image>()!;
        // Gives the engine a previous frame of exactly DT. An effect's first step runs while it is
        // being enabled and uses that delta time.
        Host.Step(DT);
    }

    private Vector2 Centre => Canvas.ScreenCenterOf((RectTransform)button.Transform);

    private float ScaleX => button.Transform.LocalScale.X;

    private ButtonPulsePressEffect AddPulse(Action<ButtonPulsePressEffect>? setUp = null) => AddEffect(button, setUp);

    // Steps frames and returns the largest scale seen and the frame it was seen in (1-based).
    private (float Max, int Frame) PeakOver(int frames)
    {
        (float max, int frame) = (float.MinValue, 0);
        for (int i = 1; i <= frames; i++)
        {
            Host.Step(DT);
            // The strict comparison keeps the earliest frame when the same peak is seen more than
            // once.
            if (ScaleX > max) (max, frame) = (ScaleX, i);
        }
        return (max, frame);
    }

    [Fact]
    public void The_idle_pulse_grows_to_its_peak_at_half_a_cycle_along_the_eased_triangle()
    {
        var effect = AddPulse();
        Assert.True(effect.IsPulsing);

        // The first step ran inside the enabling, with the previous frame's delta time: 0.025 s in.
        Host.StepFrames(9, DT);   // 0.25 s: phase 0.5, eased 0.5
        // Nine frames plus the step made on enabling are 10 times 0.025 s, a quarter of the cycle.
        Near(1.025f, ScaleX);
        Host.StepFrames(10, DT);  // 0.5 s: the peak
        Near(1.05f, ScaleX);
        Host.StepFrames(5, DT);   // 0.625 s: phase 0.75, eased 0.84375
        // After the peak the phase falls again, so 0.625 s gives 2 * (1 - 0.625) = 0.75. The
        // easing 3p² - 2p³ turns that into 1.6875 - 0.84375 = 0.84375.
        Near(1f + 0.05f * 0.84375f, ScaleX);
        Near(Original, image.Color, 0f);

        // A cycle lasts one second plus one frame, then the next starts from phase 0.
        Host.StepFrames(15, DT);  // 1.0 s
        Near(1f, ScaleX);
        var (max, frame) = PeakOver(40);
        Near(1.05f, max);
        // The peak is 20 frames into a cycle, and the additional frame at the cycle's end shifts
        // it to 21 or 22.
        Assert.InRange(frame, 21, 22);
    }

    [Fact]
    public void Pressing_goes_from_the_pulse_to_the_pressed_look_and_releasing_restarts_the_pulse_from_phase_zero()
    {
        AddPulse();
        Host.StepFrames(9, DT);
        Near(1.025f, ScaleX);

        Host.PointerDown(Centre, DT);
        // One frame of 0.1 s: a quarter of the way from where the pulse stopped.
        Near(1.025f + (0.95f - 1.025f) * 0.25f, ScaleX);
        // A quarter of the way to 0.8 takes red from 1 to 0.95 and green and blue from 0.5 to
        // 0.575.
        Near(new Color(1f - 0.2f * 0.25f, 0.5f + 0.3f * 0.25f, 0.5f + 0.3f * 0.25f, 1f), image.Color);
        Host.StepFrames(3, DT);
        Near(0.95f, ScaleX);
        Near(Pressed, image.Color);

        Host.StepFrames(40, DT);  // held for a second: no pulse, nothing moves
        Assert.Equal(0.95f, ScaleX, 5);
        Assert.Equal(Pressed, image.Color);

        Host.PointerUp(Centre, DT);
        Near(0.95f + 0.05f * 0.25f, ScaleX);
        Host.StepFrames(4, DT);
        Near(1f, ScaleX, 2e-3f);
        Assert.Equal(Original, image.Color);

        var (max, frame) = PeakOver(30);
        Near(1.05f, max);
        // A pulse starting at phase zero needs about 20 frames to its peak, less those already run
        // above. Resuming from the interrupted 0.25 s would reach it after about 10.
        Assert.InRange(frame, 18, 20);
    }

    [Fact]
    public void Leaving_the_button_releases_only_while_an_animation_runs()
    {
        // Without the pulse, any change of scale comes from a press or a release.
        var effect = AddPulse(e => e.enablePulseEffect = false);

        // Finished press: dragging off changes nothing; the release still comes with pointer-up.
        Host.PointerDown(Centre, DT);
        Host.StepFrames(6, DT);
        Host.PointerMove(Outside, DT);
        Host.StepFrames(6, DT);
        Assert.Equal(0.95f, ScaleX, 5);
        Host.PointerUp(Outside, DT);
        Host.StepFrames(6, DT);
        Assert.Equal(1f, ScaleX, 5);
        Assert.Equal(Original, image.Color);

        // Leaving mid-press turns it into a release from where it was.
        Host.PointerDown(Centre, DT);
        Assert.True(effect.IsAnimating);
        Host.PointerMove(Outside, DT);
        // Taken right after leaving: still below 1, so the release starts from the scale reached
        // and does not jump to the end.
        float turned = ScaleX;
        Assert.True(turned < 1f);
        Host.StepFrames(6, DT);
        Assert.Equal(1f, ScaleX, 5);
        Assert.Equal(Original, image.Color);
        Assert.False(effect.IsAnimating);
    }

    [Fact]
    public void Switching_the_pulse_off_restores_at_once_while_pulsing_but_leaves_a_press_alone()
    {
        var pulseColor = new Color(0f, 0f, 1f, 1f);
        var effect = AddPulse(e =>
        {
            e.changeColorOnPulse = true;
            e.pulseColor = pulseColor;
        });
        Host.StepFrames(9, DT);
        Assert.NotEqual(Original, image.Color);

        effect.TogglePulseEffect(false);
        // Compared without stepping a frame, so the reset must happen inside the call.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(Original, image.Color);
        Host.StepFrames(20, DT);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(effect.IsPulsing);

        effect.TogglePulseEffect(true);
        // 19 frames and the step made on starting add up to 0.5 s, the peak, where the tint has
        // fully reached pulseColor.
        Host.StepFrames(19, DT);
        Near(1.05f, ScaleX);
        Near(pulseColor, image.Color);

        Host.PointerDown(Centre, DT);
        Host.Step(DT);
        float midPress = ScaleX;
        // The press owns the scale now, so the call must not touch it. It only keeps the pulse
        // from starting again after the release.
        effect.TogglePulseEffect(false);
        Assert.Equal(midPress, ScaleX);
        Host.StepFrames(4, DT);
        Near(0.95f, ScaleX);
        Host.PointerUp(Centre, DT);
        Host.StepFrames(30, DT);
        Assert.Equal(1f, ScaleX, 5);
        Assert.False(effect.IsPulsing);
    }

    [Fact]
    public void The_pulse_tint_clamps_an_overshooting_curve_while_the_scale_follows_it()
    {
        var pulseColor = new Color(0f, 0f, 1f, 1f);
        AddPulse(e =>
        {
            e.changeColorOnPulse = true;
            e.pulseColor = pulseColor;
            // The curve ends at 2 instead of 1, so the scale peaks at 1 + 0.05 * 2 = 1.1, while
            // the tint stops at pulseColor.
            e.pulseCurve = Curve.EaseInOut(0f, 0f, 1f, 2f);
        });

        Host.StepFrames(19, DT);  // the peak: curve value 2

        Near(1.1f, ScaleX);
        Near(pulseColor, image.Color);
    }

    [Fact]
    public void Disabling_mid_press_freezes_it_and_blocks_the_pulse_until_the_next_press_and_release()
    {
        var effect = AddPulse();
        Host.PointerDown(Centre, DT);
        Host.Step(DT);
        float frozen = ScaleX;

        // Deactivation stops the press halfway but leaves IsAnimating true, which keeps the pulse
        // from starting when the button is active again.
        button.SetActive(false);
        Host.StepFrames(10, DT);
        button.SetActive(true);
        Host.StepFrames(10, DT);

        Assert.Equal(frozen, ScaleX);
        Assert.True(effect.IsAnimating);
        Assert.False(effect.IsPulsing);

        // A complete click runs press and release to the end, which clears IsAnimating and lets
        // the pulse start.
        Host.PointerClick(Centre, DT);
        Host.StepFrames(8, DT);
        Assert.False(effect.IsAnimating);
        Assert.True(effect.IsPulsing);
    }

    [Fact]
    public void A_disabled_effect_ignores_presses()
    {
        var effect = AddPulse(e => e.enablePulseEffect = false);
        // Only the component is disabled; the button and its image stay active.
        effect.Enabled = false;

        Host.PointerDown(Centre, DT);
        Host.StepFrames(6, DT);

        Assert.Equal(1f, ScaleX);
        Assert.Equal(Original, image.Color);
    }

    [Fact]
    public void Without_an_image_the_press_scales_only()
    {
        GameObject.Destroy(image);
        // The step lets the destruction take effect, so the effect is added to a button that has
        // no image.
        Host.Step(DT);
        var effect = AddPulse(e => e.enablePulseEffect = false);

        // Press and release through the handlers, as the event system would deliver them.
        effect.OnPointerDown(new PointerEventData());
        Host.StepFrames(6, DT);
        Assert.Equal(0.95f, ScaleX, 5);
        effect.OnPointerUp(new PointerEventData());
        Host.StepFrames(6, DT);
        Assert.Equal(1f, ScaleX, 5);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_pulse_stopped_by_a_stray_release_does_not_keep_the_pulse_off()
    {
        var effect = AddPulse();
        Host.StepFrames(5, DT);
        // Setting the field directly, unlike TogglePulseEffect, leaves the running pulse alone.
        effect.enablePulseEffect = false;

        // A release without a press stops the pulse routine without forgetting it.
        effect.OnPointerUp(new PointerEventData());
        Host.StepFrames(6, DT);
        Assert.False(effect.IsPulsing);

        // The stopped routine is still remembered at this point, and the call must start a new one
        // all the same. The peak 19 frames later shows that it began at phase zero.
        effect.TogglePulseEffect(true);
        Assert.True(effect.IsPulsing);
        Host.StepFrames(19, DT);
        Near(1.05f, ScaleX);
    }
}
