using System.Collections;
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// Plays one pulse on demand: after <see cref="initialDelay"/> the object's scale follows
/// <see cref="scaleCurve"/> (down, up, back to normal), the sound plays at once, and at the end
/// the image's tint becomes opaque white, which turns a black silhouette into its picture.
/// </summary>
public sealed class UIPulseAnimation : Component
{
    // Pulse Settings
    /// <summary>Lowest scale factor of the built-in curve.</summary>
    public float minScale = 0.9f;
    /// <summary>Highest scale factor of the built-in curve.</summary>
    public float maxScale = 1.2f;
    /// <summary>Seconds of the pulse.</summary>
    public float pulseDuration = 0.8f;

    // Timing Settings
    /// <summary>Seconds before the pulse starts.</summary>
    public float initialDelay = 0.1f;
    /// <summary>Scale factor over the pulse's progress (0 to 1); without keys the built-in curve is used.</summary>
    public Curve scaleCurve = new();
    public AudioClip? pulseSound;

    private Vector3 originalScale;
    private RectTransform? rectTransform;
    private Image? image;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        image = GameObject.GetComponent<Image>();
        originalScale = (rectTransform ?? Transform).LocalScale;
        if (scaleCurve is not { Length: > 0 })
        {
            scaleCurve = new Curve(
                new Keyframe(0f, 1f),
                new Keyframe(0.3f, minScale),
                new Keyframe(0.6f, maxScale),
                new Keyframe(1f, 1f));
        }
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Plays one pulse, abandoning an unfinished one where it is, and the sound at once.
    /// An inactive object neither pulses nor sounds.
    /// </summary>
    public void PlayPulseAnimation()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }
        StopAllRoutines();
        StartRoutine(PulseRoutine());
        if (audioSource != null && pulseSound != null)
        {
            audioSource.PlayOneShot(pulseSound);
        }
    }

    internal IEnumerator PulseRoutine()
    {
        yield return new WaitForSeconds(initialDelay);

        Transform target = rectTransform ?? Transform;
        float elapsed = 0f;
        while (elapsed < pulseDuration)
        {
            float s = scaleCurve.Evaluate(elapsed / pulseDuration);
            target.LocalScale = originalScale * s;
            elapsed += Time.DeltaTime;
            yield return null;
        }

        target.LocalScale = originalScale;
        if (image != null)
        {
            image.Color = Color.White;
        }
    }
}
