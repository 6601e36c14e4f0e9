namespace Quorvi.Engine.UI;

/// <summary>
/// A list of handlers fired by a control. Handlers come from two places: the screen layout
/// (<see cref="AddPersistentListener"/>, part of the control's set-up) and code
/// (<see cref="AddListener"/>). <see cref="RemoveAllListeners"/> removes only those added by code.
/// A handler that throws is logged and the remaining handlers still run.
/// </summary>
public class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> persistent = [];
    private readonly List<TDelegate> runtime = [];

    public int ListenerCount => runtime.Count;

    public void AddListener(TDelegate handler) => runtime.Add(handler);
    /// <summary>Removes the last added instance of this handler (added by code).</summary>
    public void RemoveListener(TDelegate handler)
    {
        int i = runtime.LastIndexOf(handler);
        if (i >= 0) runtime.RemoveAt(i);
    }
    public void RemoveAllListeners() => runtime.Clear();

    public void AddPersistentListener(TDelegate handler) => persistent.Add(handler);

    protected void InvokeAll(Action<TDelegate> call)
    {
        if (persistent.Count == 0 && runtime.Count == 0) return;
        // A handler may add or remove handlers; this call fires the ones present when it began.
        var snapshot = new TDelegate[persistent.Count + runtime.Count];
        persistent.CopyTo(snapshot, 0);
        runtime.CopyTo(snapshot, persistent.Count);
        foreach (var handler in snapshot)
        {
            try { call(handler); }
            catch (Exception e) { Log.Error($"UI event handler failed: {e}"); }
        }
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeAll(static h => h());
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeAll(h => h(value));
}
