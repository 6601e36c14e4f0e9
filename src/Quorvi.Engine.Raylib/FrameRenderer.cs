using System.Numerics;
using Quorvi.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Quorvi.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// Executes a <see cref="RenderFrame"/> into a render texture: world canvases into their own
/// cached render textures first, then clear, the 3D pass with the engine's camera matrices,
/// the world canvases as textured quads in 3D, and the screen-space ops on top.
/// </summary>
internal sealed unsafe class FrameRenderer(TextureCache textures, FontCache fonts) : IDisposable
{
    // GL enums for the blend set-up below.
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;
    private const int QUADS = 0x0007;
    private const int CANVAS_IDLE_FRAMES = 120;

    // Mostly from the camera's side, so faces turned to the viewer keep nearly their true colour.
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, 0.5f, -1f));

    private sealed class CanvasTarget
    {
        public RenderTexture2D Texture;
        public long LastUsedFrame;
        public readonly CanvasOpsSnapshot Drawn = new();
    }

    private readonly Dictionary<long, CanvasTarget> canvases = [];
    private long frameNumber;
    private bool scissorOn;

    /// <summary>World canvases drawn into their textures so far (unchanged ones are not drawn again).</summary>
    public long CanvasRedraws { get; private set; }

    public void Render(RenderFrame frame, RenderTexture2D target)
    {
        frameNumber++;
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        // Nested texture modes are not possible, so world canvases are drawn before the frame.
        if (frame.Camera != null)
        {
            foreach (var canvas in frame.WorldCanvases) DrawCanvasTexture(canvas);
        }

        BeginTextureMode(target);
        BeginStraightAlphaBlend();
        ClearBackground(ToRl(frame.ClearColor));
        if (frame.Camera != null) Draw3D(frame);

        var scaleX = frame.TargetWidth > 0 ? width / (float)frame.TargetWidth : 1f;
        var scaleY = frame.TargetHeight > 0 ? height / (float)frame.TargetHeight : 1f;
        var scaled = MathF.Abs(scaleX - 1) > 1e-4f || MathF.Abs(scaleY - 1) > 1e-4f;
        if (scaled)
        {
            // The window changed size after the engine laid this frame out.
            Rlgl.PushMatrix();
            Rlgl.Scalef(scaleX, scaleY, 1);
        }
        DrawOps(frame.Overlay, new Vector2(scaleX, scaleY), width, height);
        if (scaled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        EndClip();
        EndBlendMode();
        EndTextureMode();

        textures.EndFrame();
        DropIdleCanvases();
    }

    /// <summary>
    /// RGB blends as usual while alpha accumulates as coverage, so an offscreen target keeps
    /// correct (premultiplied) transparency and an opaque one stays opaque.
    /// </summary>
    private static void BeginStraightAlphaBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawCanvasTexture(WorldCanvasDraw canvas)
    {
        if (canvas.PixelWidth <= 0 || canvas.PixelHeight <= 0) return;
        if (!canvases.TryGetValue(canvas.Id, out var target))
        {
            target = new CanvasTarget();
            canvases[canvas.Id] = target;
        }
        if (target.Texture.Id == 0 || target.Texture.Texture.Width != canvas.PixelWidth || target.Texture.Texture.Height != canvas.PixelHeight)
        {
            if (target.Texture.Id != 0) UnloadRenderTexture(target.Texture);
            target.Texture = LoadRenderTexture(canvas.PixelWidth, canvas.PixelHeight);
            SetTextureFilter(target.Texture.Texture, TextureFilter.Bilinear);
            SetTextureWrap(target.Texture.Texture, TextureWrap.Clamp);
            target.Drawn.Invalidate();
        }
        target.LastUsedFrame = frameNumber;
        // The texture still holds these very ops: redrawing them is most of a frame's work under software GL.
        if (target.Drawn.MatchesOrTake(canvas.Ops, canvas.PixelWidth, canvas.PixelHeight)) return;
        CanvasRedraws++;
        BeginTextureMode(target.Texture);
        BeginStraightAlphaBlend();
        ClearBackground(new RlColor(0, 0, 0, 0));
        DrawOps(canvas.Ops, Vector2.One, canvas.PixelWidth, canvas.PixelHeight);
        EndClip();
        EndBlendMode();
        EndTextureMode();
    }

    private void Draw3D(RenderFrame frame)
    {
        var camera = frame.Camera!;
        if (camera.Background.A > 0) ClearBackground(ToRl(camera.Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics row-vector matrices are laid out exactly as OpenGL's column-major ones.
        var projection = camera.Projection;
        var view = camera.View;
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        foreach (var mesh in frame.Meshes) DrawMesh(mesh);

        // Canvases hold premultiplied colour (see BeginStraightAlphaBlend).
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var canvas in frame.WorldCanvases)
        {
            if (canvases.TryGetValue(canvas.Id, out var target) && target.LastUsedFrame == frameNumber) DrawCanvasQuad(canvas, target.Texture);
        }
        BeginStraightAlphaBlend();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static readonly Vector3[] BoxNormals =
    [
        new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    ];

    // Each face's corners clockwise from top-left as seen from outside, so the texture stands upright on the sides.
    private static readonly Vector3[][] BoxFaces =
    [
        [new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f)],
        [new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)],
        [new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f)],
        [new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f)],
        [new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f)],
        [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)],
    ];

    private static readonly Vector3[] QuadCorners =
        [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)];

    private void DrawMesh(MeshDraw mesh)
    {
        if (mesh.Tint.A <= 0 || !TryTextureId(mesh.Texture, out var textureId)) return;
        if (mesh.Kind == MeshKind.Quad)
        {
            EmitQuad(textureId, QuadCorners, mesh.World, RectF.Unit, mesh.Tint);
            return;
        }
        for (var f = 0; f < BoxFaces.Length; f++)
        {
            // A fixed light gives the box's faces distinct shades; pages (quads) keep their true colours.
            var normal = Vector3.Normalize(Vector3.TransformNormal(BoxNormals[f], mesh.World));
            var shade = 0.65f + 0.35f * MathF.Max(0, Vector3.Dot(normal, LightDirection));
            var tint = new EngineColor(mesh.Tint.R * shade, mesh.Tint.G * shade, mesh.Tint.B * shade, mesh.Tint.A);
            EmitQuad(textureId, BoxFaces[f], mesh.World, RectF.Unit, tint);
        }
    }

    /// <summary>The GPU texture to draw with: Raylib's white texture for none; false when the pixels are unusable.</summary>
    private bool TryTextureId(ITextureSource? source, out uint id)
    {
        id = Rlgl.GetTextureIdDefault();
        if (source == null) return true;
        var texture = textures.Get(source);
        if (texture == null) return false;
        id = texture.Value.Id;
        return true;
    }

    private static void DrawCanvasQuad(WorldCanvasDraw canvas, RenderTexture2D texture)
    {
        float w = canvas.PixelWidth, h = canvas.PixelHeight;
        ReadOnlySpan<Vector3> corners = [new(0, 0, 0), new(w, 0, 0), new(w, h, 0), new(0, h, 0)];
        // Render textures are stored bottom row first: canvas row 0 is at v = 1.
        EmitQuad(texture.Texture.Id, corners, canvas.World, new RectF(0, 1, 1, -1), EngineColor.White);
    }

    /// <summary>Corners clockwise from top-left, transformed by <paramref name="world"/>; uv spans <paramref name="uv"/>.</summary>
    private static void EmitQuad(uint textureId, ReadOnlySpan<Vector3> corners, Matrix4x4 world, RectF uv, EngineColor tint)
    {
        var c = ToRl(tint);
        var tl = Vector3.Transform(corners[0], world);
        var tr = Vector3.Transform(corners[1], world);
        var br = Vector3.Transform(corners[2], world);
        var bl = Vector3.Transform(corners[3], world);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(QUADS);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv.X, uv.Bottom);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.Right, uv.Y);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawOps(IReadOnlyList<DrawOp2D> ops, Vector2 clipScale, int width, int height)
    {
        Rlgl.DisableBackfaceCulling(); // mirrored quads (negative scale) keep showing
        foreach (var op in ops)
        {
            switch (op)
            {
                case QuadOp quad:
                    DrawQuad(quad);
                    break;
                case TextOp text:
                    fonts.Draw(text.Text, text.Position, text.FontSize, ToRl(text.Color), text.RotationDegrees);
                    break;
                case ClipOp clip:
                    SetClip(clip.Rect, clipScale, width, height);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(QuadOp quad)
    {
        if (quad.Tint.A <= 0 || !TryTextureId(quad.Texture, out var textureId)) return;
        var c = ToRl(quad.Tint);
        var uv = quad.Uv;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(QUADS);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
        Rlgl.TexCoord2f(uv.X, uv.Bottom);
        Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom);
        Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Y);
        Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetClip(RectF? rect, Vector2 scale, int width, int height)
    {
        if (rect is not { } r)
        {
            EndClip();
            return;
        }
        var x0 = Math.Clamp((int)MathF.Floor(r.X * scale.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(r.Y * scale.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.Right * scale.X), x0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom * scale.Y), y0, height);
        BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        scissorOn = true;
    }

    private void EndClip()
    {
        if (!scissorOn) return;
        EndScissorMode();
        scissorOn = false;
    }

    private void DropIdleCanvases()
    {
        if (frameNumber % 60 != 0) return;
        List<long>? idle = null;
        foreach (var (id, target) in canvases)
        {
            if (frameNumber - target.LastUsedFrame > CANVAS_IDLE_FRAMES) (idle ??= []).Add(id);
        }
        if (idle == null) return;
        foreach (var id in idle)
        {
            UnloadRenderTexture(canvases[id].Texture);
            canvases.Remove(id);
        }
    }

    internal static RlColor ToRl(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255));

    public void Dispose()
    {
        foreach (var target in canvases.Values) UnloadRenderTexture(target.Texture);
        canvases.Clear();
    }
}
