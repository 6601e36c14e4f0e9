/*
 * Checks in which frame, and in which order, the engine runs the steps of routines started on a
 * Runner, and how routines end. StartRoutine runs a body up to its first yield, and later steps
 * run inside Host.Step. The bodies write to the shared Trace, and Trace.Take empties it, so an
 * assertion on Take sees just the events since the previous one. Endings covered are running out,
 * being stopped, losing the owner and throwing.
 */
using System.Collections;

namespace Quorvi.Engine.Tests;

public class RoutineTests : EngineTest
{
    private readonly Runner runner;

    public RoutineTests()
    {
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        // Two yields need two frames: "r:0" comes in the start call, "r:1" in frame 1, and "r:end"
        // in frame 2, when the body runs out and IsDone turns true.
        var routine = runner.StartRoutine(RoutineSteps.Repeat("r", 2, () => null));
        Assert.Equal(["r:0"], Trace.Take());
        Host.Step();
        Assert.Equal(["r:1"], Trace.Take());
        Assert.False(routine.IsDone);
        Host.Step();
        Assert.Equal(["r:end"], Trace.Take());
        Assert.True(routine.IsDone);
    }

    // The wait starts at frame 0 with a clock of 0; frames are 0.1 s long.
    [Theory]
    [InlineData("null", 1.0f, 1)]
    [InlineData("seconds 0.3", 1.0f, 3)]
    [InlineData("seconds 0.3", 0.5f, 6)]
    [InlineData("seconds 0", 1.0f, 1)]
    [InlineData("realtime 0.3", 0.0f, 3)]
    [InlineData("until", 1.0f, 4)]
    [InlineData("while", 1.0f, 4)]
    [InlineData("task", 1.0f, 4)]
    [InlineData("nested", 1.0f, 2)]
    [InlineData("routine", 1.0f, 2)]
    public void Each_wait_resumes_in_the_expected_frame(string wait, float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        bool flag = false;
        var tcs = new TaskCompletionSource();
        // Called from inside Body, so the wait is created during StartRoutine at frame 0. Scaled
        // seconds gain 0.1 * timeScale per frame: 0.3 s takes 3 frames at scale 1 and 6 at 0.5,
        // while the realtime wait still takes 3 at scale 0. The inner routines trace 0 at once, 1
        // in frame 1 and end in frame 2, where the parent resumes too.
        object? Make() => wait switch
        {
            "null" => null,
            "seconds 0.3" => new WaitForSeconds(0.3f),
            "seconds 0" => new WaitForSeconds(0f),
            "realtime 0.3" => new WaitForSecondsRealtime(0.3f),
            "until" => new WaitUntil(() => flag),
            "while" => new WaitWhile(() => !flag),
            "task" => new WaitForTask(tcs.Task),
            "nested" => RoutineSteps.Repeat("inner", 2, () => null),
            "routine" => runner.StartRoutine(RoutineSteps.Repeat("other", 2, () => null)),
            _ => throw new ArgumentException(wait),
        };
        int resumedAt = -1;
        runner.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return Make();
            resumedAt = Time.FrameCount;
        }

