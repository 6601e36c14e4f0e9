namespace Quorvi.Engine;

/// <summary>The running routines: resumed in the routine step, or after drawing for those waiting on the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private static readonly Predicate<Routine> IsFinished = static r => r.IsDone;

    private readonly List<Routine> routines = [];
    private List<Routine> endOfFrame = [];
    private List<Routine> endOfFrameRunning = [];
    private bool anyEnded;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public void Add(Routine r) => routines.Add(r);

    /// <summary>A routine finished; it leaves the list after the routine step.</summary>
    public void NoteEnded() => anyEnded = true;

    public void WaitForEndOfFrame(Routine r) => endOfFrame.Add(r);

    /// <summary>Routines started during this step already ran their first part and wait for a later frame.</summary>
    public void RunResumed(FrameClock clock)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.ReadyToResume(clock))
            {
                r.Step();
            }
        }
        if (anyEnded)
        {
            anyEnded = false;
            routines.RemoveAll(IsFinished);
        }
    }

    /// <summary>A routine that waits for the end of frame again goes on in the next frame's end.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }
        (endOfFrame, endOfFrameRunning) = (endOfFrameRunning, endOfFrame);
        for (int i = 0; i < endOfFrameRunning.Count; i++)
        {
            var r = endOfFrameRunning[i];
            if (!r.IsDone && r.WaitsForEndOfFrame)
            {
                r.Step();
            }
        }
        endOfFrameRunning.Clear();
    }

    public void StopAll()
    {
        foreach (var r in routines.ToArray())
        {
            r.Stop();
        }
        routines.Clear();
    }
}
