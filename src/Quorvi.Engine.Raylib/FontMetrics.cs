using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// Text measured from a face's own metrics, with nothing drawn: the host measures through it, and
/// so can an app that starts before the window is open, with the same results.
/// </summary>
public sealed class FontMetrics(TrueTypeInfo info) : ITextMetrics
{
    private readonly float lineHeightPerEm = (info.Ascender - info.Descender + Math.Max(0, info.LineGap)) / (float)info.UnitsPerEm;

    /// <summary>
    /// Exactly proportional to the size, from the font's own advances: layout measured at
    /// canvas sizes and drawing at target sizes agree, whatever atlas the drawing uses.
    /// </summary>
    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        var em = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20) em += info.AdvanceEm(rune.Value);
        }
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * lineHeightPerEm;
}
