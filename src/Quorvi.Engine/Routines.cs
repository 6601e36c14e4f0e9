using System.Collections;

namespace Quorvi.Engine;

/// <summary>Waits <see cref="Seconds"/> of scaled frame time (at least until the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits <see cref="Seconds"/> of real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame was drawn.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes in the first later frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes in the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes once the task completed (in any way); the routine inspects the task itself.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}

/// <summary>
/// A timed routine: a C# iterator owned by a component, advanced by the engine. Yield a wait
/// object, null (next frame), a nested <see cref="IEnumerator"/> (runs it inside this one) or
/// another <see cref="Routine"/> (waits for it).
/// </summary>
public sealed class Routine
{
    private enum WaitKind { None, NextFrame, Scaled, Realtime, EndOfFrame, Until, While, Task, Scene, Routine }

    private readonly List<IEnumerator> stack = new(2);
    private WaitKind kind;
    private double until;
    private int resumeFrame;
    private Func<bool>? condition;
    private Task? task;
    private SceneLoadOperation? scene;
    private Routine? other;
    private bool stepping;
    private List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Add(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, threw, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        Finish();
        if (stepping)
        {
            // Stopped from its own body: the iterator is running; dispose it once the step returns.
            return;
        }
        DisposeStack();
    }

    private void DisposeStack()
    {
        foreach (var e in stack)
        {
            if (e is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Error($"Exception while stopping a routine of {Owner}: {ex}");
                }
            }
        }
        stack.Clear();
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        kind = WaitKind.None;
        condition = null;
        task = null;
        scene = null;
        other = null;
        Owner.RoutineFinished(this);
        GameEngine.CurrentOrNull?.Routines.NoteEnded();
        if (waiters != null)
        {
            // Routines waiting on this one go on at once, in whatever step this ended.
            var list = waiters;
            waiters = null;
            foreach (var w in list)
            {
                if (!w.IsDone && w.other == this && !w.Owner.IsDestroying && w.Owner.GameObject.ActiveInHierarchy)
                {
                    w.Step();
                }
            }
        }
    }

    /// <summary>Whether the routine's wait is over in the routine step of this frame.</summary>
    internal bool ReadyToResume(FrameClock clock)
    {
        switch (kind)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount >= resumeFrame;
            case WaitKind.Scaled:
                return clock.FrameCount >= resumeFrame && clock.TimeSinceStart >= until - TimeTolerance;
            case WaitKind.Realtime:
                return clock.FrameCount >= resumeFrame && clock.Realtime >= until - TimeTolerance;
            case WaitKind.Until:
            case WaitKind.While:
                if (clock.FrameCount < resumeFrame)
                {
                    return false;
                }
                try
                {
                    return condition!() == (kind == WaitKind.Until);
                }
                catch (Exception e)
                {
                    Log.Error($"Exception in a wait condition of a routine of {Owner}: {e}");
                    Stop();
                    return false;
                }
            case WaitKind.Task:
                return clock.FrameCount >= resumeFrame && task!.IsCompleted;
            case WaitKind.Scene:
                return clock.FrameCount >= resumeFrame && scene!.IsDone;
            case WaitKind.Routine:
                return other!.IsDone;
            default:
                return false;
        }
    }

    // Frame deltas arrive as floats; sums of them miss round targets by a few ulps.
    private const double TimeTolerance = 1e-5;

    /// <summary>Advances the iterator to its next wait.</summary>
    internal void Step()
    {
        if (IsDone || stepping)
        {
            return;
        }
        stepping = true;
        try
        {
            StepInner();
        }
        finally
        {
            stepping = false;
            if (IsDone && stack.Count > 0)
            {
                DisposeStack();
            }
        }
    }

    private void StepInner()
    {
        var engine = GameEngine.Current;
        kind = WaitKind.None;
        while (!IsDone)
        {
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Exception in a routine of {Owner}: {e}");
                Stop();
                return;
            }
            if (IsDone)
            {
                return;
            }
            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(WaitKind.NextFrame, engine);
                    return;
                case WaitForSeconds w:
                    Wait(WaitKind.Scaled, engine);
                    until = engine.Clock.TimeSinceStart + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    Wait(WaitKind.Realtime, engine);
                    until = engine.Clock.Realtime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Wait(WaitKind.EndOfFrame, engine);
                    engine.Routines.WaitForEndOfFrame(this);
                    return;
                case WaitUntil w:
                    Wait(WaitKind.Until, engine);
                    condition = w.Condition;
                    return;
                case WaitWhile w:
                    Wait(WaitKind.While, engine);
                    condition = w.Condition;
                    return;
                case WaitForTask w:
                    Wait(WaitKind.Task, engine);
                    task = w.Task;
                    return;
                case Task t:
                    Wait(WaitKind.Task, engine);
                    task = t;
                    return;
                case SceneLoadOperation op:
                    Wait(WaitKind.Scene, engine);
                    scene = op;
                    return;
                case Routine r when r == this:
                    Wait(WaitKind.NextFrame, engine);
                    return;
                case Routine r:
                    if (r.IsDone)
                    {
                        continue;
                    }
                    Wait(WaitKind.Routine, engine);
                    other = r;
                    (r.waiters ??= []).Add(this);
                    return;
                case IEnumerator nested:
                    stack.Add(nested);
                    continue;
                default:
                    // Anything else means "wait a frame", as with null.
                    Wait(WaitKind.NextFrame, engine);
                    return;
            }
        }
    }

    private void Wait(WaitKind k, GameEngine engine)
    {
        kind = k;
        resumeFrame = engine.FrameCount + 1;
    }
}
