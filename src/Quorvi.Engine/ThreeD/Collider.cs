using System.Numerics;

namespace Quorvi.Engine.ThreeD;

/// <summary>A shape that <see cref="Physics.Raycast(Ray, out RaycastHit, float)"/> can hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Active in the hierarchy, enabled and not destroyed.</summary>
    public bool IsActive => IsActiveAndEnabled && !IsDestroying;

    protected override void OnEnable() => SceneQuery.Add(this);

    protected override void OnDisable() => SceneQuery.Remove(this);

    /// <summary>Casts the ray against this collider alone, whether or not it is active.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        return Intersect(ray, maxDistance, out hit);
    }

    private protected abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);
}

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space, so it
/// turns, scales and moves with the object's transform.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; } = Vector3.Zero;
    public Vector3 Size { get; set; } = Vector3.One;

    private protected override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var localToWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(localToWorld, out var worldToLocal)) return false; // a zero scale has no volume

        // An affine map keeps the ray parameter, so t found in local space with the unnormalised
        // local direction is the world distance along the unit world direction.
        var localOrigin = Vector3.Transform(ray.Origin, worldToLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, worldToLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        if (!BoxIntersection.Intersect(localOrigin, localDirection, Center - half, Center + half, maxDistance,
                out float distance, out var localNormal))
            return false;

        // Normals go through the inverse transpose so they stay perpendicular under uneven scale.
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal)));
        hit = new RaycastHit(this, ray.GetPoint(distance), distance, normal);
        return true;
    }
}

/// <summary>Ray casts in plain C# against the colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest hit among active colliders within <paramref name="maxDistance"/> of the
    /// ray's origin. A collider that contains the origin is not hit by it.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        float nearest = maxDistance;
        foreach (var collider in SceneQuery.Colliders)
        {
            if (!collider.IsActive) continue;
            if (collider.Raycast(ray, out var candidate, nearest) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                nearest = candidate.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in SceneQuery.Colliders)
            if (collider.IsActive && collider.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}
