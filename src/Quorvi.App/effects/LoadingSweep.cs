using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// The loading bar's two faces: while start-up runs, the real fill that start-up advances;
/// afterwards, on every screen change, a segment gliding to and fro along the track, since a
/// scene load has no progress of its own to show (a fill frozen where start-up left it would
/// read as a stuck load). When start-up ends while the bar is shown, the segment takes over
/// from the fill in one motion: it starts as the filled part and narrows into the glide.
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
    /// <summary>Seconds the segment takes to narrow from the fill's width to its own.</summary>
    public float handOverSeconds = 0.35f;
    /// <summary>True while start-up runs (the fill shows its progress).</summary>
    public Func<bool> determinate = () => AppServices.Current.App?.IsInitializing ?? true;

    private float phase;
    private float segmentWidth = -1f;
    private bool filledThisTime;
    private float handOverFrom = -1f;
    private float handOverTime;

    protected override void OnEnable()
    {
        phase = 0f;
        filledThisTime = false;
        handOverFrom = -1f;
    }

    protected override void Update()
    {
        bool showFill = determinate();
        if (fill != null) fill.Enabled = showFill;
        if (segment == null) return;
        if (segmentWidth < 0) segmentWidth = segment.SizeDelta.X;
        segment.GameObject.SetActive(!showFill);
        if (showFill)
        {
            filledThisTime = true;
            return;
        }

        if (filledThisTime)
        {
            // Start-up just ended under this very bar: begin where the fill stands.
            filledThisTime = false;
            handOverFrom = fill != null ? fill.FillAmount * trackWidth : segmentWidth;
            handOverTime = 0f;
        }

        float width = segmentWidth;
        if (handOverFrom >= 0f)
        {
            handOverTime += Time.DeltaTime;
            float t = handOverSeconds > 0 ? Math.Clamp(handOverTime / handOverSeconds, 0f, 1f) : 1f;
            width = handOverFrom + (segmentWidth - handOverFrom) * (t * t * (3f - 2f * t));
            segment.SizeDelta = new Vector2(width, segment.SizeDelta.Y);
            // Left-aligned with the track, as the fill is; the glide starts from there.
            segment.AnchoredPosition = new Vector2((width - trackWidth) * 0.5f, segment.AnchoredPosition.Y);
            if (t >= 1f) handOverFrom = -1f;
            return;
        }

        if (segment.SizeDelta.X != segmentWidth) segment.SizeDelta = new Vector2(segmentWidth, segment.SizeDelta.Y);
        phase += Time.DeltaTime;
        float reach = (trackWidth - segmentWidth) * 0.5f;
        // Eased at both ends, like a shuttle; at phase 0 it stands at the track's left end.
        float x = -MathF.Cos(phase / period * MathF.Tau) * reach;
        segment.AnchoredPosition = new Vector2(x, segment.AnchoredPosition.Y);
    }
}
