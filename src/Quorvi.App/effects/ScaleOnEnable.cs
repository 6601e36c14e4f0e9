using System.Collections;
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;

namespace Quorvi.App.Effects;

/// <summary>
/// Grows an element from <see cref="startScale"/> to <see cref="targetScale"/> along a curve
/// every time it is shown; hiding it mid-way freezes the scale where it is.
/// </summary>
public sealed class ScaleOnEnable : Component
{
    /// <summary>Seconds of the scaling animation.</summary>
    public float scaleDuration = 0.5f;
    /// <summary>Easing; its value is clamped to [0, 1], so an overshooting curve does not overshoot the scale.</summary>
    public Curve scaleCurve = EffectMath.EaseInOut();
    public Vector3 startScale = Vector3.Zero;
    public Vector3 targetScale = Vector3.One;

    private Routine? scaleRoutine;

    protected override void OnEnable()
    {
        Transform.LocalScale = startScale;
        if (scaleRoutine != null)
        {
            StopRoutine(scaleRoutine);
        }
        var handle = StartRoutine(ScaleOverTime());
        // A zero duration ends inside the call; keep no handle of a finished routine.
        scaleRoutine = handle.IsDone ? null : handle;
    }

    protected override void OnDisable()
    {
        if (scaleRoutine != null)
        {
            StopRoutine(scaleRoutine);
            scaleRoutine = null;
        }
    }

    internal IEnumerator ScaleOverTime()
    {
        float elapsed = 0f;
        while (elapsed < scaleDuration)
        {
            float s = scaleCurve.Evaluate(elapsed / scaleDuration);
            Transform.LocalScale = startScale + (targetScale - startScale) * EffectMath.Clamp01(s);
            yield return null;
            elapsed += Time.DeltaTime;
        }

        Transform.LocalScale = targetScale;
        scaleRoutine = null;
    }
}
