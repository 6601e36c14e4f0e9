/*
 * Checks when a requested scene load takes effect, what survives it, and how callers can wait for
 * it. The constructor registers two scenes as builder callbacks; LoadSceneAsync returns an
 * operation, and a later Host.Step tears down the old scene and runs the new builder. Probe
 * components write their hooks to Trace, which gives the order of teardown and building. Waiting
 * is tried from a routine and with await.
 */
using System.Collections;

namespace Quorvi.Engine.Tests;

public class SceneTests : EngineTest
{
    public SceneTests()
    {
        SceneManager.Register("Menu", () => new GameObject("menu-root").AddComponent<Probe>());
        SceneManager.Register("Album", () =>
        {
            var root = new GameObject("album-root");
            root.AddComponent<Probe>();
            var page = new GameObject("album-page");
            page.Transform.SetParent(root.Transform);
        });
    }

    [Fact]
    public void Load_replaces_the_scene_in_a_later_frame_and_keeps_persistent_objects()
    {
        var first = SceneManager.LoadSceneAsync("Menu");
        Host.Step();
        Assert.True(first.IsDone);
        var menu = GameObject.Find("menu-root")!;
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        // Called on the child, yet the parent must survive as well; both are checked after the
        // load.
        GameObject.DontDestroyOnLoad(keeperChild);
        var waiter = keeper.AddComponent<Runner>();
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        Host.Step();
        // Drops the hooks traced for the Menu scene so far, so that the list taken after the load
        // begins with its teardown.
        Trace.Take();

        SceneLoadOperation? op = null;
        int resumedFrame = -1;
        // The first step runs inside this call, so op is already set when the next lines read it.
        // The waiter sits on a persistent object, which lets its routine outlive the load.
        waiter.StartRoutine(LoadAndWait());
        IEnumerator LoadAndWait()
        {
            op = SceneManager.LoadSceneAsync("Album");
            yield return op;
            resumedFrame = Time.FrameCount;
        }
        int askedFrame = Time.FrameCount;

        // Nothing changes within the frame that asked.
        Assert.False(op!.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.False(menu.IsDestroyed);

        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Album", SceneManager.ActiveSceneName);
        Assert.Equal(["Album"], loaded);
        Assert.True(menu.IsDestroyed);
        Assert.Null(GameObject.Find("menu-root"));
        Assert.NotNull(GameObject.Find("album-page"));
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        // The routine resumes in the very frame that completed the load, not one later.
        Assert.Equal(askedFrame + 1, resumedFrame);
        var events = Trace.Take();
        // The old scene is disabled and destroyed before the new builder runs. Later hooks of the
        // same frame are left out by taking five.
        Assert.Equal(["menu-root.OnDisable", "menu-root.OnDestroy", "album-root.Awake", "album-root.OnEnable", "album-root.Start"], events.Take(5));
    }

    [Fact]
    public void Load_is_awaitable_and_resumes_on_the_frame_thread()
    {
        int thread = Environment.CurrentManagedThreadId;
        int resumedThread = -1;
        bool completedEvent = false;
        Host.Step();
        // Runs synchronously up to the await, so the load is already requested when the frames
        // below are stepped.
        Go();
        async void Go()
        {
            var op = SceneManager.LoadSceneAsync("Album");
            op.Completed += () => completedEvent = true;
            await op;
            resumedThread = Environment.CurrentManagedThreadId;
        }

        Assert.True(Host.StepUntil(() => resumedThread != -1, maxFrames: 3));
        Assert.Equal(thread, resumedThread);
        Assert.True(completedEvent);
        Assert.NotNull(GameObject.Find("album-root"));
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        // The refusal comes from the call itself, not through the operation, and its message names
        // the scene.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
