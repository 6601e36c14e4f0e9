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

    /// <summary>Runs one cloud step under the time limit (<see cref="CloudTimeLimit"/>).</summary>
    private Task<T> Limited<T>(Func<CancellationToken, Task<T>> step) => CloudTimeLimit.RunAsync(step, cloudTimeout, cloudClock);

    private async Task Limited(Func<CancellationToken, Task> step) =>
        await Limited(async token =>
        {
            await step(token);
            return true;
        });
}
