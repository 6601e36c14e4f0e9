using Quorvi.Cloud;

namespace Quorvi.App.Tests.Support;

/// <summary>An in-memory backend for a using statement.</summary>
public sealed class DisposableBackend : IDisposable
{
    public EmbeddedBackend Backend { get; } = AppHarness.MemoryBackend();

    public void Dispose() => Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