        // The limit of 10 frames turns a wait that never resumes into a failed assertion on -1
        // instead of an endless loop.
        for (int frame = 1; frame <= 10 && resumedAt < 0; frame++)
        {
            // Set before the step of frame 4, so the until, while and task waits must notice it in
            // that same frame.
            if (frame == 4)
            {
                flag = true;
                tcs.SetResult();
            }
            Host.Step(0.1f);
        }
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Nested_routine_runs_its_first_step_at_once_and_the_parent_continues_when_it_ends()
    {
        runner.StartRoutine(Outer());
        static IEnumerator Outer()
        {
            Trace.Add("outer:begin");
            // The bare enumerator is yielded without StartRoutine; the engine runs it as part of
            // this routine.
            yield return RoutineSteps.Repeat("inner", 1, () => null);
            Trace.Add("outer:after");
        }
        Assert.Equal(["outer:begin", "inner:0"], Trace.Take());
        Host.Step();
        Assert.Equal(["inner:end", "outer:after"], Trace.Take());
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_draw_of_the_same_frame()
    {
        new GameObject("canvas").AddComponent<DrawProbe>();
        runner.StartRoutine(Body());
        static IEnumerator Body()
        {
            // Moves the rest of the body into a frame; otherwise "before" would be traced by the
            // start call, outside the step under test.
            yield return null;
            Trace.Add("before");
            yield return new WaitForEndOfFrame();
            Trace.Add("after");
        }
        Host.Step();
        Assert.Equal(["before", "canvas.Draw", "after"], Trace.Take());
    }

    [Fact]
    public void Stopping_ends_the_routine_and_runs_its_finally()
    {
        var a = runner.StartRoutine(Guarded("a"));
        var b = runner.StartRoutine(Guarded("b"));
        var c = runner.StartRoutine(Guarded("c"));
        Trace.Take();

        // The routine is suspended inside its try, and its finally runs within this call, before
        // another frame is stepped.
        runner.StopRoutine(a);
        Assert.Equal(["a:finally"], Trace.Take());
        Host.Step();
        Assert.Equal(["b:tick", "c:tick"], Trace.Take());

        runner.StopAllRoutines();
        // No further tick may appear in this frame, just the two finally lines in the order the
        // routines were started.
        Host.Step();
        Assert.Equal(["b:finally", "c:finally"], Trace.Take());
        Assert.True(a.IsDone && b.IsDone && c.IsDone);
        Assert.Equal(0, Host.Engine.RoutineCount);
    }

    /// <summary>
    /// Never ends by itself, so the finally line shows that the engine disposed the iterator. That
    /// works only once the first step has entered the try: disposing an iterator that was never
    /// advanced runs no finally.
    /// </summary>
    private static IEnumerator Guarded(string name)
    {
        try
        {
            while (true)
            {
                yield return null;
                Trace.Add($"{name}:tick");
            }
        }
        finally
        {
            Trace.Add($"{name}:finally");
        }
    }

    [Fact]
    public void Routine_that_deactivates_its_own_owner_finishes_its_step_before_cleanup()
    {
        var routine = runner.StartRoutine(SelfStopping());
        IEnumerator SelfStopping()
        {
            try
            {
                Trace.Add("a");
                // The routine is in the middle of its own step here, so its cleanup has to wait
                // until the yield hands control back; hence "b" comes before "finally".
                runner.GameObject.SetActive(false);
                Trace.Add("b");
                yield return null;
                Trace.Add("never");
            }
            finally
            {
                Trace.Add("finally");
            }
        }
        Host.Step();
        Assert.Equal(["a", "b", "finally"], Trace.Take());
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_or_destroying_the_owner_ends_its_routines(bool destroy)
    {
        var routine = runner.StartRoutine(Guarded("r"));
        Host.Step();
        Assert.Equal(["r:tick"], Trace.Take());

        if (destroy)
        {
            GameObject.Destroy(runner.GameObject);
        }
        else
        {
            runner.GameObject.SetActive(false);
        }
        // The second frame would show a late tick or a repeated finally.
        Host.StepFrames(2);
        Assert.Equal(["r:finally"], Trace.Take());
        Assert.True(routine.IsDone);

        if (!destroy)
        {
            // Reactivation does not revive it, and an inactive owner cannot start one.
            runner.GameObject.SetActive(true);
            Host.Step();
            Assert.Empty(Trace.Take());
            runner.GameObject.SetActive(false);
            using var capture = Log.Capture();
            // The returned routine is already done and one error is logged. The empty trace shows
            // that the body was never entered, since ending it after a first step would leave
            // "x:finally".
            Assert.True(runner.StartRoutine(Guarded("x")).IsDone);
            Assert.Single(capture.Errors);
            Assert.Empty(Trace.Take());
        }
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var capture = Log.Capture();
        var bad = runner.StartRoutine(Failing());
        var good = runner.StartRoutine(RoutineSteps.Repeat("good", 3, () => null));
        // The good routine needs three frames after its start to reach "good:end", well after the
        // other one threw in the first.
        Host.StepFrames(4);
        Assert.True(bad.IsDone);
        Assert.Contains("good:end", Trace.Events);
        Assert.Contains(capture.Errors, e => e.Contains("routine failed"));
        Assert.True(good.IsDone);

        static IEnumerator Failing()
        {
            // Delays the throw to a frame, so that it happens in Host.Step and not in the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
