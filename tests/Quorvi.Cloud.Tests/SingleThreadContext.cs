/*
 * Runs async test code on one dedicated thread. Run queues the work through Post and Pump takes
 * callbacks in order; as Pump installs this context on its thread, awaits inside the work queue
 * their continuations here too. Dispose must come last, because Post throws once adding is
 * complete.
 */
using System.Collections.Concurrent;

namespace Quorvi.Cloud.Tests;

/// <summary>A main-thread stand-in: one thread that runs every posted continuation in turn.</summary>
public sealed class SingleThreadContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Thread thread;

    public SingleThreadContext()
    {
        thread = new Thread(Pump) { IsBackground = true, Name = "test main thread" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("The main thread must never be blocked on.");

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        // Without this option the caller's continuation could run inline on the pump thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            try
            {
                done.SetResult(await work());
            }
            catch (Exception e)
            {
                // An exception that escaped the callback would be unhandled on the pump thread and
                // end the process.
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        // Already queued callbacks run first; called on the pump thread, this would wait for
        // itself.
        thread.Join();
    }

    private void Pump()
    {
        SetSynchronizationContext(this);
        foreach ((SendOrPostCallback callback, object? state) in queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }
}
