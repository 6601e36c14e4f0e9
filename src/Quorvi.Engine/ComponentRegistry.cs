namespace Quorvi.Engine;

/// <summary>
/// The components the frame loop calls: those that override Update or LateUpdate, the render
/// contributors and the queue of those waiting for Start. Destroyed ones are dropped after the
/// destroy step.
/// </summary>
internal sealed class ComponentRegistry
{
    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> contributors = [];
    private readonly List<Component> startQueue = [];
    private readonly HashSet<Component> queued = new(ReferenceEqualityComparer.Instance);
    private bool anyDestroyed;

    public IReadOnlyList<Component> Contributors => contributors;

    public void Register(Component c)
    {
        if (c.Hooks.HasUpdate)
        {
            updaters.Add(c);
        }
        if (c.Hooks.HasLateUpdate)
        {
            lateUpdaters.Add(c);
        }
        if (c is IRenderContributor)
        {
            contributors.Add(c);
        }
    }

    /// <summary>Queues Start once, even if the component is disabled and enabled again before it runs.</summary>
    public void QueueStart(Component c)
    {
        if (queued.Add(c))
        {
            startQueue.Add(c);
        }
    }

    /// <summary>Runs the due Starts; components enabled by a Start run theirs in this pass too.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            queued.Remove(c);
            c.RunStart();
        }
        startQueue.Clear();
    }

    /// <summary>Components added during the pass wait for the next frame.</summary>
    public void RunUpdates()
    {
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c.IsRunning)
            {
                c.CallUpdate();
            }
        }
    }

    public void RunLateUpdates()
    {
        int count = lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdaters[i];
            if (c.IsRunning)
            {
                c.CallLateUpdate();
            }
        }
    }

    /// <summary>Something was destroyed; the next <see cref="Compact"/> drops it.</summary>
    public void NoteDestroyed() => anyDestroyed = true;

    public void Compact()
    {
        if (!anyDestroyed)
        {
            return;
        }
        anyDestroyed = false;
        updaters.RemoveAll(IsGone);
        lateUpdaters.RemoveAll(IsGone);
        contributors.RemoveAll(IsGone);
        for (int i = startQueue.Count - 1; i >= 0; i--)
        {
            if (startQueue[i].IsDestroyed)
            {
                queued.Remove(startQueue[i]);
                startQueue.RemoveAt(i);
            }
        }
    }
}
