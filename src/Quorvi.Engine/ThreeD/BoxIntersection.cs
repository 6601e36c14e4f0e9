using System.Numerics;

namespace Quorvi.Engine.ThreeD;

internal static class BoxIntersection
{
    /// <summary>
    /// Slab test of the ray origin + t × direction against the axis-aligned box [min, max].
    /// Finds the entry t in [0, tMax] and the outward normal of the entered face. A ray that
    /// starts inside the box does not hit it (there is no entry face).
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float tMax,
        out float tEnter, out Vector3 normal)
    {
        tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        normal = Vector3.Zero;
        int enterAxis = -1;
        float enterSign = 0f;

        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this slab: either always inside it or never.
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
            float sign = -1f; // entering through the min face has an outward normal of −axis
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }

        if (enterAxis < 0 || tEnter < 0f || tEnter > tMax || tExit < 0f) return false;
        normal[enterAxis] = enterSign;
        return true;
    }
}
