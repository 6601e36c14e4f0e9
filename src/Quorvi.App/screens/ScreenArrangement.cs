using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// Lays out a screen drawn for the 1080 × 1920 portrait page in a window of any shape. The page
/// is cut across into parts (by the design's distance from the top); each element with a centred
/// anchor goes into the part its middle lies in, keeping its design position. Elements stretched
/// over the host (backdrops, dimmers) and those anchored to a side (corner buttons) stay where
/// they are. In portrait the parts sit as designed, the header at the top and the footer at the
/// bottom of a tall window; in landscape they stand side by side, each scaled to its column.
/// </summary>
public sealed class ScreenArrangement : Component
{
    public const float PageWidth = CanvasScaling.ReferenceWidth;
    public const float PageHeight = CanvasScaling.ReferenceHeight;

    public enum Kind
    {
        /// <summary>Header, stage and footer: in landscape the stage on the left, header and footer on the right.</summary>
        Stage,
        /// <summary>Upper and lower half: in landscape the upper half on the left, the lower on the right.</summary>
        Columns,
        /// <summary>One card or dialog: in landscape scaled up to fit the window's height.</summary>
        Card,
        /// <summary>No parts: only the elements in the corners grow with a landscape window.</summary>
        CornersOnly,
    }

    private readonly List<RectTransform[]> groups = [];
    private RectTransform? host;
    private Kind kind;
    private float[] cuts = [];
    private Vector2 arrangedFor = new(-1, -1);

    /// <summary>The stage's share of the width in landscape.</summary>
    public float StageShare { get; set; } = 0.5f;

    /// <summary>Room kept free at the left and right edges in landscape, for corner buttons.</summary>
    public float SideMargin { get; set; } = 240f;

    /// <summary>The camera whose view is composed into the stage part (the 3D book).</summary>
    public Camera? StageCamera
    {
        get => stageCamera;
        set { stageCamera = value; arrangedFor = new Vector2(-1, -1); Arrange(); }
    }

    private Camera? stageCamera;
    private readonly Dictionary<RectTransform, Vector2> corners = [];

    /// <summary>Where each part's page was last put: centre in host units and scale.</summary>
    public IReadOnlyList<(Vector2 Centre, float Scale)> Placements => placements;

    private (Vector2 Centre, float Scale)[] placements = [];

    /// <summary>Arranges the children of <paramref name="host"/> (a screen canvas or an element stretched over one).</summary>
    public static ScreenArrangement Apply(GameObject host, Kind kind, params float[] cuts)
    {
        var arrangement = host.AddComponent<ScreenArrangement>();
        arrangement.Split((RectTransform)host.Transform, kind, cuts);
        return arrangement;
    }

    private int PartCount => kind switch { Kind.Stage => 3, Kind.Columns => 2, Kind.CornersOnly => 0, _ => 1 };

    private void Split(RectTransform hostRect, Kind splitKind, float[] splitCuts)
    {
        host = hostRect;
        kind = splitKind;
        cuts = splitCuts;
        placements = new (Vector2, float)[PartCount];
        Adopt();
        Arrange();
    }

    private readonly HashSet<Transform> pages = [];

    private static bool StaysOnHost(Transform child) =>
        child is not RectTransform rect || rect.AnchorMin != rect.AnchorMax || MathF.Abs(rect.AnchorMin.X - 0.5f) > 1e-3f;

    // Moves the host's elements into parts: all of them at first, later those added since (cells built on demand).
    private bool Adopt()
    {
        var hostRect = host!;
        bool any = false;
        for (int i = 0; i < hostRect.ChildCount && !any; i++)
        {
            var child = hostRect.GetChild(i);
            any = !pages.Contains(child) && (!StaysOnHost(child) || (child is RectTransform side && side.AnchorMin == side.AnchorMax && !corners.ContainsKey(side)));
        }

        if (!any) return false;
        if (PartCount == 0)
        {
            for (int i = 0; i < hostRect.ChildCount; i++)
            {
                if (hostRect.GetChild(i) is RectTransform side && side.AnchorMin == side.AnchorMax && !corners.ContainsKey(side)) corners[side] = side.AnchoredPosition;
            }

            arrangedFor = new Vector2(-1, -1);
            return true;
        }

        var children = new List<Transform>();
        for (int i = 0; i < hostRect.ChildCount; i++)
        {
            var child = hostRect.GetChild(i);
            if (!pages.Contains(child)) children.Add(child);
        }

        RectTransform[]? open = groups.Count > 0 ? groups[^1] : null;
        foreach (var child in children)
        {
            if (StaysOnHost(child) || PartCount == 0)
            {
                if (child is RectTransform side && side.AnchorMin == side.AnchorMax && !corners.ContainsKey(side)) corners[side] = side.AnchoredPosition;
                // A stretched or side-anchored element keeps its place and its order: the parts of
                // the elements after it are drawn over it, those before under it.
                open = null;
                continue;
            }

            if (open is null)
            {
                open = new RectTransform[PartCount];
                int at = child.GetSiblingIndex();
                for (int p = 0; p < open.Length; p++)
                {
                    var page = GameObject.CreateUI($"Part {p + 1}", hostRect);
                    var pageRect = (RectTransform)page.Transform;
                    pageRect.AnchorMin = pageRect.AnchorMax = pageRect.Pivot = UiKit.Centre;
                    pageRect.SizeDelta = new Vector2(PageWidth, PageHeight);
                    pageRect.SetSiblingIndex(at + p);
                    open[p] = pageRect;
                    pages.Add(pageRect);
                }

                groups.Add(open);
            }

            child.SetParent(open[PartOf((RectTransform)child)], false);
        }

        arrangedFor = new Vector2(-1, -1);
        return true;
    }

