namespace Quorvi.Engine;

public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without awaiting it; a failure is logged through <see cref="Log.Error"/>
    /// as soon as it happens instead of surfacing (maybe never) as an unobserved exception.
    /// </summary>
    public static void Forget(this Task task, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully)
        {
            return;
        }
        task.ContinueWith(
            static (t, state) => Log.Error($"Unhandled exception in {(string?)state ?? "a background task"}: {t.Exception!.GetBaseException()}"),
            what,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
