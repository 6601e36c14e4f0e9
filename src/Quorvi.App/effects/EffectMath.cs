using Quorvi.Engine;
using Quorvi.Engine.ThreeD;

namespace Quorvi.App.Effects;

/// <summary>Small arithmetic shared by the UI effect components.</summary>
internal static class EffectMath
{
    /// <summary>The standard ease-in-out curve: keys (0, 0) and (1, 1) with flat tangents, 3t² − 2t³.</summary>
    public static Curve EaseInOut() => Curve.EaseInOut(0f, 0f, 1f, 1f);

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Like Math.Clamp but never throws (Math.Clamp does on a reversed range); NaN gives min.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (!(value > min))
        {
            return min;
        }
        return value > max ? max : value;
    }

    /// <summary>a + (b − a) × t per channel, without clamping t.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
