using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>
/// Drawn by a canvas for each element in hierarchy order: components of UI objects that
/// implement it add their ops (a canvas draws an element before its children).
/// </summary>
public interface ICanvasElement
{
    void PopulateDraw(UIDrawContext context);
}

/// <summary>What a canvas element needs to draw itself: where its rectangle lands in the target and how opaque it is.</summary>
public sealed class UIDrawContext
{
    private static readonly ClipOp Unclipped = new((RectF?)null);
    private readonly List<ClipOp> clipStack = [];

    internal List<DrawOp2D> Ops = null!;

    /// <summary>Maps the element's local space (canvas units, y up) to target pixels (y down).</summary>
    public Matrix4x4 LocalToTarget { get; internal set; }
    /// <summary>The element's rectangle in its local space.</summary>
    public UIRect Rect { get; internal set; }
    /// <summary>Product of the alphas of the canvas groups above and on the element.</summary>
    public float GroupAlpha { get; internal set; }
    /// <summary>The element being drawn.</summary>
    public RectTransform? Element { get; internal set; }
    /// <summary>The clip in force, or null.</summary>
    public RectF? CurrentClip => clipStack.Count == 0 ? null : clipStack[^1].Rect;

    internal void Begin(List<DrawOp2D> ops)
    {
        Ops = ops;
        clipStack.Clear();
    }

    public void Add(DrawOp2D op) => Ops.Add(op);

    /// <summary>Target pixels per canvas unit along the element's x and y axes.</summary>
    public Vector2 TargetScale
    {
        get
        {
            var m = LocalToTarget;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>The rotation of the element's x axis on the target, degrees clockwise.</summary>
    public float TargetRotationDegrees
    {
        get
        {
            var m = LocalToTarget;
            return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
    }

    /// <summary>Restricts what follows to <paramref name="rect"/> (within any clip already in force) until <see cref="PopClip"/>.</summary>
    public void PushClip(RectF rect) => PushClip(rect, null);

    /// <summary>As <see cref="PushClip(RectF)"/>, reusing <paramref name="cached"/> when it already holds the resulting clip.</summary>
    internal void PushClip(RectF rect, ClipOp? cached)
    {
        var current = CurrentClip;
        var clip = current is { } c ? Intersect(c, rect) : rect;
        var op = cached is not null && cached.Rect == clip ? cached : new ClipOp(clip);
        clipStack.Add(op);
        Ops.Add(op);
    }

    public void PopClip()
    {
        if (clipStack.Count == 0) return;
        clipStack.RemoveAt(clipStack.Count - 1);
        Ops.Add(clipStack.Count == 0 ? Unclipped : clipStack[^1]);
    }

    internal static Matrix3x2 Project(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The axis-aligned bounds in target pixels of a local rectangle.</summary>
    public RectF TargetBounds(in UIRect r) => Bounds(LocalToTarget, r);

    internal static RectF Bounds(in Matrix4x4 localToTarget, in UIRect r)
    {
        var m = Project(localToTarget);
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
