using System.Globalization;

namespace Quorvi.App.Cloud;

/// <summary>
/// One cloud step under a time limit. On time-out the step's token is cancelled (so a transaction
/// stops retrying) and a <see cref="TimeoutException"/> reaches the caller, which handles it like any
/// other cloud error. A backend that never answers must not leave a screen waiting for ever.
/// </summary>
internal static class CloudTimeLimit
{
    public static async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> step, TimeSpan limit, TimeProvider clock)
    {
        using var cancel = new CancellationTokenSource();
        Task<T> task = step(cancel.Token);
        try
        {
            return await task.WaitAsync(limit, clock);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            cancel.Cancel();
            // The abandoned step may still fail later; nobody waits for it any more.
            _ = task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new TimeoutException(Message(limit));
        }
    }

    public static string Message(TimeSpan limit) =>
        "The backend did not answer within " + limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s.";
}
