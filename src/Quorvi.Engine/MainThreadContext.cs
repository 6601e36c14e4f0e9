namespace Quorvi.Engine;

/// <summary>
/// The frame thread's synchronization context: continuations posted from any thread wait in a
/// queue that the frame loop runs once per frame, so <c>await</c> resumes on the main thread.
/// Exceptions escaping a continuation (an <c>async void</c> handler, for one) are logged.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> pending = [];
    private List<(SendOrPostCallback Callback, object? State)> running = [];

    public int ThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            pending.Add((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error != null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        lock (gate)
        {
            (pending, running) = (running, pending);
        }
        var prior = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var (callback, state) = running[i];
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    Log.Error($"Unhandled exception in async code: {e}");
                }
            }
        }
        finally
        {
            running.Clear();
            if (prior != this)
            {
                SetSynchronizationContext(prior);
            }
        }
    }
}
