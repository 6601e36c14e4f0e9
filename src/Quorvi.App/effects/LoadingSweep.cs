using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// The loading bar's two faces: while start-up runs, the real fill that start-up advances;
/// afterwards, on every screen change, a segment gliding to and fro along the track, since a
/// scene load has no progress of its own to show (a fill frozen where start-up left it would
/// read as a stuck load).
/// </summary>
public sealed class LoadingSweep : Component
{
    /// <summary>The fill that start-up drives.</summary>
    public Image? fill;
    /// <summary>The gliding segment, a child of the track.</summary>
    public RectTransform? segment;
    /// <summary>Width of the track the segment glides along, in canvas units.</summary>
    public float trackWidth = 720f;
    /// <summary>Seconds for one glide there and back.</summary>
    public float period = 1.2f;
    /// <summary>True while start-up runs (the fill shows its progress).</summary>
    public Func<bool> determinate = () => AppManager.Instance?.IsInitializing ?? true;

    private float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        bool showFill = determinate();
        if (fill != null) fill.Enabled = showFill;
        if (segment == null) return;
        segment.GameObject.SetActive(!showFill);
        if (showFill) return;

        phase += Time.DeltaTime;
        float reach = (trackWidth - segment.SizeDelta.X) * 0.5f;
        // Eased at both ends, like a shuttle.
        float x = -MathF.Cos(phase / period * MathF.Tau) * reach;
        segment.AnchoredPosition = new Vector2(x, segment.AnchoredPosition.Y);
    }
}
