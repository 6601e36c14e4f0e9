using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.Desktop.Demo;

/// <summary>A small scene that exercises the engine in the window until the app takes over.</summary>
public sealed class EngineDemo : IDesktopApp
{
    public const string SCENE = "EngineDemo";

    public void Start(DesktopContext context)
    {
        SceneManager.Register(SCENE, () => new GameObject("Demo").AddComponent<DemoDrawing>());
        SceneManager.LoadSceneAsync(SCENE);
    }
}

/// <summary>Draws the demonstration straight into the frame.</summary>
public sealed class DemoDrawing : Component, IRenderContributor
{
    private float angle;

    public int RenderOrder => 0;

    protected override void Update() => angle += 40 * Time.DeltaTime;

    public void Contribute(RenderFrame frame)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        frame.ClearColor = Color.FromBytes(24, 32, 48);
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0.5f, -6), Vector3.Zero, Vector3.UnitY);
        var f = 1f / MathF.Tan(MathF.PI / 6);
        var projection = new Matrix4x4(f * h / w, 0, 0, 0, 0, f, 0, 0, 0, 0, 1.002f, 1, 0, 0, -0.2002f, 0);
        frame.Camera = new CameraDraw(view, projection, Color.FromBytes(30, 60, 90));
        var world = Matrix4x4.CreateScale(1.6f, 2.1f, 0.4f) * Matrix4x4.CreateRotationY(angle * MathF.PI / 180) * Matrix4x4.CreateTranslation(0, 1 + 0.1f * MathF.Sin(angle / 20), 0);
        frame.Meshes.Add(new MeshDraw(MeshKind.Box, world, null, Color.FromBytes(220, 120, 60)));
        var s = h / 1920f;
        frame.Overlay.Add(new TextOp("Kamera izni gerekli", new Vector2(80 * s, 1250 * s), 64 * s, Color.White));
        frame.Overlay.Add(new TextOp("ç ğ ı İ ö ş ü Ç Ğ Ö Ş Ü", new Vector2(80 * s, 1350 * s), 64 * s, Color.FromBytes(255, 220, 120)));
    }
}
