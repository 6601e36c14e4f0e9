/*
 * Checks that an object attached to a parent that is already marked for destruction, before or
 * after the mark, is destroyed with it in the next frame.
 */
namespace Quorvi.Engine.Tests;

public class DestroyedParentTests : EngineTest
{
    [Fact]
    public void Object_moved_out_of_a_destroyed_parent_is_still_destroyed_that_frame()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Host.Step();
        Trace.Take();

        GameObject.Destroy(parent);
        // Destroy has just marked the parent and no hook has run yet, so this move falls between
        // the mark and the teardown.
        child.Transform.SetParent(null);
        Host.Step();

        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Trace.Take());
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(child, Host.Engine.Roots);
    }

    [Fact]
    public void Object_moved_into_a_destroyed_parent_stops_running_and_goes_with_it()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.AddComponent<Probe>();
        Host.Step();
        Trace.Take();

        GameObject.Destroy(parent);
        child.Transform.SetParent(parent.Transform);
        Host.Step();

        // No child.Update here: joining a doomed parent stops the child before the frame reaches
        // its updates.
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Trace.Take());
        Assert.True(child.IsDestroyed);
    }
}
