using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>Sweeps its element up and down inside its parent, the scanner's "looking" line.</summary>
public sealed class ScanLine : Component
{
    public float travel = 700f;
    public float period = 2.4f;

    protected override void Update()
    {
        if (Transform is not RectTransform rect) return;
        float phase = Time.TimeSinceStart % period / period;
        float wave = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = (wave - 0.5f) * travel };
    }
}
