using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// Draws a unit box or quad (see <see cref="MeshKind"/>) with the object's transform, in the
/// main camera's pass. Nothing is drawn when the frame has no camera.
/// </summary>
public sealed class MeshRenderer : Component, IRenderContributor
{
    /// <summary>After the camera, before world particles and canvases.</summary>
    public const int MeshRenderOrder = Camera.CameraRenderOrder + 100;

    public MeshKind Kind { get; set; } = MeshKind.Box;
    public ITextureSource? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Mesh space placed inside the object's local space (for a mesh smaller than or offset from its object).</summary>
    public Matrix4x4 LocalMeshMatrix { get; set; } = Matrix4x4.Identity;

    public int RenderOrder => MeshRenderOrder;

    public void Contribute(RenderFrame frame)
    {
        if (frame.Camera is null) return;
        frame.Meshes.Add(new MeshDraw(Kind, LocalMeshMatrix * Transform.LocalToWorldMatrix, Texture, Color));
    }
}
