using Quorvi.Cloud;

namespace Quorvi.App.Tests.Support;

/// <summary>A backend whose dependency check waits until the test opens the gate: a start-up that takes as long as the test wants.</summary>
public sealed class GatedBackend(ICloudBackend inner) : ICloudBackend
{
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IAuthClient Auth => inner.Auth;

    public DocumentDatabase Firestore => inner.Firestore;

    public void Open() => gate.TrySetResult();

    public async Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default)
    {
        await gate.Task.ConfigureAwait(false);
        return await inner.CheckDependenciesAsync(cancellationToken).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
