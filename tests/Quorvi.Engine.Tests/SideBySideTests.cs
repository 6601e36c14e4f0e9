/*
 * Checks that two engines in one process stay apart. Objects are created inside a scope from
 * Engine.Enter, which makes that engine GameEngine.Current, and stepping a host runs its
 * components with its own engine as current. The private components record which engine they saw,
 * in Update or after an await.
 */
namespace Quorvi.Engine.Tests;

/// <summary>Two engines in one process, stepped in turn from one thread, as two devices in one test.</summary>
public sealed class SideBySideTests : IDisposable
{
    private readonly HeadlessHost first = new();
    private readonly HeadlessHost second = new();

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    [Fact]
    public void Each_frame_and_each_entered_scope_acts_on_its_own_engine()
    {
        GameObject a, b;
        using (first.Engine.Enter())
        {
            a = new GameObject("a");
            a.AddComponent<Recorder>();
        }

        using (second.Engine.Enter())
        {
            b = new GameObject("b");
            b.AddComponent<Recorder>();
        }

        first.StepFrames(3);
        second.Step();
        Assert.Equal([first.Engine, first.Engine, first.Engine], a.GetComponent<Recorder>()!.Seen);
        Assert.Equal([second.Engine], b.GetComponent<Recorder>()!.Seen);
        // The second engine stepped last and has counted one frame; entering the first must bring
        // back its own count of 3.
        using (first.Engine.Enter())
        {
            Assert.Same(first.Engine, GameEngine.Current);
            Assert.Equal(3, Time.FrameCount);
        }
    }

    [Fact]
    public void Async_work_started_in_one_engine_resumes_in_that_engine_while_the_other_steps()
    {
        // Keeps SetResult from running the continuation inside the call, on the test's thread and
        // outside any step.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Awaiter awaiter;
        using (first.Engine.Enter())
        {
            awaiter = new GameObject("awaiter").AddComponent<Awaiter>();
            awaiter.Gate = gate.Task;
        }

        // Start must reach its await while the gate is still pending; with a completed task it
        // would run straight through and prove nothing.
        first.Step();
        gate.SetResult();
        for (int i = 0; i < 200 && awaiter.ResumedIn is null; i++)
        {
            // The second engine steps first, so a continuation that went to whichever engine
            // stepped next would record the wrong one.
            second.Step();
            first.Step();
            Thread.Sleep(1);
        }

        Assert.Same(first.Engine, awaiter.ResumedIn);
    }

    private sealed class Recorder : Component
    {
        public List<GameEngine> Seen { get; } = [];

        protected override void Update() => Seen.Add(GameEngine.Current);
    }

    private sealed class Awaiter : Component
    {
        public Task Gate { get; set; } = Task.CompletedTask;

        public GameEngine? ResumedIn { get; private set; }

        protected override void Start() => Run();

        private async void Run()
        {
            await Gate;
            ResumedIn = GameEngine.Current;
        }
    }
}
