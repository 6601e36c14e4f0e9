using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>Base of everything a canvas draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Component, ICanvasElement
{
    private QuadCache cachedQuad;

    /// <summary>Multiplies the drawing; for a picture it is the tint.</summary>
    public virtual Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer hits this graphic (and so the controls it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour of the control this graphic shows (pressed, disabled...), set by that control.</summary>
    internal Color StateTint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    void ICanvasElement.PopulateDraw(UIDrawContext context)
    {
        if (!Enabled) return;
        Populate(context);
    }

    protected abstract void Populate(UIDrawContext context);

    /// <summary>The colour to draw with: own colour, state tint and the alpha of the canvas groups above.</summary>
    protected Color DrawColor(UIDrawContext context)
    {
        var c = Color * StateTint;
        return c with { A = c.A * context.GroupAlpha };
    }

    /// <summary>Adds one quad of a local rectangle, reusing the op of the previous frame when nothing changed.</summary>
    protected void AddQuad(UIDrawContext context, ITextureSource? texture, in UIRect rect, RectF uv, Color tint)
    {
        if (tint.A <= 0f || rect.Width == 0 || rect.Height == 0) return;
        context.Add(MakeQuad(context, ref cachedQuad, texture, rect, uv, tint));
    }

    internal static QuadOp MakeQuad(UIDrawContext context, ref QuadCache cache, ITextureSource? texture, in UIRect rect, RectF uv, Color tint)
    {
        var c = cache.Op;
        var toTarget = context.LocalToTarget;
        // Most elements stand still: the same placement and looks give the same op.
        if (c is not null && cache.Rect == rect && cache.Matrix == toTarget && ReferenceEquals(c.Texture, texture)
            && c.Uv == uv && c.Tint == tint)
        {
            return c;
        }
        var m = UIDrawContext.Project(toTarget);
        var tl = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var tr = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        var br = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        var bl = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m);
        c = new QuadOp(texture, tl, tr, br, bl, uv, tint);
        cache = new QuadCache(c, toTarget, rect);
        return c;
    }
}

/// <summary>The last quad an element emitted and what it was made from.</summary>
internal readonly record struct QuadCache(QuadOp? Op, Matrix4x4 Matrix, UIRect Rect);
