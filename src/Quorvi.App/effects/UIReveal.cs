using System.Collections;
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// Fades an element in through its canvas group (and optionally grows it to full size) when its
/// screen starts or when <see cref="Reveal"/> is called. The progress is linear.
/// </summary>
public sealed class UIReveal : Component
{
    // Animation Settings
    /// <summary>Seconds of the whole reveal.</summary>
    public float duration = 0.5f;
    public bool revealOnStart = true;

    // Optional Scale Animation
    /// <summary>Also grow the element from <see cref="initialScale"/> to (1, 1, 1).</summary>
    public bool animateScale;
    public Vector3 initialScale = Vector3.Zero;

    private CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (revealOnStart)
        {
            canvasGroup.Alpha = 0f;
            if (animateScale)
            {
                Transform.LocalScale = initialScale;
            }
        }
    }

    protected override void Start()
    {
        if (revealOnStart)
        {
            StartRoutine(AnimateReveal());
        }
    }

    /// <summary>
    /// Starts a reveal from where alpha and scale are now; a reveal already running is not
    /// stopped. An inactive element starts nothing.
    /// </summary>
    public void Reveal()
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(AnimateReveal());
        }
    }

    internal IEnumerator AnimateReveal()
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float t = EffectMath.Clamp01(elapsed / duration);
            SetAlpha(t);
            if (animateScale)
            {
                Transform.LocalScale = initialScale + (Vector3.One - initialScale) * t;
            }
            yield return null;
        }

        SetAlpha(1f);
        if (animateScale)
        {
            Transform.LocalScale = Vector3.One;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup is { IsDestroyed: false })
        {
            canvasGroup.Alpha = alpha;
        }
    }
}
