using Microsoft.Data.Sqlite;

namespace Quorvi.TestSupport;

/// <summary>A folder of its own for each test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="create">False leaves the folder for the code under test to create.</param>
    public TempFolder(bool create = true)
    {
        if (create)
        {
            Directory.CreateDirectory(Path);
        }
    }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvi-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled database connections keep their files open.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}
