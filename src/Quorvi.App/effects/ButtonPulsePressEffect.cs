using System.Collections;
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// Shrinks and darkens a button while it is held, springs it back on release, and lets it
/// breathe with a slow idle pulse of scale (and optionally tint) while nobody touches it.
/// Works on its own object only; times are seconds of scaled game time.
/// </summary>
public sealed class ButtonPulsePressEffect : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    // Press Animation Settings
    /// <summary>Scale factor, relative to the original scale, while held.</summary>
    public float pressedScale = 0.95f;
    /// <summary>Seconds of the press and of the release animation.</summary>
    public float pressAnimationDuration = 0.1f;

    // Press Color Settings
    public bool changeColorOnPress = true;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f, 1f);

    // Idle Pulse Settings
    public bool enablePulseEffect = true;
    /// <summary>Scale factor at the peak of a pulse.</summary>
    public float pulseScale = 1.05f;
    /// <summary>Seconds of one complete pulse cycle (grow and shrink).</summary>
    public float pulseDuration = 1f;
    public Curve pulseCurve = EffectMath.EaseInOut();

    // Idle Pulse Color Settings
    public bool changeColorOnPulse;
    /// <summary>Tint at the peak of a pulse.</summary>
    public Color pulseColor = Color.White;

    private Vector3 originalScale;
    private Color originalColor;
    private Image? buttonImage;
    private bool isAnimating;
    private Routine? pulseRoutine;

    /// <summary>True while a press or release animation runs.</summary>
    public bool IsAnimating => isAnimating;

    /// <summary>True while the idle pulse runs.</summary>
    public bool IsPulsing => pulseRoutine is { IsDone: false };

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
        buttonImage = GameObject.GetComponent<Image>();
        if (buttonImage != null)
        {
            originalColor = buttonImage.Color;
        }
    }

    protected override void OnEnable()
    {
        if (enablePulseEffect)
        {
            StartPulseAnimation();
        }
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        pulseRoutine = null;
    }

    /// <summary>Switches the idle pulse on or off at run time.</summary>
    public void TogglePulseEffect(bool enable)
    {
        enablePulseEffect = enable;
        if (enable)
        {
            StartPulseAnimation();
            return;
        }

        StopPulse();
        if (!isAnimating)
        {
            Transform.LocalScale = originalScale;
            if (buttonImage != null && changeColorOnPulse)
            {
                buttonImage.Color = originalColor;
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        StopPulse();
        StopAllRoutines();
        StartOwnRoutine(AnimateButtonPress(true));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        StopAllRoutines();
        StartOwnRoutine(AnimateButtonPress(false));
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!isAnimating)
        {
            return;
        }
        StopAllRoutines();
        StartOwnRoutine(AnimateButtonPress(false));
    }

    internal void StartPulseAnimation()
    {
        // A handle whose routine already ended (stopped by a release, say) counts as none,
        // otherwise a stale handle would keep the pulse off for good.
        if (IsPulsing || isAnimating)
        {
            return;
        }
        pulseRoutine = StartOwnRoutine(PulseAnimation());
    }

    internal IEnumerator AnimateButtonPress(bool isPressing)
    {
        isAnimating = true;
        float elapsed = 0f;

        Vector3 startScale = Transform.LocalScale;
        Vector3 targetScale = isPressing ? originalScale * pressedScale : originalScale;
        Color startColor = buttonImage != null ? buttonImage.Color : Color.White;
        Color targetColor = isPressing && changeColorOnPress ? pressedColor : originalColor;
        bool tint = buttonImage != null && changeColorOnPress;

        while (elapsed < pressAnimationDuration)
        {
            elapsed += Time.DeltaTime;
            float t = EffectMath.Clamp01(elapsed / pressAnimationDuration);
            Transform.LocalScale = startScale + (targetScale - startScale) * t;
            if (tint)
            {
                buttonImage!.Color = EffectMath.LerpUnclamped(startColor, targetColor, t);
            }
            yield return null;
        }

        Transform.LocalScale = targetScale;
        if (tint)
        {
            buttonImage!.Color = targetColor;
        }
        isAnimating = false;

        if (!isPressing && enablePulseEffect)
        {
            pulseRoutine = StartOwnRoutine(PulseAnimation());
        }
    }

    internal IEnumerator PulseAnimation()
    {
        while (enablePulseEffect)
        {
            float elapsed = 0f;
            while (elapsed < pulseDuration)
            {
                elapsed += Time.DeltaTime;
                float x = 2f * elapsed / pulseDuration;
                float r = EffectMath.Clamp(x - 2f * MathF.Floor(x / 2f), 0f, 2f);
                float phase = 1f - MathF.Abs(r - 1f);
                float c = pulseCurve.Evaluate(phase);
                Transform.LocalScale = originalScale * (1f + (pulseScale - 1f) * c);
                if (buttonImage != null && changeColorOnPulse)
                {
                    buttonImage.Color = EffectMath.LerpUnclamped(originalColor, pulseColor, EffectMath.Clamp01(c));
                }
                yield return null;
            }
            yield return null;
        }

        Transform.LocalScale = originalScale;
        if (buttonImage != null && changeColorOnPulse)
        {
            buttonImage.Color = originalColor;
        }
        pulseRoutine = null;
    }

    private void StopPulse()
    {
        if (pulseRoutine != null)
        {
            StopRoutine(pulseRoutine);
            pulseRoutine = null;
        }
    }

    // An event or call reaching an inactive object starts nothing (the engine would log it).
    private Routine? StartOwnRoutine(IEnumerator routine)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return null;
        }
        var handle = StartRoutine(routine);
        return handle.IsDone ? null : handle;
    }
}
