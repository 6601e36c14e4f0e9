using System.Numerics;

namespace Quorvi.Engine.UI;

/// <summary>
/// A transform placed by anchors inside its parent's rectangle. Units are canvas units, y up.
/// The local origin is the element's pivot; local rotation and scale turn and grow the element
/// about it. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point
/// and is stored as the local position's x and y, so code that moves an element through its
/// local position moves it relative to its anchors.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    public enum Axis { Horizontal, Vertical }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; LayoutChanged(); } } }
    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; LayoutChanged(); } } }
    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; LayoutChanged(); } } }
    /// <summary>Size added to the distance between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; LayoutChanged(); } } }

    public Vector2 AnchoredPosition
    {
        get { var p = LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = LocalPosition; LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
            LayoutChanged();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
            LayoutChanged();
        }
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot).</summary>
    public UIRect Rect
    {
        get
        {
            Layout(ParentRect(), out _, out var rect);
            return rect;
        }
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        LayoutChanged();
    }

    /// <summary>Makes the element <paramref name="size"/> wide or tall, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        int i = (int)axis;
        float anchorSpan = (i == 0 ? parent.Width * (anchorMax.X - anchorMin.X) : parent.Height * (anchorMax.Y - anchorMin.Y));
        var d = sizeDelta;
        if (i == 0) d.X = size - anchorSpan; else d.Y = size - anchorSpan;
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    protected override Matrix4x4 ComputeLocalMatrix()
    {
        Layout(ParentRect(), out var anchorReference, out _);
        return ComputeLocal(anchorReference);
    }

    protected override Vector3 LocalPositionOrigin
    {
        get
        {
            Layout(ParentRect(), out var anchorReference, out _);
            return new Vector3(anchorReference, 0);
        }
    }

    internal Matrix4x4 ComputeLocal(Vector2 anchorReference)
    {
        var p = LocalPosition;
        var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation);
        m.M41 = p.X + anchorReference.X;
        m.M42 = p.Y + anchorReference.Y;
        m.M43 = p.Z;
        return m;
    }

    /// <summary>
    /// Places the element in a parent rectangle: <paramref name="anchorReference"/> is the point
    /// of the parent's space that an anchored position of zero puts the pivot on.
    /// </summary>
    internal void Layout(in UIRect parentRect, out Vector2 anchorReference, out UIRect rect)
    {
        var min = parentRect.PointAt(anchorMin);
        var max = parentRect.PointAt(anchorMax);
        var size = max - min + sizeDelta;
        anchorReference = Vector2.Lerp(min, max, pivot);
        rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    private UIRect ParentRect() => Parent switch
    {
        RectTransform parent => parent.Rect,
        // A canvas on a plain transform still lays its children out in its reference rectangle.
        { } plain when plain.GameObject.GetComponent<Canvas>() is { } canvas => canvas.RootRect,
        _ => default,
    };

    private void LayoutChanged() => InvalidateMatrices();
}
