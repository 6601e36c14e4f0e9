/*
 * Runs the shared storage and backend contract tests on the in-memory engine, with no files
 * involved.
 */
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Tests;

public class InMemoryStorageEngineContractTests : StorageEngineContract
{
    protected override Task<IStorageEngine> CreateEngineAsync() => Task.FromResult<IStorageEngine>(new InMemoryStorageEngine());
}

public class InMemoryBackendContractTests : CloudBackendContract
{
    /// <summary>
    /// The engine is the only home of the data, so ConnectAsync and ProvisionAsync must use this
    /// one instance.
    /// </summary>
    private readonly InMemoryStorageEngine engine = new();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Goes last, since backends made by ConnectAsync run over this engine.
        await engine.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() =>
        Task.FromResult<ICloudBackend>(CloudBackends.CreateOver(engine, EmbeddedBackendContractTests.FastOptions));

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        new DocumentStore(engine).CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(collection, id), fields)]));
}
