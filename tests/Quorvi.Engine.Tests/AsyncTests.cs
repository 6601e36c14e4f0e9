/*
 * Checks how async code meets the engine's frame loop: continuations wait in MainThreadContext
 * until a frame is stepped, and exceptions that nobody awaits reach the log. The tests hold
 * background work at a gate, open it, wait for the effect with a time limit, and step the host by
 * hand. The test thread is the frame thread, so nothing queued runs while a test is spinning.
 */
namespace Quorvi.Engine.Tests;

public class AsyncTests : EngineTest
{
    [Fact]
    public void Await_of_background_work_resumes_on_the_frame_thread_in_the_next_pump()
    {
        int frameThread = Environment.CurrentManagedThreadId;
        var background = new TaskCompletionSource<int>();
        int resumedThread = -1, resumedFrame = -1, value = 0;
        Task<int>? work = null;
        // The await in Go captures the context current at that moment, so a frame has to be
        // stepped first to install the engine's own.
        Host.Step();
        Go();
        async void Go()
        {
            work = Task.Run(async () =>
            {
                await background.Task.ConfigureAwait(false);
                return 42;
            });
            value = await work;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }

        background.SetResult(0);
        Assert.True(SpinWait.SpinUntil(() => work!.IsCompleted, TimeSpan.FromSeconds(10)));
        var context = (MainThreadContext)SynchronizationContext.Current!;
        // The task can be complete a moment before its continuation is queued, so the queue is
        // awaited separately. Stepping too early would find it empty.
        Assert.True(SpinWait.SpinUntil(() => context.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // Still -1: the continuation is queued but has not run on any other thread.
        Assert.Equal(-1, resumedThread);

        Host.Step();
        Assert.Equal(42, value);
        Assert.Equal(frameThread, resumedThread);
        // The step before Go was frame 1, so the one that runs the continuation is frame 2.
        Assert.Equal(2, resumedFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exception_in_an_async_void_handler_is_logged(bool afterAwait)
    {
        using var capture = Log.Capture();
        // The test runner installs its own context around the test body; a frame puts ours back.
        Host.Step();
        // Neither case throws to this call. An exception in an async void method is passed to the
        // synchronization context, even when it is thrown before the first await.
        Handler();
        async void Handler()
        {
            if (afterAwait)
            {
                await Task.Yield();
            }
            throw new InvalidOperationException("handler blew up");
        }

        // Runs what is queued: after Task.Yield the rest of the handler needs a frame before it
        // can throw, and its exception is then posted in turn.
        Host.StepFrames(2);
        Assert.Contains(capture.Errors, e => e.Contains("handler blew up"));
    }
}

public class ForgottenTaskTests : EngineTest
{
    [Fact]
    public void A_forgotten_task_that_fails_is_logged()
    {
        using var capture = Log.Capture();
        var gate = new TaskCompletionSource();
        Fail().Forget("the sync");
        async Task Fail()
        {
            // Leaves the frame context, so the failure arrives without a frame being stepped; this
            // test never steps one.
            await gate.Task.ConfigureAwait(false);
            throw new TimeoutException("no answer");
        }

        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => capture.Errors.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Contains("the sync", capture.Errors[0]);
        Assert.Contains("no answer", capture.Errors[0]);
    }
}

public class ContextTests : EngineTest
{
    [Fact]
    public void Async_code_started_in_awake_from_a_test_body_resumes_on_the_frame_thread()
    {
        // The test runner has replaced the context around this body; adding a component restores ours.
        var starter = new GameObject("starter").AddComponent<AsyncStarter>();
        // The gate opens only after Awake has started the wait, so Run really is suspended and has
        // to resume.
        starter.Gate.SetResult();
        var context = (MainThreadContext)SynchronizationContext.Current!;
        // Zero means not resumed yet. The wait also ends if Run resumed without being queued, so a
        // wrong thread is caught by the assertion below and not by a timeout.
        Assert.True(SpinWait.SpinUntil(() => starter.ResumedThread != 0 || context.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, starter.ResumedThread);
    }

    private sealed class AsyncStarter : Component
    {
        /// <summary>
        /// With this option SetResult does not run the waiting code inline on the test thread, so
        /// the wait finishes on a background thread.
        /// </summary>
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int ResumedThread { get; private set; }

        protected override void Awake() => Run();

        private async void Run()
        {
            await Task.Run(async () => await Gate.Task.ConfigureAwait(false));
            ResumedThread = Environment.CurrentManagedThreadId;
        }
    }
}
