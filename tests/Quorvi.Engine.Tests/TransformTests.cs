/*
 * Checks the angle, axis and hierarchy rules of EulerMath and Transform. Expected values come from
 * turning a probe point with System.Numerics rotations or from coordinates worked out by hand, and
 * vectors are compared by distance because the results are floats. The hierarchy tests change a
 * parent or child and read the world values straight back with no step in between, so a read has
 * to reflect the latest change.
 */
using System.Numerics;

namespace Quorvi.Engine.Tests;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds each rotation from a single axis, independently of EulerMath, so that it can serve as
    /// the reference for the combined quaternion.
    /// </summary>
    private static Vector3 RotateAbout(Vector3 axis, float degrees, Vector3 v) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    // (x, y, z) in degrees and the angles read back.
    public static TheoryData<Vector3, Vector3> EulerCases => new()
    {
        { new(0, 0, 0), new(0, 0, 0) },
        { new(30, 0, 0), new(30, 0, 0) },
        { new(0, 45, 0), new(0, 45, 0) },
        { new(0, 0, 60), new(0, 0, 60) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(-30, -45, -60), new(330, 315, 300) },
        { new(45, 400, 0), new(45, 40, 0) },
        { new(0, 180, 0), new(0, 180, 0) },
        { new(89, 10, 20), new(89, 10, 20) },
        { new(271, 30, 40), new(271, 30, 40) },
        // x beyond 90 reads back as the equivalent with x in [-90, 90].
        { new(120, 0, 0), new(60, 180, 180) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back_in_0_to_360(Vector3 input, Vector3 readBack)
    {
        var q = EulerMath.ToQuaternion(input);
        var probe = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost call runs first, so the probe is turned about z, then x, then y. Any other
        // order lands elsewhere as soon as two of the angles are non-zero.
        var byAxes = RotateAbout(Vector3.UnitY, input.Y, RotateAbout(Vector3.UnitX, input.X, RotateAbout(Vector3.UnitZ, input.Z, probe)));
        Near(byAxes, Vector3.Transform(probe, q));

        var angles = EulerMath.FromQuaternion(q);
        Near(readBack, angles, 0.05f);
        // The upper bound sits just under 360, so a full turn has to read back as 0 and not as
        // 360.
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 10f, 50f)]
    [InlineData(90f, 0f, 0f)]
    public void Straight_up_or_down_keeps_the_rotation_and_reads_z_as_zero(float x, float y, float z)
    {
        // With x at 90 or -90, the z and y turns act about the same line, so only their
        // combination survives. (90, 30, 20) is the same rotation as (90, 10, 0), and (-90, 10,
        // 50) the same as (-90, 60, 0).
        var q = EulerMath.ToQuaternion(new Vector3(x, y, z));
        var angles = EulerMath.FromQuaternion(q);
        Assert.Equal(EulerMath.Wrap(x), angles.X, 0.05f);
        Assert.Equal(0f, angles.Z);
        // The angles differ from the input, so the check is that both quaternions move a probe to
        // the same place.
        var again = EulerMath.ToQuaternion(angles);
        var probe = new Vector3(0.2f, 0.7f, -0.4f);
        Near(Vector3.Transform(probe, q), Vector3.Transform(probe, again));
    }

    [Fact]
    public void Axes_follow_a_left_handed_y_up_z_forward_world()
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 carries +z to +x, a pitch of 90 tips forward down, and a roll of 90 lifts
        // right to up.
        Near(Vector3.UnitX, t.Forward);
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);

        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(6, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Child_world_placement_follows_parent_and_updates_when_the_parent_moves()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), yawed to (2, 0, 0) and then shifted by the
        // parent's (1, 0, 0).
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // The inverse runs backwards: subtracting the position gives (1, 0, 0), undoing the yaw
        // (0, 0, 1), and dividing by the scale 0.5.
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformPoint(new Vector3(2, 0, 0)));

        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);

        child.Position = new Vector3(0, 5, 4);
        // The world offset from the parent is (0, 0, 4); undoing the yaw gives (-4, 0, 0), and the
        // scale of 2 halves it.
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(0, 5, 4), child.Position);
        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_asked_not_to()
    {
        var a = new GameObject("a").Transform;
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 45);
        var t = new GameObject("t").Transform;
        t.LocalPosition = new Vector3(1, 1, 1);

        t.SetParent(a);
        Near(new Vector3(1, 1, 1), t.Position);
        Near(Vector3.UnitZ, t.Forward);
        // Detaching keeps the world placement too, which leaves the local position at (1, 1, 1)
        // for the next step to carry over unchanged.
        t.SetParent(null);
        Near(new Vector3(1, 1, 1), t.Position);

        t.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 1, 1), t.LocalPosition);
        // At this point t is a child of a, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(t));
        Assert.Throws<InvalidOperationException>(() => t.SetParent(t));
    }

    [Fact]
    public void Sibling_order_and_activity_follow_the_hierarchy()
    {
        var root = new GameObject("root").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject($"k{i}").Transform).ToArray();
        foreach (var k in kids)
        {
            k.SetParent(root);
        }
        kids[0].SetAsLastSibling();
        kids[2].SetSiblingIndex(0);
        // The order goes from k0 k1 k2 to k1 k2 k0, then k2 moves to the front.
        Assert.Equal(["k2", "k1", "k0"], root.Children.Select(c => c.GameObject.Name));

        kids[1].GameObject.AddComponent<Probe>();
        // Empties the trace of what adding the probe recorded, so the next comparison sees the
        // deactivation alone.
        Trace.Take();
        root.GameObject.SetActive(false);
        Assert.False(kids[1].GameObject.ActiveInHierarchy);
        Assert.True(kids[1].GameObject.ActiveSelf);
        Assert.Equal(["k1.OnDisable"], Trace.Take());

        // Moving under an active parent activates it again.
        kids[1].SetParent(null);
        Assert.True(kids[1].GameObject.ActiveInHierarchy);
        Assert.Equal(["k1.OnEnable"], Trace.Take());
    }

    [Fact]
    public void Rotate_turns_about_local_or_world_axes()
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0));
        // Pitching about the local x (world -z after the yaw) points forward down.
        Near(-Vector3.UnitY, t.Forward);

        t.LocalRotation = Quaternion.Identity;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        // Pitching about world x leaves the forward (+x) where it was.
        Near(Vector3.UnitX, t.Forward);
        // Turning -90 about world y takes forward from +x back to +z.
        t.Rotate(Vector3.UnitY, -90f, Space.World);
        Near(Vector3.UnitZ, t.Forward);
    }
}
