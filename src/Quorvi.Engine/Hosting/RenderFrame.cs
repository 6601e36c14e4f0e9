using System.Numerics;

namespace Quorvi.Engine.Hosting;

// The boundary between the engine and a host. The engine's draw phase fills one
// RenderFrame per frame; a host (a real window or the headless test host) executes it.
// Nothing here knows about a graphics library.

/// <summary>Pixel data the host uploads and caches by <see cref="Id"/>; re-uploaded when <see cref="Version"/> changes.</summary>
public interface ITextureSource
{
    /// <summary>Unique for the life of the process.</summary>
    long Id { get; }
    /// <summary>Bumped by every apply of new pixels.</summary>
    int Version { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Top row first, 4 bytes per pixel, R G B A.</summary>
    ReadOnlySpan<byte> Rgba32 { get; }
    /// <summary>Bilinear when true, nearest when false.</summary>
    bool Smooth { get; }
}

/// <summary>Axis-aligned rectangle; y grows downwards in 2D targets.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public static readonly RectF Unit = new(0, 0, 1, 1);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>One 2D drawing step, in the pixels of its target (origin top-left, y down).</summary>
public abstract record DrawOp2D;

/// <summary>
/// A textured (or plain, when <paramref name="Texture"/> is null) quad given by its four
/// corners clockwise from top-left, so rotation and scale are already applied.
/// <paramref name="Uv"/> is the source rectangle in 0..1 texture space (v = 0 is the top row).
/// </summary>
public sealed record QuadOp(ITextureSource? Texture, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, RectF Uv, Color Tint) : DrawOp2D;

/// <summary>
/// One laid-out line of text. <paramref name="Position"/> is the top-left of the line box;
/// the line is rotated by <paramref name="RotationDegrees"/> (clockwise on screen) about that point.
/// </summary>
public sealed record TextOp(string Text, Vector2 Position, float FontSize, Color Color, float RotationDegrees = 0f) : DrawOp2D;

/// <summary>Restricts the following ops to a rectangle; null lifts the restriction.</summary>
public sealed record ClipOp(RectF? Rect) : DrawOp2D;

/// <summary>Shapes a host can draw in 3D.</summary>
public enum MeshKind
{
    /// <summary>Unit cube centred on the origin (−0.5..0.5 on each axis); the texture covers every face.</summary>
    Box,
    /// <summary>Unit square in the XY plane centred on the origin, facing −Z; for billboards and flat pages.</summary>
    Quad,
}

/// <summary>A mesh in the 3D pass; <paramref name="World"/> maps mesh space to world space (System.Numerics row-vector convention).</summary>
public sealed record MeshDraw(MeshKind Kind, Matrix4x4 World, ITextureSource? Texture, Color Tint);

/// <summary>
/// A canvas drawn in the 3D scene. Its ops are in canvas pixels (0..PixelWidth, 0..PixelHeight,
/// y down); <paramref name="World"/> maps a canvas pixel (x, y, 0) to world space. A host
/// typically renders the ops into an offscreen texture and draws that on a quad.
/// </summary>
public sealed record WorldCanvasDraw(long Id, int PixelWidth, int PixelHeight, Matrix4x4 World, IReadOnlyList<DrawOp2D> Ops);

/// <summary>The camera of the 3D pass; matrices map world space to OpenGL clip space (z from −1 to 1).</summary>
public sealed record CameraDraw(Matrix4x4 View, Matrix4x4 Projection, Color Background);

/// <summary>Everything to draw for one frame, in order: clear, 3D pass, then the screen-space ops.</summary>
public sealed class RenderFrame
{
    /// <summary>Target size in pixels the engine laid the frame out for.</summary>
    public int TargetWidth { get; set; }
    public int TargetHeight { get; set; }
    /// <summary>Fills the whole target first (letterbox bars keep this colour).</summary>
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Null when nothing 3D is on screen.</summary>
    public CameraDraw? Camera { get; set; }
    public List<MeshDraw> Meshes { get; } = [];
    public List<WorldCanvasDraw> WorldCanvases { get; } = [];
    /// <summary>Screen-space UI and particles, back to front.</summary>
    public List<DrawOp2D> Overlay { get; } = [];

    public void Clear()
    {
        Camera = null;
        Meshes.Clear();
        WorldCanvases.Clear();
        Overlay.Clear();
    }
}
