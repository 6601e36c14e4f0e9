using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// The running engine's active cameras and colliders, kept per engine (tests make a new engine
/// each) and maintained by the components' enable and disable hooks.
/// </summary>
internal static class SceneQuery
{
    private static readonly ConditionalWeakTable<GameEngine, Registry> Registries = new();

    private sealed class Registry
    {
        public readonly List<Camera> Cameras = [];
        public readonly List<Collider> Colliders = [];
    }

    private static Registry For(GameEngine engine) => Registries.GetValue(engine, static _ => new Registry());

    public static void Add(Camera camera) => For(camera.GameObject.Engine).Cameras.Add(camera);
    public static void Remove(Camera camera) => For(camera.GameObject.Engine).Cameras.Remove(camera);
    public static void Add(Collider collider) => For(collider.GameObject.Engine).Colliders.Add(collider);
    public static void Remove(Collider collider) => For(collider.GameObject.Engine).Colliders.Remove(collider);

    /// <summary>Active, enabled cameras of the running engine in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> Cameras => GameEngine.CurrentOrNull is { } engine ? For(engine).Cameras : [];

    /// <summary>Active, enabled colliders of the running engine.</summary>
    public static IReadOnlyList<Collider> Colliders => GameEngine.CurrentOrNull is { } engine ? For(engine).Colliders : [];

    /// <summary>
    /// The running engine's target size in pixels, as of the current frame; before the first
    /// frame (no target yet) the 1080 × 1920 portrait size the app is laid out for.
    /// </summary>
    public static Vector2 TargetSize()
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine is null || engine.ScreenWidth <= 0 || engine.ScreenHeight <= 0) return new Vector2(1080, 1920);
        return new Vector2(engine.ScreenWidth, engine.ScreenHeight);
    }
}
