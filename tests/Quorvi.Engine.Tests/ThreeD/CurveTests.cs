/*
 * Checks keyframe curves by evaluating them at chosen times and comparing the results with values
 * worked out from the cubic Hermite form. It covers ready-made curves, keys given by hand and the
 * edge cases of no key, one key and an infinite tangent. The tests share no state.
 */
using Quorvi.Engine.ThreeD;

namespace Quorvi.Engine.Tests.ThreeD;

public class CurveTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Ease_in_out_is_the_smoothstep_polynomial(float t)
    {
        // With flat tangents at both ends the Hermite form reduces to this polynomial; t = 0.25
        // gives 0.1875 − 0.03125 = 0.15625.
        var curve = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(3 * t * t - 2 * t * t * t, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Ease_in_out_over_other_spans_scales_time_and_value()
    {
        // The arguments are start time, start value, end time, end value, so 2.5 gives u = (2.5 −
        // 2) / 2.
        var curve = Curve.EaseInOut(2, 10, 4, 20);
        // u = 0.25: 10 + 10 × (3u² − 2u³)
        Assert.Equal(10 + 10 * 0.15625f, curve.Evaluate(2.5f), 4);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Outside_the_keys_the_end_values_hold(float t, float expected)
    {
        // Compared without a tolerance: the end value is held, not extrapolated, and infinity must
        // not become NaN.
        Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t));
    }

    [Fact]
    public void Tangents_set_the_slope_at_each_key_and_scale_with_the_segment_length()
    {
        // Segment two seconds long: tangents are per second, so the span must scale them.
        var curve = new Curve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0));
        // The slopes are taken one-sided, inside the segment, because the curve is flat beyond its
        // keys.
        const float h = 1e-3f;
        Assert.Equal(2f, (curve.Evaluate(h) - curve.Evaluate(0)) / h, 1);
        Assert.Equal(-1f, (curve.Evaluate(2) - curve.Evaluate(2 - h)) / h, 1);
        // Hermite at u = 0.5: 0.5 × 0 + 0.125 × 2 × 2 + 0.5 × 1 − 0.125 × 2 × (−1)
        Assert.Equal(1.25f, curve.Evaluate(1), 4);
    }

    [Fact]
    public void Linear_curve_is_a_straight_line()
    {
        var curve = Curve.Linear(1, 3, 3, 7);
        // The slope is (7 − 3) / (3 − 1) = 2, so half a second adds 1 to 3.
        Assert.Equal(4f, curve.Evaluate(1.5f), 4);
        Assert.Equal(5f, curve.Evaluate(2f), 4);
    }

    [Fact]
    public void Keys_added_out_of_order_are_evaluated_in_time_order()
    {
        // The built-in pulse shape: down to 0.9, up to 1.2, back to 1, flat tangents.
        var curve = new Curve();
        curve.AddKey(0.6f, 1.2f);
        curve.AddKey(0f, 1f);
        curve.AddKey(1f, 1f);
        curve.AddKey(0.3f, 0.9f);

        Assert.Equal([0f, 0.3f, 0.6f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0.9f, curve.Evaluate(0.3f), 5);
        Assert.Equal(1.2f, curve.Evaluate(0.6f), 5);
        // Halfway between flat keys (0.3, 0.9) and (0.6, 1.2): a + (b − a) × 0.5
        Assert.Equal(1.05f, curve.Evaluate(0.45f), 5);
        Assert.Equal(4, curve.Length);
    }

    [Fact]
    public void Degenerate_curves_have_defined_values()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(3f, Curve.Constant(3).Evaluate(100));
        // An infinite outgoing tangent holds the left value until the next key's time, where the
        // curve jumps.
        var stepped = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(5f, stepped.Evaluate(1f));
    }
}
