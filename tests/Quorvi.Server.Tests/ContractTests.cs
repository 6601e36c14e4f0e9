using Quorvi.Cloud;
using Quorvi.Cloud.Tests;

namespace Quorvi.Server.Tests;

public class ServerOnSqliteContractTests : CloudBackendContract
{
    private TestServer? server;

    public override async Task InitializeAsync() => server = await TestServer.StartAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await server!.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() => Task.FromResult<ICloudBackend>(server!.Client());

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        server!.ProvisionAsync(collection, id, fields);
}

public class ServerOnPostgresContractTests : CloudBackendContract
{
    private TestServer? server;

    public override async Task InitializeAsync() => server = await TestServer.StartAsync(postgres: true);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await server!.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() => Task.FromResult<ICloudBackend>(server!.Client());

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        server!.ProvisionAsync(collection, id, fields);
}

public class PostgresStorageEngineContractTests : StorageEngineContract
{
    protected override Task<Quorvi.Cloud.Storage.IStorageEngine> CreateEngineAsync() =>
        Task.FromResult<Quorvi.Cloud.Storage.IStorageEngine>(new Storage.PostgresStorageEngine(TestServer.Postgres, "e" + Guid.NewGuid().ToString("N")[..16]));
}
