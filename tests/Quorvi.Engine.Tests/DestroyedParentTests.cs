namespace Quorvi.Engine.Tests;

public class ReviewRegressionTests : EngineTest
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

        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Trace.Take());
        Assert.True(child.IsDestroyed);
    }
}

public class ReviewRoutineWaitTests : EngineTest
{
    /// <summary>Starts the given routine from its first Update.</summary>
    private sealed class StartsInUpdate : Component
    {
        public Func<System.Collections.IEnumerator>? Body;

        protected override void Update()
        {
            if (Body is { } body)
            {
                Body = null;
                StartRoutine(body());
            }
        }
    }

    // Waits already over when yielded still resume in a later frame, as every other wait does.
    [Theory]
    [InlineData("completed task")]
    [InlineData("wait for completed task")]
    [InlineData("finished scene load")]
    public void A_wait_already_over_resumes_in_the_next_frame(string wait)
    {
        SceneManager.Register("s", () => { });
        var load = SceneManager.LoadSceneAsync("s");
        Host.StepFrames(2);
        Assert.True(load.IsDone);

        var starter = new GameObject("starter").AddComponent<StartsInUpdate>();
        int yieldedAt = -1, resumedAt = -1;
        starter.Body = Body;
        System.Collections.IEnumerator Body()
        {
            yieldedAt = Time.FrameCount;
            yield return wait switch
            {
                "completed task" => Task.CompletedTask,
                "wait for completed task" => new WaitForTask(Task.CompletedTask),
                _ => load,
            };
            resumedAt = Time.FrameCount;
        }

        Host.StepFrames(3);
        Assert.True(yieldedAt > 0);
        Assert.Equal(yieldedAt + 1, resumedAt);
    }
}

public class ReviewPlayLogTests : EngineTest
{
    private static readonly AudioClip Click = new(new Hosting.AudioClipData("click", 8000, 1, new short[80]));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ScreenThatPlayedASound()
    {
        var screen = new GameObject("screen");
        screen.AddComponent<AudioSource>().PlayOneShot(Click);
        GameObject.Destroy(screen);
        return new WeakReference(screen);
    }

    // The log of plays is for tests and diagnostics; in a long run (a typewriter plays a sound per
    // letter) it must not keep every screen that ever played a sound alive.
    [Fact]
    public void The_play_log_lets_go_of_old_plays_and_their_destroyed_sources()
    {
        var screen = ScreenThatPlayedASound();
        Host.Step();
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        for (int i = 0; i < 5000; i++)
        {
            speaker.PlayOneShot(Click);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(screen.IsAlive);
        Assert.Same(speaker, AudioSource.PlayLog[^1].Source);
    }
}
