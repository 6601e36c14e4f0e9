using Quorvi.Cloud;

namespace Quorvi.App.Tests.Support;

/// <summary>
/// A networked backend as the device sees it, whose server can go away and come back: while it is
/// away every account and document call fails as unreachable and the probe says so.
/// </summary>
public sealed class OutageBackend : ICloudBackend, IConnectivityProbe
{
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend inner;

    public OutageBackend(bool down)
    {
        inner = AppHarness.MemoryBackend(store);
        if (down) GoDown();
    }

    public bool Down { get; private set; }

    public IAuthClient Auth => inner.Auth;

    public DocumentDatabase Firestore => inner.Firestore;

    public void GoDown()
    {
        Down = true;
        store.FailGet = _ => true;
        store.FailCommit = _ => true;
    }

    public void ComeBack()
    {
        Down = false;
        store.FailGet = null;
        store.FailCommit = null;
    }

    public Task<bool> CanReachServerAsync(CancellationToken cancellationToken = default) => Task.FromResult(!Down);

    public Task<DependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default) => inner.CheckDependenciesAsync(cancellationToken);

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
