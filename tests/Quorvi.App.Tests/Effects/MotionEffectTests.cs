/*
 * Checks the effects that move or turn a UI element against closed formulas of the game clock.
 * Tests place an element, add the effect, step the host and compare the element's position or
 * angle with the value computed for the same instant. Randomly drawn phase offsets are read back
 * from the component, so the formulas hold for whatever was drawn. Range checks instead sample
 * many frames and compare the extremes.
 */
using System.Globalization;
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class MotionEffectTests : EffectTest
{
    private const float DT = 0.05f;

    private GameObject ElementAt(Vector2 anchored)
    {
        var element = CreateElement("Element", new Vector2(100f, 100f));
        ((RectTransform)element.Transform).AnchoredPosition = anchored;
        return element;
    }

    private static float Y(GameObject element) => element.Transform.LocalPosition.Y;

    // Lowest and highest local y over the given time.
    private (float Low, float High) RangeOver(GameObject element, float seconds, float dt = DT)
    {
        (float low, float high) = (float.MaxValue, float.MinValue);
        // Rounding up makes the frames cover at least the time asked for: 320 s in steps of 0.25 s
        // gives 1280 frames.
        int frames = (int)MathF.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            // Stepping comes before reading, so the height held before the first frame is left
            // out. A range of 60 to 60 on an element starting at 50 would otherwise report a low
            // of 50.
            Host.Step(dt);
            low = MathF.Min(low, Y(element));
            high = MathF.Max(high, Y(element));
        }
        return (low, high);
    }

    [Fact]
    public void Relative_bounds_are_moved_to_the_start_height_and_logged()
    {
        var element = ElementAt(new Vector2(30f, 50f));
        var movement = AddEffect<ImagePingPongMovement>(element);

        // The default bounds are offsets of -40 and 120 from the start height: 50 - 40 = 10 and 50
        // + 120 = 170.
        Assert.Equal(10f, movement.minYPosition);
        Assert.Equal(170f, movement.maxYPosition);
        Assert.Contains(new LogLine(LogLevel.Info, "Image will move between Y positions: 10 and 170"), Log.Lines);
        Assert.InRange(movement.TimeOffset, 0f, 10f);

        // Smooth mode: a sine of the game clock plus the drawn offset, x and z kept.
        for (int i = 0; i < 20; i++)
        {
            // Twenty steps of 0.37 s span 7.4 s, more than one full sine period, so both climbing
            // and falling are compared.
            Host.Step(0.37f);
            float tau = Time.TimeSinceStart + movement.TimeOffset;
            // The sine is moved from -1..1 to 0..1 and stretched over the 160 units between the
            // bounds, so a sine of 0 gives 90.
            Near(10f + 160f * (MathF.Sin(tau) + 1f) / 2f, Y(element), 1e-2f);
            Assert.Equal(30f, element.Transform.LocalPosition.X);
        }
        // 6.3 s is just over 2π, so at the default speed both extremes are passed whatever the
        // offset.
        var (low, high) = RangeOver(element, 6.3f);
        Near(10f, low, 0.1f);
        Near(170f, high, 0.1f);
    }

    [Theory]
    [InlineData(50.5f, false, "Image will move between Y positions: 10.5 and 170.5")]
    [InlineData(50f, true, "Image will move between Y positions: -40 and 120")]
    public void The_logged_bounds_are_parent_heights_in_plain_number_format(float startY, bool absolute, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // Turkish writes a decimal comma, so formatting with the current culture would log "10,5"
        // instead of "10.5".
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var element = ElementAt(new Vector2(0f, startY));
            // The bounds are logged while the effect is being added, so this has to happen under
            // the Turkish culture. Relative bounds become 50.5 - 40 = 10.5 and 50.5 + 120 = 170.5;
            // absolute ones stay at -40 and 120.
            AddEffect<ImagePingPongMovement>(element, m => m.useAbsolutePositions = absolute);
        }
        finally
        {
            // Restored even when adding the effect throws, so that code running later on this
            // thread keeps its own culture.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal([new LogLine(LogLevel.Info, expected)], Log.Lines);
    }

    [Fact]
    public void Linear_mode_travels_at_speed_units_per_second_and_turns_at_the_bounds()
    {
        var element = ElementAt(new Vector2(0f, 50f));
        // The speed stays at its default of one unit per second, so the 160 units between the
        // bounds take 160 s to climb.
        AddEffect<ImagePingPongMovement>(element, m => m.useSmoothMovement = false);

        Host.Step(0.25f);
        float first = Y(element);
        // Half a period (one climb) later the wave mirrors: y(t) + y(t + 160 s) = lower + upper.
        Host.StepSeconds(160f, 0.25f);
        // For example, a height of 30 on the way up becomes 150 on the way down 160 s later, and
        // 30 + 150 = 180.
        Near(180f, first + Y(element), 1e-2f);

        // 320 s is one full climb and fall. A frame moves 0.25 units, so the nearest sample lies
        // within the 0.3 tolerance of each bound.
        var (low, high) = RangeOver(element, 320f, 0.25f);
        Near(10f, low, 0.3f);
        Near(170f, high, 0.3f);
        float before = Y(element);
        Host.Step(0.25f);
        // A frame that contains a turn covers less net distance, hence the lower limit of 0.
        Assert.InRange(MathF.Abs(Y(element) - before), 0f, 0.25f + 1e-3f);
    }

    /// <summary>
    /// Covers bounds given in reverse, which must act as if ordered, and equal bounds, where the
    /// span is zero and the element must rest at that height.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> RangeCases => new()
    {
        // smooth, new min, new max → expected lowest, highest (heights in the parent's space)
        { true, 0f, 100f, 0f, 100f },
        { false, 0f, 100f, 0f, 100f },
        { false, 100f, 0f, 0f, 100f },
        { false, 60f, 60f, 60f, 60f },
        { true, 60f, 60f, 60f, 60f },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void A_new_range_is_taken_as_parent_heights_and_never_breaks_the_motion(bool smooth, float min, float max, float low, float high)
    {
        var element = ElementAt(new Vector2(0f, 50f));
        var movement = AddEffect<ImagePingPongMovement>(element, m =>
        {
            m.useSmoothMovement = smooth;
            // At 40 units per second a climb and fall over 100 units takes 5 s, and the sine at
            // speed 1 takes about 6.3 s, so both fit into the 7 s sampled.
            m.speed = smooth ? 1f : 40f;
        });

        // The effect was created with relative bounds at height 50, yet 0 and 100 must not be
        // shifted to 50 and 150.
        movement.SetYPositionRange(min, max);
        var seen = RangeOver(element, 7f);

        Near(low, seen.Low, 0.5f);
        Near(high, seen.High, 0.5f);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Switching_off_returns_to_the_start_and_switching_on_resumes_where_the_clock_says()
    {
        var element = ElementAt(new Vector2(0f, 50f));
        var movement = AddEffect<ImagePingPongMovement>(element);
        Host.StepFrames(10, DT);

        movement.SetMovementEnabled(false);
        // Read without a step in between: the call itself puts the element back.
        Assert.Equal(new Vector3(0f, 50f, 0f), element.Transform.LocalPosition);
        Host.StepFrames(30, DT);
        Assert.Equal(50f, Y(element));

        movement.SetMovementEnabled(true);
        movement.SetSpeed(2f);
        Host.Step(DT);
        // The phase comes from the clock and not from time spent moving, so the 30 frames switched
        // off count too. Speed multiplies the clock and the offset together.
        float tau = (Time.TimeSinceStart + movement.TimeOffset) * 2f;
        Near(10f + 160f * (MathF.Sin(tau) + 1f) / 2f, Y(element), 1e-2f);

        // A paused clock freezes it.
        Time.TimeScale = 0f;
        float frozen = Y(element);
        Host.StepFrames(10, DT);
        Assert.Equal(frozen, Y(element));
    }

    [Fact]
    public void Rotation_adds_up_the_frames_delta_times()
    {
        var element = ElementAt(Vector2.Zero);
        AddEffect<RotateUIImage>(element);

        Host.StepFrames(10, 0.1f);
        // Ten frames of 0.1 s are one second, which gives 90 degrees; the next 1.5 s add 135,
        // making 225.
        Near(90f, element.Transform.LocalEulerAngles.Z, 1e-2f);
        Host.StepFrames(15, 0.1f);
        Near(225f, element.Transform.LocalEulerAngles.Z, 1e-2f);

        Time.TimeScale = 0f;
        Host.StepFrames(10, 0.1f);
        Near(225f, element.Transform.LocalEulerAngles.Z, 1e-2f);
    }

    [Fact]
    public void Rotation_without_a_ui_rectangle_logs_once_and_stays_still()
    {
        // Made with the plain constructor, so its transform is not a UI rectangle.
        var plain = new GameObject("Not a UI element");
        AddEffect<RotateUIImage>(plain);

        Host.StepFrames(10, 0.1f);

        Assert.Equal(Quaternion.Identity, plain.Transform.LocalRotation);
        // Ten frames have passed, so a single error shows that it is not repeated per frame.
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Floating_follows_two_sines_around_the_start_and_a_toggle_pins_its_axis()
    {
        var element = ElementAt(new Vector2(100f, 200f));
        var floating = AddEffect<UIFloatingEffect>(element);
        // Taken before the first step, while the element still rests at its start.
        Vector3 start = element.Transform.Position;

        // Reads the clock when called, so it must be called after the step it is compared with. A
        // switched-off axis gives exactly its start coordinate.
        Vector3 Expected(bool horizontal, bool vertical)
        {
            float clock = Time.TimeSinceStart;
            return new Vector3(
                start.X + (horizontal ? 10f * MathF.Sin(clock * 1f + floating.HorizontalOffset) : 0f),
                start.Y + (vertical ? 10f * MathF.Sin(clock * 1.5f + floating.VerticalOffset) : 0f),
                start.Z);
        }

        for (int i = 0; i < 10; i++)
        {
            Host.Step(0.3f);
            Near(Expected(true, true), element.Transform.Position, 1e-2f);
        }
        Assert.Equal(start, floating.StartPosition);
        // The upper limit is 2π as a float, one full turn of phase.
        Assert.InRange(floating.HorizontalOffset, 0f, 6.2831855f);
        Assert.InRange(floating.VerticalOffset, 0f, 6.2831855f);

        float y = element.Transform.Position.Y;
        floating.ToggleHorizontal();
        // Toggling off snaps x to the start within the call and leaves y where the last frame put
        // it.
        Assert.Equal(start.X, element.Transform.Position.X, 3);
        Assert.Equal(y, element.Transform.Position.Y, 3);
        for (int i = 0; i < 5; i++)
        {
            Host.Step(0.3f);
            Near(Expected(false, true), element.Transform.Position, 1e-2f);
        }

        // The two toggles swap the axes: x moves again at the phase the clock gives, while y is
        // pinned.
        floating.ToggleHorizontal();
        floating.ToggleVertical();
        Host.Step(0.3f);
        Near(Expected(true, false), element.Transform.Position, 1e-2f);
    }
}
