using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// A perspective camera at its object's position, looking along the object's forward (+z).
/// The main camera sets the frame's 3D pass: its <see cref="ViewMatrix"/> and
/// <see cref="ProjectionMatrix"/> go into <see cref="CameraDraw"/>, and every matrix of a
/// <see cref="MeshDraw"/> or <see cref="WorldCanvasDraw"/> is a world matrix for them:
/// clip = meshPoint × World × View × Projection (System.Numerics row vectors), OpenGL clip
/// space. The camera fills the whole target; its aspect is the target's.
/// </summary>
public sealed class Camera : Component, IRenderContributor
{
    /// <summary>Before meshes, world particles and every canvas.</summary>
    public const int CameraRenderOrder = -1000;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>
    /// Width over height of the view the scene was composed for (0: none). In a target narrower
    /// than that, the vertical field of view widens so the composed view keeps its full width,
    /// as a canvas fitted by its width does; wider targets show more at the sides.
    /// </summary>
    public float ComposedAspect { get; set; }

    /// <summary>
    /// Where in the target (pixels, origin top-left) the composed view goes; null: the whole
    /// target. The view is composed for this rectangle's shape and shifted and scaled into it,
    /// and the rest of the target shows what lies around it, so a layout can put the scene
    /// beside a panel or enlarge it past the target's edges.
    /// </summary>
    public RectF? CompositionRect { get; set; }

    /// <summary>Preferred by <see cref="Main"/> over untagged cameras.</summary>
    public bool IsMainCamera { get; set; }

    public int RenderOrder => CameraRenderOrder;

    protected override void OnEnable() => SceneQuery.Add(this);

    protected override void OnDisable() => SceneQuery.Remove(this);

    /// <summary>The first active camera marked <see cref="IsMainCamera"/>, else the first active camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var camera in SceneQuery.Cameras)
            {
                if (!camera.IsActiveAndEnabled || camera.IsDestroying) continue;
                if (camera.IsMainCamera) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>Target size in pixels the camera projects onto (the current frame's target).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A camera's own size: every camera fills the target today, but callers ask the camera.")]
    public Vector2 PixelSize => SceneQuery.TargetSize();

    public float Aspect
    {
        get
        {
            var size = PixelSize;
            return size.X > 0 && size.Y > 0 ? size.X / size.Y : 1f;
        }
    }

    public Matrix4x4 ViewMatrix => ProjectionMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var size = PixelSize;
            return Projection(Math.Max(size.X, 1f), Math.Max(size.Y, 1f));
        }
    }

    // Out-of-range settings are bounded so the matrix stays finite.
    private float SetFov => Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 0.01f, 179f);


    /// <summary>The vertical field of view in degrees used for a target of this aspect.</summary>
    public float FovFor(float aspect)
    {
        float fov = SetFov;
        if (!(ComposedAspect > 0) || !(aspect > 0) || aspect >= ComposedAspect) return fov;
        double half = Math.Tan(fov * Math.PI / 360.0) * ComposedAspect / aspect;
        return Math.Clamp((float)(Math.Atan(half) * 360.0 / Math.PI), 0.01f, 179f);
    }
    private float Near => float.IsFinite(NearClip) ? Math.Max(NearClip, 1e-4f) : 0.3f;
    private float Far => Math.Max(float.IsFinite(FarClip) ? FarClip : 1000f, Near * 1.001f + 1e-4f);

    private RectF Region(float width, float height) =>
        CompositionRect is { Width: > 0, Height: > 0 } r && float.IsFinite(r.X + r.Y + r.Width + r.Height) ? r : new RectF(0, 0, width, height);

    private Matrix4x4 Projection(float width, float height)
    {
        var r = Region(width, height);
        float aspect = r.Width / r.Height;
        var projection = ProjectionMath.Perspective(FovFor(aspect), aspect, Near, Far);
        if (CompositionRect is null) return projection;
        // Normalised device coordinates of the whole view squeezed and moved onto the rectangle.
        float sx = r.Width / width, sy = r.Height / height;
        float tx = (2f * r.X + r.Width) / width - 1f;
        float ty = 1f - (2f * r.Y + r.Height) / height;
        return projection * new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, tx, ty, 0, 1);
    }

    /// <summary>The ray from the near plane through a screen pixel (x from the left, y from the BOTTOM).</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel)
    {
        var size = PixelSize;
        var r = Region(Math.Max(size.X, 1f), Math.Max(size.Y, 1f));
        // Into the rectangle's own pixels, y still from its bottom.
        var local = new Vector2(screenPixel.X - r.X, screenPixel.Y - (Math.Max(size.Y, 1f) - r.Y - r.Height));
        return ProjectionMath.ScreenPointToRay(local, r.Width, r.Height, FovFor(r.Width / r.Height), Near, Transform.Position, Transform.Rotation);
    }

    /// <summary>
    /// The ray through the pointer. <see cref="Input.PointerPosition"/> counts y from the top
    /// like the host's pixels; this flips it for <see cref="ScreenPointToRay"/>.
    /// </summary>
    public Ray PointerRay() => ScreenPointToRay(PointerToScreenPoint(Input.PointerPosition));

    /// <summary>A pointer position (y from the top) as a screen point (y from the bottom), and back.</summary>
    public static Vector2 PointerToScreenPoint(Vector2 pointerPosition) =>
        new(pointerPosition.X, SceneQuery.TargetSize().Y - pointerPosition.Y);

    /// <summary>Screen pixel of a world point (x from the left, y from the BOTTOM); z is its depth in world units in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var size = PixelSize;
        return ProjectionMath.WorldToScreenPoint(worldPoint, ViewMatrix, ProjectionMatrix, Math.Max(size.X, 1f), Math.Max(size.Y, 1f));
    }

    /// <summary>A world point at <c>screenPoint.Z</c> world units of depth in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        float along = Vector3.Dot(ray.Direction, forward);
        var eye = Transform.Position;
        return eye + ray.Direction * (screenPoint.Z / along);
    }

    public void Contribute(RenderFrame frame)
    {
        if (Main != this) return;
        var size = frame.TargetWidth > 0 && frame.TargetHeight > 0 ? new Vector2(frame.TargetWidth, frame.TargetHeight) : PixelSize;
        frame.Camera = new CameraDraw(ViewMatrix, Projection(Math.Max(size.X, 1f), Math.Max(size.Y, 1f)), BackgroundColor);
    }
}
