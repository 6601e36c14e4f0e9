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

    public override async Task InitializeAsync() => server = await TestServer.StartAsync(postgres: TestServer.Postgres is not null);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await server!.DisposeAsync();
    }

    protected override Task<ICloudBackend> ConnectAsync() => Task.FromResult<ICloudBackend>(server!.Client());

    protected override Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields) =>
        server!.ProvisionAsync(collection, id, fields);
}
