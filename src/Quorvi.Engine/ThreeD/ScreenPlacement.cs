using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// Where screen-space particles live: target pixels with y up from the bottom-left corner,
/// the emitter at its object's position.
/// </summary>
internal static class ScreenPlacement
{
    internal readonly record struct Mapping(float Height, float Scale)
    {
        /// <summary>A y-up point in particle space to target pixels (y down).</summary>
        public Vector2 Point(Vector3 p) => new(p.X * Scale, Height - p.Y * Scale);
    }

    public static int RenderOrderFor(ParticleEffect effect) => ParticleEffect.ScreenRenderOrder;

    public static (Vector3 Origin, Quaternion Rotation, Vector3 Scale) EmitterFrame(ParticleEffect effect)
    {
        var t = effect.Transform;
        return (t.Position with { Z = 0 }, t.Rotation, t.LossyScale);
    }

    public static Mapping ToTarget(ParticleEffect effect, RenderFrame frame) => new(frame.TargetHeight, 1f);
}
