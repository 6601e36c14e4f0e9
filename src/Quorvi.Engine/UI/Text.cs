using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>A text label: any Unicode, laid out in its rectangle with the host's font.</summary>
public class Text : Graphic
{
    private readonly List<TextLine> lines = [];
    private TextOp?[] cachedOps = [];
    // Inputs of the layout in `lines`; it is redone only when one of them changes.
    private string? laidContent;
    private float laidFontSize, laidSpacing, laidWidth, laidHeight, laidScale = 1f;
    private float drawnFontSize;
    private float targetScale;

    /// <summary>Screen pixels under which a text tries to grow (as far as its box allows).</summary>
    public const float MinimumPixels = 9f;
    private TextAnchor laidAlignment;
    private bool laidWrap;
    private ITextMetrics? laidMetrics;
    private int layoutVersion;
    // What the ops in cachedOps were made from.
    private int opsLayoutVersion = -1;
    private Matrix4x4 opsMatrix;
    private Color opsColor;
    private float opsScroll;
    private float opsScrollY;

    public Text() => Color = Color.Black;

    public string Content { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; when false only explicit line breaks break.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The size the text is drawn at, as last laid out: <see cref="FontSize"/> grown by the engine's text scale as far as the box allows.</summary>
    public float DrawnFontSize => drawnFontSize > 0 ? drawnFontSize : FontSize;

    /// <summary>True for the label an input field edits: it scrolls inside its box instead of growing out of it.</summary>
    public bool IsEdited => Editor is not null;

    /// <summary>
    /// The box the laid-out lines cover, in the text box's own units from its top-left corner,
    /// y down, as last laid out for <paramref name="rect"/>; empty when nothing is laid out.
    /// </summary>
    public UIRect InkBounds(in UIRect rect)
    {
        var metrics = Metrics;
        if (metrics is null || string.IsNullOrEmpty(Content)) return default;
        var laid = GetLines(metrics, rect);
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in laid)
        {
            if (line.Text.Length == 0) continue;
            x0 = MathF.Min(x0, line.X);
            x1 = MathF.Max(x1, line.X + line.Width);
        }
        if (laid.Count == 0 || x0 > x1) return default;
        float y0 = laid[0].Y, y1 = laid[^1].Y + metrics.LineHeight(DrawnFontSize);
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Set by the input field that edits through this label: draws its caret and scrolls the text.</summary>
    internal InputField? Editor { get; set; }

    internal static ITextMetrics? Metrics => GameEngine.Current?.Services.TextMetrics;

    /// <summary>The lines as laid out for a rectangle (kept until an input changes).</summary>
    internal List<TextLine> GetLines(ITextMetrics metrics, in UIRect rect)
    {
        string content = Content ?? "";
        float scale = GameEngine.CurrentOrNull?.TextScale ?? 1f;
        if (!float.IsFinite(scale) || scale < 1f) scale = 1f;
        // Text drawn under the smallest readable size grows towards it where its box has room.
        if (targetScale > 0 && FontSize * scale * targetScale < MinimumPixels) scale = MinimumPixels / (FontSize * targetScale);
        if (!ReferenceEquals(content, laidContent) || laidFontSize != FontSize || laidSpacing != LineSpacing || laidScale != scale
            || laidWidth != rect.Width || laidHeight != rect.Height || laidAlignment != Alignment
            || laidWrap != Wrap || !ReferenceEquals(laidMetrics, metrics))
        {
            laidContent = content;
            laidFontSize = FontSize;
            laidSpacing = LineSpacing;
            laidWidth = rect.Width;
            laidHeight = rect.Height;
            laidAlignment = Alignment;
            laidWrap = Wrap;
            laidMetrics = metrics;
            laidScale = scale;
            drawnFontSize = scale > 1f ? LargestFitting(content, FontSize * scale, rect, metrics) : FontSize;
            TextLayout.Layout(content, drawnFontSize, LineSpacing, rect.Width, rect.Height, Alignment, Wrap, metrics, lines);
            layoutVersion++;
        }
        return lines;
    }

    // The largest size up to `wanted` at which the text stays inside its box; the designed size when even that does not.
    private float LargestFitting(string content, float wanted, in UIRect rect, ITextMetrics metrics)
    {
        if (content.Length == 0 || Fits(content, wanted, rect, metrics)) return wanted;
        float low = FontSize, high = wanted;
        if (!Fits(content, low, rect, metrics)) return FontSize;
        for (int i = 0; i < 7; i++)
        {
            float middle = (low + high) / 2;
            if (Fits(content, middle, rect, metrics)) low = middle; else high = middle;
        }
        return low;
    }

    private bool Fits(string content, float size, in UIRect rect, ITextMetrics metrics)
    {
        // Half a unit for rounding; anything more would show as text past its box.
        const float slack = 0.5f;
        float lineHeight = metrics.LineHeight(size);
        // A field scrolls its text: one line of it has to fit.
        if (Editor is not null) return lineHeight <= rect.Height + slack;
        var probe = new List<(string Text, float Width)>();
        TextLayout.BreakLines(content, size, Wrap ? rect.Width : float.PositiveInfinity, metrics, probe);
        float total = (probe.Count - 1) * lineHeight * LineSpacing + lineHeight;
        if (total > rect.Height + slack) return false;
        foreach (var (_, width) in probe)
        {
            if (width > rect.Width + slack) return false;
        }
        return true;
    }

    protected override void Populate(UIDrawContext context)
    {
        var metrics = Metrics;
        if (metrics is null) return;
        var rect = context.Rect;
        targetScale = context.TargetScale.Y;
        var laid = GetLines(metrics, rect);
        var color = DrawColor(context);
        var editor = Editor;
        float scrollX = 0, scrollY = 0;
        bool clip = false;
        // A field keeps its caret in view and shows only what fits.
        if (editor is not null) clip = editor.UpdateScroll(this, laid, rect, metrics, out scrollX, out scrollY);
        if (clip) context.PushClip(context.TargetBounds(rect));
        if (editor is not null && editor.IsFocused) editor.DrawSelection(context, laid, rect, metrics, this, scrollX, scrollY);

        if (color.A > 0f && laid.Count > 0)
        {
            var toTarget = context.LocalToTarget;
            if (opsLayoutVersion != layoutVersion || opsMatrix != toTarget || opsColor != color || opsScroll != scrollX || opsScrollY != scrollY)
                BuildOps(context, laid, rect, color, scrollX, scrollY);
            for (int i = 0; i < laid.Count; i++)
            {
                if (cachedOps[i] is { } op) context.Add(op);
            }
        }
        if (editor is not null && editor.IsFocused)
            editor.DrawCaret(context, this, laid, rect, metrics, scrollX, scrollY);
        if (clip) context.PopClip();
    }

    private void BuildOps(UIDrawContext context, List<TextLine> laid, in UIRect rect, Color color, float scrollX, float scrollY)
    {
        if (cachedOps.Length < laid.Count) Array.Resize(ref cachedOps, laid.Count);
        var m = UIDrawContext.Project(context.LocalToTarget);
        float size = DrawnFontSize * context.TargetScale.Y;
        float rotation = context.TargetRotationDegrees;
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        for (int i = 0; i < laid.Count; i++)
        {
            var line = laid[i];
            if (line.Text.Length == 0)
            {
                cachedOps[i] = null;
                continue;
            }
            var pos = Vector2.Transform(new Vector2(rect.XMin + line.X - scrollX, rect.YMax - (line.Y - scrollY)), m);
            var op = cachedOps[i];
            if (op is null || !ReferenceEquals(op.Text, line.Text) || op.Position != pos || op.FontSize != size
                || op.Color != color || op.RotationDegrees != rotation)
            {
                cachedOps[i] = new TextOp(line.Text, pos, size, color, rotation);
            }
        }
        opsLayoutVersion = layoutVersion;
        opsMatrix = context.LocalToTarget;
        opsColor = color;
        opsScroll = scrollX;
        opsScrollY = scrollY;
    }
}
