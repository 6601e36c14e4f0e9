/*
 * Checks raycasts against box colliders that are moved, turned, scaled, switched off or destroyed.
 * Box builds an object with a collider, and the test casts a ray along +z and compares the
 * collider, distance, point or normal with values worked out by hand. Casts follow the setup
 * without a host step, so a query has to use the transforms and active states as they are at that
 * moment. Only the check after a destruction steps the host first.
 */
using System.Numerics;
using Quorvi.Engine.ThreeD;

namespace Quorvi.Engine.Tests.ThreeD;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Vector3.One is not a compile-time constant and cannot be a default argument, so null stands
    /// for unit scale, no turn and unit size. The box's world extent is size × scale.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? scale = null, Vector3? euler = null, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    /// <summary>
    /// Starts at the world origin, so for an unturned box centred on the z axis the hit distance is
    /// its z less half its depth.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Distances run to the near face: 10 − 0.5 = 9.5 for the unit box, 10 − 4 / 2 = 8 for the deep
    /// one and about 9.29 for the turned one. The upright slab is 1 high and 0.1 wide, so an offset
    /// of 0.45 hits it in y but misses it in x. For a miss the distance is not used.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool, float> BoxCases => new()
    {
        // name, ray origin, box position, scale, euler, hit?, expected distance
        { "unit box ahead", Vector3.Zero, new(0, 0, 10), Vector3.One, Vector3.Zero, true, 9.5f },
        { "off to the side", new(2, 0, 0), new(0, 0, 10), Vector3.One, Vector3.Zero, false, 0 },
        { "wide box reaches the offset ray", new(1.5f, 0, 0), new(0, 0, 10), new(4, 1, 1), Vector3.Zero, true, 9.5f },
        { "deep box has its face nearer", Vector3.Zero, new(0, 0, 10), new(1, 1, 4), Vector3.Zero, true, 8f },
        // Turned 45° about y, the box presents an edge at half its diagonal.
        { "turned box shows its edge", Vector3.Zero, new(0, 0, 10), Vector3.One, new(0, 45, 0), true, 10f - MathF.Sqrt(0.5f) },
        // A thin slab stood upright by a quarter turn about z: tall where it was wide.
        { "upright slab is hit high", new(0, 0.45f, 0), new(0, 0, 10), new(1, 0.1f, 1), new(0, 0, 90), true, 9.5f },
        { "upright slab is missed at its old width", new(0.45f, 0, 0), new(0, 0, 10), new(1, 0.1f, 1), new(0, 0, 90), false, 0 },
        { "box behind the origin", Vector3.Zero, new(0, 0, -10), Vector3.One, Vector3.Zero, false, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Ray_meets_moved_turned_and_scaled_boxes(string name, Vector3 origin, Vector3 position, Vector3 scale, Vector3 euler, bool hits, float distance)
    {
        var box = Box(name, position, scale, euler);
        var ray = new Ray(origin, Vector3.UnitZ);

        Assert.Equal(hits, Physics.Raycast(ray, out var hit));
        if (!hits) return;
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-4f);
        // The box's scale must not show in the normal's length.
        Assert.Equal(1f, hit.Normal.Length(), 4);
        Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0, "the normal faces the ray");
    }

    [Fact]
    public void Normal_of_a_turned_unevenly_scaled_box_is_perpendicular_to_its_face()
    {
        // Wide flat box turned 30° about y: its front face turns with it.
        Box("page", new Vector3(0, 0, 5), new Vector3(6, 1, 0.2f), new Vector3(0, 30, 0));
        Assert.True(Physics.Raycast(Forward, out var hit));
        // The front face's normal, −z, turned by 30° is (−0.5, 0, −0.866).
        var expected = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6));
        Assert.Equal(expected.X, hit.Normal.X, 4);
        Assert.Equal(expected.Y, hit.Normal.Y, 4);
        Assert.Equal(expected.Z, hit.Normal.Z, 4);
        // The hit point lies on the face plane: 0.1 in front of the centre along the normal.
        Assert.Equal(0.1f, Vector3.Dot(hit.Point - new Vector3(0, 0, 5), expected), 4);
    }

    [Fact]
    public void Collider_centre_and_size_are_in_local_space()
    {
        var box = Box("offset", new Vector3(0, 0, 10), scale: new Vector3(2, 2, 2), size: new Vector3(1, 1, 1));
        // The scale applies to the centre and the size alike: the box's centre moves to z = 8 and
        // its half depth is 1, so the face is at 7.
        box.Center = new Vector3(0, 0, -1); // 2 world units towards the ray
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(7f, hit.Distance, 4);
    }

    [Fact]
    public void Nearest_of_several_boxes_wins_whatever_their_order()
    {
        // The far box is made first, so taking the first collider found would fail. The third box
        // spans x from 4.5 to 5.5, off the ray, and must not appear in the full list.
        var far = Box("far", new Vector3(0, 0, 20));
        var near = Box("near", new Vector3(0, 0, 5));
        Box("aside", new Vector3(5, 0, 2));

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.Collider);
        // RaycastAll returns its hits sorted by distance, nearest first.
        Assert.Equal([near, far], Physics.RaycastAll(Forward).Select(h => h.Collider));
    }

    [Fact]
    public void Origin_inside_a_box_passes_through_it_to_the_next()
    {
        // This box reaches 1.5 units each way around the ray's origin. Neither its entry face
        // behind nor its exit face ahead may count as a hit.
        Box("around", Vector3.Zero, scale: new Vector3(3, 3, 3));
        var behind = Box("behind", new Vector3(0, 0, 6));

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(behind, hit.Collider);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_ignored()
    {
        // The three boxes nearer than the target are switched off in three ways; if one of them
        // still counted, it would win.
        var hidden = Box("hidden", new Vector3(0, 0, 2));
        hidden.GameObject.SetActive(false);
        var parentOff = new GameObject("parent");
        var child = Box("child", new Vector3(0, 0, 3));
        child.Transform.SetParent(parentOff.Transform);
        // The child's own flag is untouched; it is out of play only because its parent is
        // inactive.
        parentOff.SetActive(false);
        var disabled = Box("disabled", new Vector3(0, 0, 4));
        disabled.Enabled = false;
        var target = Box("target", new Vector3(0, 0, 8));

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(target, hit.Collider);

        GameObject.Destroy(target.GameObject);
        // The step lets the destruction take effect before the next cast, which then has nothing
        // left to hit.
        host.Step();
        Assert.False(Physics.Raycast(Forward, out _));
    }

    [Fact]
    public void Max_distance_limits_the_cast()
    {
        Box("box", new Vector3(0, 0, 10));
        // The limit applies to the distance of the near face, 9.5: a cast of 9 falls short and one
        // of 9.6 reaches it.
        Assert.False(Physics.Raycast(Forward, out _, maxDistance: 9f));
        Assert.True(Physics.Raycast(Forward, out _, maxDistance: 9.6f));
        // A ray without a direction must report a miss, even with no distance limit given.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void Zero_scaled_box_is_never_hit()
    {
        // A zero scale gives a matrix with no inverse, so the ray cannot be taken into the box's
        // local space. The cast must report a miss rather than a hit with NaN values.
        Box("flat", new Vector3(0, 0, 5), scale: Vector3.Zero);
        Assert.False(Physics.Raycast(Forward, out _));
    }
}
