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
    private float laidFontSize, laidSpacing, laidWidth, laidHeight;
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

    /// <summary>Set by the input field that edits through this label: draws its caret and scrolls the text.</summary>
    internal InputField? Editor { get; set; }

    internal static ITextMetrics? Metrics => GameEngine.Current?.Services.TextMetrics;

    /// <summary>The lines as laid out for a rectangle (kept until an input changes).</summary>
    internal List<TextLine> GetLines(ITextMetrics metrics, in UIRect rect)
    {
        string content = Content ?? "";
        if (!ReferenceEquals(content, laidContent) || laidFontSize != FontSize || laidSpacing != LineSpacing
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
            TextLayout.Layout(content, FontSize, LineSpacing, rect.Width, rect.Height, Alignment, Wrap, metrics, lines);
            layoutVersion++;
        }
        return lines;
    }

    protected override void Populate(UIDrawContext context)
    {
        var metrics = Metrics;
        if (metrics is null) return;
        var rect = context.Rect;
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
        float size = FontSize * context.TargetScale.Y;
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