    /// <summary>The part an element's middle lies in, by its distance from the page's top.</summary>
    private int PartOf(RectTransform rect)
    {
        float anchorY = rect.AnchorMin.Y * PageHeight;
        float middle = anchorY + rect.AnchoredPosition.Y + (0.5f - rect.Pivot.Y) * rect.SizeDelta.Y;
        float fromTop = PageHeight - middle;
        return kind switch
        {
            Kind.Stage => fromTop < cuts[0] ? 0 : fromTop < cuts[1] ? 1 : 2,
            Kind.Columns => fromTop < cuts[0] ? 0 : 1,
            _ => 0,
        };
    }

    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    /// <summary>Puts the parts for the host's current size; nothing happens while the size stays.</summary>
    public void Arrange()
    {
        if (host is null) return;
        Adopt();
        if (Canvas.RootCanvasOf(host) is { } canvas && canvas.Transform == host) canvas.ApplyScreenLayout();
        var r = host.Rect;
        var size = new Vector2(r.Width, r.Height);
        if (size == arrangedFor || size.X <= 0 || size.Y <= 0) return;
        arrangedFor = size;
        Place(size.X, size.Y);
        Effects.UIFloatingEffect.FollowParents(host.GameObject, () =>
        {
            for (int g = 0; g < groups.Count; g++)
            {
                for (int p = 0; p < groups[g].Length; p++)
                {
                    var (centre, scale) = placements[p];
                    groups[g][p].AnchoredPosition = centre;
                    groups[g][p].LocalScale = new Vector3(scale, scale, 1f);
                }
            }
        });

        // Buttons in the corners grow with a landscape window, staying as far from its edges as designed.
        float grow = size.X >= size.Y ? Math.Clamp(0.5f * size.X / PageWidth, 1f, 1.6f) : 1f;
        foreach (var (corner, designed) in corners)
        {
            corner.AnchoredPosition = designed * grow;
            corner.LocalScale = new Vector3(grow, grow, 1f);
        }

        if (StageCamera != null && kind == Kind.Stage) FrameCamera();
    }

    // Design rows of each part, from the top.
    private (float Top, float Bottom) Rows(int part) => kind switch
    {
        Kind.Stage => part == 0 ? (0f, cuts[0]) : part == 1 ? (cuts[0], cuts[1]) : (cuts[1], PageHeight),
        Kind.Columns => part == 0 ? (0f, cuts[0]) : (cuts[0], PageHeight),
        _ => (0f, PageHeight),
    };

    // The page's centre y (host units, from the host's centre) that puts rows [top, bottom] at the given place.
    private static float AlignTop(float targetTop, float top, float scale) => targetTop - scale * (PageHeight / 2 - top);

    private static float AlignBottom(float targetBottom, float bottom, float scale) => targetBottom - scale * (PageHeight / 2 - bottom);

    private static float AlignMiddle(float targetMiddle, float top, float bottom, float scale) => targetMiddle - scale * (PageHeight / 2 - (top + bottom) / 2);

