using System.Numerics;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose() => scene.Dispose();

    // A screen built with an event system of its own (as scenes of this kind often carry) next to
    // the one the first canvas made: the pointer is still handled once.
    [Fact]
    public void A_second_event_system_does_not_deliver_the_pointer_again()
    {
        var button = scene.AddButton("b", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var extra = new GameObject("Scene EventSystem").AddComponent<EventSystem>();
        scene.Host.Step();

        scene.Click(Vector2.Zero);
        Assert.Equal(1, clicks);

        // The running one going away hands the pointer to the one left.
        GameObject.Destroy(EventSystem.Current.GameObject);
        scene.Host.Step();
        scene.Click(Vector2.Zero);
        Assert.Equal(2, clicks);
        Assert.Same(extra, EventSystem.Current);
    }
}
