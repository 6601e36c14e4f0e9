using System.Numerics;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// Where screen-space particles live. Under a canvas they are simulated in the root canvas's
/// space (canvas units, origin at its centre, y up) and drawn by the canvas in hierarchy order,
/// so canvas groups, masks and sorting apply to them like to any element; a world canvas
/// carries them into 3D. Without a canvas they live in target pixels with y up from the
/// bottom-left corner, drawn over everything.
/// </summary>
internal static class ScreenPlacement
{
    public static Canvas? CanvasOf(ParticleEffect effect) => Canvas.RootCanvasOf(effect.Transform);

    /// <summary>The emitter's placement in the particles' space.</summary>
    public static (Vector3 Origin, Quaternion Rotation, Vector3 Scale) EmitterFrame(ParticleEffect effect)
    {
        var t = effect.Transform;
        var canvas = CanvasOf(effect);
        if (canvas is null) return (t.Position with { Z = 0 }, t.Rotation, t.LossyScale);
        if (!Matrix4x4.Decompose(ToRoot(t, canvas.Transform), out var scale, out var rotation, out var origin))
            return (Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        return (origin with { Z = 0 }, rotation, scale);
    }

    /// <summary>From the element's local space to its root canvas's space.</summary>
    public static Matrix4x4 ToRoot(Transform element, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var t = element; t is not null && t != root; t = t.Parent!) m *= t.LocalMatrix;
        return m;
    }

    /// <summary>Target pixels (y down) of a target whose particle space is pixels with y up.</summary>
    public static Matrix4x4 PixelsYUp(float targetHeight) => new(
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 1, 0,
        0, targetHeight, 0, 1);
}
