/*
 * Checks that yielding something already finished still costs one frame. The routine is started
 * from a component's Update, so its first yield falls in the middle of a frame, where a finished
 * wait could be resumed too early. The body records the frame before and after the yield, and the
 * two must differ by exactly one.
 */
namespace Quorvi.Engine.Tests;

public class RoutineWaitTests : EngineTest
{
    /// <summary>Starts the given routine from its first Update.</summary>
    private sealed class StartsInUpdate : Component
    {
        public Func<System.Collections.IEnumerator>? Body;

        protected override void Update()
        {
            if (Body is { } body)
            {
                // Cleared before starting, so later Updates do not start the routine again.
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
        // An empty scene is enough to get a finished load operation. The load completes before the
        // starter object is created, so it cannot take that object away.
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