    private void Place(float w, float h)
    {
        bool landscape = w >= h;
        float fit = MathF.Min(w / PageWidth, h / PageHeight);
        switch (kind)
        {
            case Kind.Stage when !landscape:
                {
                    var (t0, b0) = Rows(0);
                    var (t2, b2) = Rows(2);
                    var (t1, b1) = Rows(1);
                    float headerY = AlignTop(h / 2, t0, fit);
                    float footerY = AlignBottom(-h / 2, b2, fit);
                    // The stage in the middle of what header and footer leave.
                    float gapTop = h / 2 - fit * (b0 - t0), gapBottom = -h / 2 + fit * (b2 - t2);
                    placements[0] = (new Vector2(0, headerY), fit);
                    placements[1] = (new Vector2(0, AlignMiddle((gapTop + gapBottom) / 2, t1, b1, fit)), fit);
                    placements[2] = (new Vector2(0, footerY), fit);
                    break;
                }
            case Kind.Stage:
                {
                    float inner = w - 2 * SideMargin;
                    float left = inner * StageShare, right = inner - left;
                    var (t0, b0) = Rows(0);
                    var (t1, b1) = Rows(1);
                    var (t2, b2) = Rows(2);
                    float stageScale = MathF.Min(left / PageWidth, h / (b1 - t1)) * 0.96f;
                    float sideScale = MathF.Min(right / PageWidth, h / (b0 - t0 + b2 - t2));
                    float leftX = -w / 2 + SideMargin + left / 2, rightX = w / 2 - SideMargin - right / 2;
                    placements[0] = (new Vector2(rightX, AlignTop(h / 2, t0, sideScale)), sideScale);
                    placements[1] = (new Vector2(leftX, AlignMiddle(0, t1, b1, stageScale)), stageScale);
                    placements[2] = (new Vector2(rightX, AlignBottom(-h / 2, b2, sideScale)), sideScale);
                    break;
                }
            case Kind.Columns when landscape:
                {
                    float column = (w - 2 * SideMargin) / 2;
                    var (t0, b0) = Rows(0);
                    var (t1, b1) = Rows(1);
                    float tallest = MathF.Max(b0 - t0, b1 - t1);
                    float scale = MathF.Min(column / PageWidth, h / tallest);
                    // Both columns start at the same height, the taller one centred.
                    float top = tallest * scale / 2;
                    placements[0] = (new Vector2(-column / 2, AlignTop(top, t0, scale)), scale);
                    placements[1] = (new Vector2(column / 2, AlignTop(top, t1, scale)), scale);
                    break;
                }
            case Kind.Card when landscape:
                {
                    var bounds = ContentBounds();
                    float scale = MathF.Min(1.6f, MathF.Min(w * 0.9f / bounds.Width, h * 0.92f / bounds.Height));
                    scale = MathF.Max(scale, fit);
                    var middle = new Vector2(bounds.XMin + bounds.Width / 2, bounds.YMin + bounds.Height / 2);
                    placements[0] = (-middle * scale, scale);
                    break;
                }
            default:
                for (int p = 0; p < placements.Length; p++) placements[p] = (Vector2.Zero, fit);
                break;
        }
    }

    // The design rectangle (page units, origin at the page's centre) that the card's elements cover.
    private UIRect ContentBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var group in groups)
        {
            for (int i = 0; i < group[0].ChildCount; i++)
            {
                if (group[0].GetChild(i) is not RectTransform rect) continue;
                var page = new UIRect(-PageWidth / 2, -PageHeight / 2, PageWidth, PageHeight);
                var reference = page.PointAt(rect.AnchorMin) + rect.AnchoredPosition;
                var size = rect.SizeDelta;
                x0 = MathF.Min(x0, reference.X - rect.Pivot.X * size.X);
                x1 = MathF.Max(x1, reference.X + (1 - rect.Pivot.X) * size.X);
                y0 = MathF.Min(y0, reference.Y - rect.Pivot.Y * size.Y);
                y1 = MathF.Max(y1, reference.Y + (1 - rect.Pivot.Y) * size.Y);
            }
        }

        return x0 > x1 ? new UIRect(-PageWidth / 2, -PageHeight / 2, PageWidth, PageHeight) : new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    // The book's view is composed for the whole page; the page of the stage part is where it goes.
    private void FrameCamera()
    {
        if (Canvas.RootCanvasOf(host!) is not { } canvas || groups.Count == 0) return;
        var scaling = canvas.Scaling;
        var (centre, scale) = placements[1];
        var hostRect = Canvas.ScreenRectOf(host!);
        var hostScale = scaling.Scale;
        float cx = hostRect.X + hostRect.Width / 2 + centre.X * hostScale;
        float cy = hostRect.Y + hostRect.Height / 2 - centre.Y * hostScale;
        float pw = PageWidth * scale * hostScale, ph = PageHeight * scale * hostScale;
        StageCamera!.CompositionRect = new RectF(cx - pw / 2, cy - ph / 2, pw, ph);
    }
}
