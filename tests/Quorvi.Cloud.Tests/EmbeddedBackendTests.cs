using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Tests;

/// <summary>A throwaway data folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvi-cloud-" + Guid.NewGuid().ToString("N"));
    }

    public string Path { get; }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}

public class EmbeddedBackendContractTests : CloudBackendContract, IDisposable
{
    private readonly TempFolder folder = new();

    internal static EmbeddedBackendOptions FastOptions => new() { Accounts = new AccountOptions { PasswordHashIterations = 1_000 } };

    protected override Task<ICloudBackend> ConnectAsync() =>
        Task.FromResult<ICloudBackend>(CloudBackends.CreateEmbedded(folder.Path, FastOptions));

    protected override async Task ProvisionAsync(string collection, string id, IReadOnlyDictionary<string, object?> fields)
    {
        await using EmbeddedBackend operator_ = CloudBackends.CreateEmbedded(folder.Path, FastOptions);
        await operator_.Store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(collection, id), fields)]));
    }

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
