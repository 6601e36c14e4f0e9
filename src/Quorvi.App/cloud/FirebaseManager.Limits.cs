using System.Globalization;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>How long a screen waits for one cloud operation unless configured otherwise.</summary>
    public static readonly TimeSpan DefaultCloudTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long a screen (or start-up) waits for one cloud operation before it takes its failure
    /// path. A backend that never answers (a server gone quiet) must not leave a screen waiting for ever.
    /// </summary>
    public TimeSpan cloudTimeout = DefaultCloudTimeout;

    /// <summary>The clock the time limits run on; tests give a clock they move by hand.</summary>
    public TimeProvider cloudClock = TimeProvider.System;

    /// <summary>
    /// Runs one cloud step under the time limit. On time-out the step's token is cancelled (so a
    /// transaction stops retrying) and a <see cref="TimeoutException"/> reaches the caller, which
    /// handles it like any other cloud error.
    /// </summary>
    private async Task<T> Limited<T>(Func<CancellationToken, Task<T>> step)
    {
        using var cancel = new CancellationTokenSource();
        Task<T> task = step(cancel.Token);
        try
        {
            return await task.WaitAsync(cloudTimeout, cloudClock);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            cancel.Cancel();
            // The abandoned step may still fail later; nobody waits for it any more.
            _ = task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new TimeoutException(TimeoutMessage());
        }
    }

    private async Task Limited(Func<CancellationToken, Task> step) =>
        await Limited(async token =>
        {
            await step(token);
            return true;
        });

    private string TimeoutMessage() =>
        "The backend did not answer within " + cloudTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s.";
}
