using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;

namespace Quorvi.Desktop.Demo;

/// <summary>A small scene that exercises the engine in the window until the app takes over.</summary>
public sealed class EngineDemo : IDesktopApp
{
    public const string SCENE = "EngineDemo";

    public void Start(DesktopContext context)
    {
        SceneManager.Register(SCENE, Build);
        SceneManager.LoadSceneAsync(SCENE);
    }

    private static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.Transform.LocalPosition = new Vector3(0, 0.3f, -7);
        camera.BackgroundColor = Color.FromBytes(28, 44, 70);
        camera.FieldOfView = 55;
        DemoBook.Create(new Vector3(0, 1.5f, 0));
        new GameObject("Texts").AddComponent<DemoDrawing>();
    }
}

/// <summary>Draws the demonstration straight into the frame.</summary>
public sealed class DemoDrawing : Component, IRenderContributor
{
    public int RenderOrder => 0;

    public void Contribute(RenderFrame frame)
    {
        var s = Screen.Height / 1920f;
        frame.Overlay.Add(new TextOp("Kamera izni gerekli", new Vector2(80 * s, 1250 * s), 64 * s, Color.White));
        frame.Overlay.Add(new TextOp("ç ğ ı İ ö ş ü Ç Ğ Ö Ş Ü", new Vector2(80 * s, 1350 * s), 64 * s, Color.FromBytes(255, 220, 120)));
    }
}
