using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, its reference size scaled into the window and centred.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat object in the 3D scene; its rectangle is placed by its transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas is a rectangle of <see cref="ReferenceResolution"/>
/// canvas units (1080 × 1920 by default) scaled uniformly into the target and centred, with
/// bars on the sides the ratio leaves free; its canvas space has the origin at the centre and
/// y up. A world canvas draws into its own pixels and is placed in 3D by its transform.
/// Elements draw in hierarchy order (a parent under its children, earlier siblings under later
/// ones); canvases by <see cref="SortingOrder"/>, higher on top.
/// </summary>
public class Canvas : Component, IRenderContributor
{
    private static long nextId;

    private readonly UIDrawContext context = new();
    private readonly List<DrawOp2D>[] worldOps = [[], []];
    private int worldOpsIndex;
    private readonly WorldCanvasDraw?[] cachedWorldDraws = new WorldCanvasDraw?[2];
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private Vector2 referenceResolution = new(CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight);
    private ClipOp? viewportClip;
    private bool fillsTarget;
    private UISystem? system;

    internal int LastDrawStamp = -1;
    internal int RegistrationOrder;

    public long Id { get; } = Interlocked.Increment(ref nextId);

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; ApplyScreenLayout(); }
    }

    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size of a screen canvas in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; ApplyScreenLayout(); }
    }

    /// <summary>
    /// A screen canvas that grows past its reference size to cover the whole target instead of
    /// leaving bars: scaled as when fitted, its rectangle is the target's shape, so elements
    /// anchored to its edges sit at the window's edges.
    /// </summary>
    public bool FillsTarget
    {
        get => fillsTarget;
        set { fillsTarget = value; ApplyScreenLayout(); }
    }

    /// <summary>Pixels per canvas unit of a world canvas's own image.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public int RenderOrder => SortingOrder;

    private float WorldPixelsPerUnit => PixelsPerUnit > 0 ? PixelsPerUnit : 1f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>False for a canvas inside another canvas: the outer one draws it as part of its tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var other = t.GameObject.GetComponent<Canvas>();
                if (other is not null && other.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>How this screen canvas sits in the current screen.</summary>
    public CanvasScaling Scaling => ScalingFor(GameEngine.Current.ScreenWidth, GameEngine.Current.ScreenHeight);

    internal CanvasScaling ScalingFor(int width, int height)
    {
        // Before the first frame the screen size is unknown; assume the reference size.
        if (width <= 0 || height <= 0) { width = (int)referenceResolution.X; height = (int)referenceResolution.Y; }
        return fillsTarget && renderMode == RenderMode.ScreenSpaceOverlay
            ? CanvasScaling.Fill(width, height, referenceResolution.X, referenceResolution.Y)
            : CanvasScaling.Fit(width, height, referenceResolution.X, referenceResolution.Y);
    }

    /// <summary>A screen pixel (origin top-left) as a point of canvas space (origin at the centre, y up).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPixel) => Scaling.TargetToCanvas(screenPixel);

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => Scaling.CanvasToTarget(canvasPoint);

    /// <summary>Every enabled canvas of the running engine, for tools that read what the screen shows.</summary>
    public static IReadOnlyList<Canvas> All => UISystem.Current.Canvases;

    /// <summary>The screen-pixel bounds (origin top-left) of an element of a screen canvas, as last laid out.</summary>
    public static RectF ScreenRectOf(RectTransform element)
    {
        var canvas = RootCanvasOf(element) ?? throw new InvalidOperationException($"'{element.Name}' is not inside a canvas.");
        return UIDrawContext.Bounds(canvas.LocalToTargetOf(element, canvas.Scaling), element.Rect);
    }

    /// <summary>Screen pixels per canvas unit of an element's own space, up its y axis (what its text size is multiplied by).</summary>
    public static float ScreenScaleOf(RectTransform element)
    {
        var canvas = RootCanvasOf(element) ?? throw new InvalidOperationException($"'{element.Name}' is not inside a canvas.");
        var m = canvas.LocalToTargetOf(element, canvas.Scaling);
        return new Vector2(m.M21, m.M22).Length();
    }

    /// <summary>The screen pixel at the centre of an element's rectangle.</summary>
    public static Vector2 ScreenCenterOf(RectTransform element)
    {
        var r = ScreenRectOf(element);
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>The outermost enabled canvas above (or on) an element: the one that draws it; null outside any canvas.</summary>
    public static Canvas? RootCanvasOf(Transform element)
    {
        Canvas? found = null;
        for (Transform? t = element; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) found = c;
        }
        return found;
    }

    /// <summary>Maps an element's local space to target pixels through this (root) canvas.</summary>
    internal Matrix4x4 LocalToTargetOf(Transform element, CanvasScaling scaling)
    {
        var m = Matrix4x4.Identity;
        for (var t = element; t is not null && t != Transform; t = t.Parent!)
            m *= t.LocalMatrix;
        return m * RootToTarget(scaling);
    }

    private Matrix4x4 RootToTarget(CanvasScaling scaling)
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay) return scaling.CanvasToTargetMatrix;
        var rect = RootRect;
        float ppu = WorldPixelsPerUnit;
        return new Matrix4x4(ppu, 0, 0, 0, 0, -ppu, 0, 0, 0, 0, 1, 0, -rect.XMin * ppu, rect.YMax * ppu, 0, 1);
    }

    internal UIRect RootRect => RectTransform is { } rt ? rt.Rect : new UIRect(-CanvasSize.X / 2, -CanvasSize.Y / 2, CanvasSize.X, CanvasSize.Y);

    /// <summary>The screen canvas's size in canvas units: its reference size, or the target's shape when it fills the target.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (!fillsTarget || renderMode != RenderMode.ScreenSpaceOverlay) return referenceResolution;
            var engine = GameEngine.Current;
            var scaling = ScalingFor(engine.ScreenWidth, engine.ScreenHeight);
            return new Vector2(scaling.CanvasWidth, scaling.CanvasHeight);
        }
    }

    protected override void Awake()
    {
        system = UISystem.Current;
        ApplyScreenLayout();
    }

    protected override void OnEnable()
    {
        system ??= UISystem.Current;
        RegistrationOrder = system.Canvases.Count == 0 ? 0 : system.Canvases[^1].RegistrationOrder + 1;
        system.Canvases.Add(this);
        system.EnsureEventSystem();
    }

    protected override void OnDisable() => system?.Canvases.Remove(this);

    /// <summary>A screen canvas at the root is exactly its reference size, centred, neither moved, turned nor scaled.</summary>
    /// <summary>Sizes a root screen canvas for the current screen now rather than at its next drawing.</summary>
    public void ApplyScreenLayout() => ApplyScreenLayout(null);

    private void ApplyScreenLayout(Vector2? frameSize)
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || RectTransform is not { } rt || rt.Parent is not null) return;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != half) rt.AnchorMin = half;
        if (rt.AnchorMax != half) rt.AnchorMax = half;
        if (rt.Pivot != half) rt.Pivot = half;
        var size = fillsTarget ? frameSize ?? CanvasSize : referenceResolution;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.LocalPosition != Vector3.Zero) rt.LocalPosition = Vector3.Zero;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (rt.LocalScale != Vector3.One) rt.LocalScale = Vector3.One;
    }

    public void Contribute(RenderFrame frame)
    {
        if (!IsRootCanvas) return;
        system ??= UISystem.Current;
        LastDrawStamp = ++system.DrawStamp;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var scaling = ScalingFor(frame.TargetWidth, frame.TargetHeight);
            ApplyScreenLayout(new Vector2(scaling.CanvasWidth, scaling.CanvasHeight));
            context.Begin(frame.Overlay);
            // Nothing of the canvas spills into the letterbox bars.
            var viewport = scaling.Viewport;
            bool bars = scaling.OffsetX >= 0.5f || scaling.OffsetY >= 0.5f;
            if (bars)
            {
                if (viewportClip?.Rect != viewport) viewportClip = new ClipOp(viewport);
                context.PushClip(viewport, viewportClip);
            }
            Walk(Transform, scaling.CanvasToTargetMatrix, RootRect, 1f);
            if (bars) context.PopClip();
        }
        else
        {
            // Two op lists in turn, as the engine keeps two frames.
            int slot = worldOpsIndex;
            worldOpsIndex ^= 1;
            var ops = worldOps[slot];
            ops.Clear();
            context.Begin(ops);
            var rect = RootRect;
            float ppu = WorldPixelsPerUnit;
            Walk(Transform, RootToTarget(default), rect, 1f);
            var pixelToLocal = new Matrix4x4(1 / ppu, 0, 0, 0, 0, -1 / ppu, 0, 0, 0, 0, 1, 0, rect.XMin, rect.YMax, 0, 1);
            var world = pixelToLocal * Transform.LocalToWorldMatrix;
            int w = Math.Max(1, (int)MathF.Ceiling(rect.Width * ppu)), h = Math.Max(1, (int)MathF.Ceiling(rect.Height * ppu));
            var draw = cachedWorldDraws[slot];
            if (draw is null || draw.World != world || draw.PixelWidth != w || draw.PixelHeight != h)
            {
                draw = new WorldCanvasDraw(Id, w, h, world, ops);
                cachedWorldDraws[slot] = draw;
            }
            frame.WorldCanvases.Add(draw);
        }
    }

    private void Walk(Transform t, in Matrix4x4 toTarget, in UIRect rect, float parentAlpha)
    {
        var components = t.GameObject.ComponentList;
        float alpha = parentAlpha;
        bool mask = false;
        // One pass over the components: groups and masks apply to the element's own drawing
        // whatever their place in the list, so the drawable ones are noted and drawn after.
        ulong drawables = 0;
        int count = components.Count;
        for (int i = 1; i < count; i++)
        {
            var c = components[i];
            if (c.IsDestroying || !c.IsActiveAndEnabled) continue;
            if (c is ICanvasElement)
            {
                if (i < 64) drawables |= 1UL << i;
            }
            else if (c is CanvasGroup g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
            else if (c is RectMask)
            {
                mask = true;
            }
        }
        if (alpha <= 0f) return;

        var ctx = context;
        if (mask)
        {
            ctx.LocalToTarget = toTarget;
            ctx.PushClip(ctx.TargetBounds(rect));
        }
        while (drawables != 0)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(drawables);
            drawables &= drawables - 1;
            ctx.LocalToTarget = toTarget;
            ctx.Rect = rect;
            ctx.GroupAlpha = alpha;
            ctx.Element = t as RectTransform;
            ((ICanvasElement)components[i]).PopulateDraw(ctx);
        }
        int childCount = t.ChildCount;
        for (int i = 0; i < childCount; i++)
        {
            var child = t.GetChild(i);
            var cgo = child.GameObject;
            if (!cgo.ActiveSelf || cgo.IsDestroying) continue;
            UIRect childRect = default;
            if (child is RectTransform crt) crt.Layout(rect, out _, out childRect);
            Walk(child, child.LocalMatrix * toTarget, childRect, alpha);
        }
        if (mask) ctx.PopClip();
    }

    /// <summary>The frontmost raycast target of a screen canvas under a screen pixel, or null.</summary>
    internal Graphic? Raycast(Vector2 screenPixel)
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || !IsRootCanvas) return null;
        var scaling = Scaling;
        if (!scaling.Viewport.Contains(screenPixel)) return null;
        return RaycastWalk(Transform, scaling.CanvasToTargetMatrix, RootRect, screenPixel, false);
    }

    /// <summary>
    /// The frontmost raycast target of a world canvas under a screen pixel, seen through the
    /// main camera, with the distance along the ray to the canvas; null when none is hit.
    /// </summary>
    internal Graphic? RaycastWorld(Vector2 screenPixel, out float distance)
    {
        distance = float.PositiveInfinity;
        if (renderMode != RenderMode.WorldSpace || !IsRootCanvas || ThreeD.Camera.Main is not { } camera) return null;
        var ray = camera.ScreenPointToRay(ThreeD.Camera.PointerToScreenPoint(screenPixel));
        // Into the canvas's own space, where it is the plane z = 0.
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f) return null;
        float t = -origin.Z / direction.Z;
        if (t < 0) return null;
        var local = origin + direction * t;
        var rect = RootRect;
        if (!rect.Contains(new Vector2(local.X, local.Y))) return null;
        var toPixels = RootToTarget(default);
        var pixel = Vector2.Transform(new Vector2(local.X, local.Y), UIDrawContext.Project(toPixels));
        var hit = RaycastWalk(Transform, toPixels, rect, pixel, false);
        if (hit is not null) distance = Vector3.Distance(ray.Origin, Vector3.Transform(local, Transform.LocalToWorldMatrix));
        return hit;
    }

    private static Graphic? RaycastWalk(Transform t, in Matrix4x4 toTarget, in UIRect rect, Vector2 p, bool blocked)
    {
        var components = t.GameObject.ComponentList;
        bool mask = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup g)
            {
                if (g.IsActiveAndEnabled && !g.IsDestroying)
                    blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
            }
            else if (c is RectMask && c.IsActiveAndEnabled && !c.IsDestroying)
            {
                mask = true;
            }
        }
        bool inverted = Matrix3x2.Invert(UIDrawContext.Project(toTarget), out var toLocal);
        var local = inverted ? Vector2.Transform(p, toLocal) : default;
        if (mask && (!inverted || !rect.Contains(local))) return null;

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            var cgo = child.GameObject;
            if (!cgo.ActiveSelf || cgo.IsDestroying) continue;
            UIRect childRect = default;
            if (child is RectTransform crt) crt.Layout(rect, out _, out childRect);
            var hit = RaycastWalk(child, child.LocalMatrix * toTarget, childRect, p, blocked);
            if (hit is not null) return hit;
        }
        if (blocked || !inverted) return null;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && !g.IsDestroying && rect.Contains(local))
                return g;
        }
        return null;
    }
}
