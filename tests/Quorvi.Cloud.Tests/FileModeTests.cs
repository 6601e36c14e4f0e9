/*
 * Checks that the embedded database's folder, main file and journal files are open to their owner
 * alone. UseAsync opens a backend, writes through it and reads the modes while it is still open;
 * the second test loosens the modes in between and runs it again on the same folder.
 */
namespace Quorvi.Cloud.Tests;

/// <summary>The embedded database holds accounts and shipping details: stat the real files for owner-only modes.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileModeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Gives the mode in octal digits, so 384 becomes "600".
    /// </summary>
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    private async Task UseAsync()
    {
        await using EmbeddedBackend backend = CloudBackends.CreateEmbedded(folder.Path, EmbeddedBackendContractTests.FastOptions);
        Assert.Equal(DependencyState.Available, (await backend.CheckDependenciesAsync()).State);
        AuthUser user = await backend.Auth.CreateUserWithEmailAndPasswordAsync($"m-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
        await backend.Firestore.Collection("users").Document(user.UserId).SetAsync(new Dictionary<string, object?> { ["x"] = 1 });

        // SQLite normally removes the -wal and -shm files when the last connection closes, so the
        // backend must stay open here.
        string db = System.IO.Path.Combine(folder.Path, "cloud.db");
        Assert.Equal("700", Mode(folder.Path));
        foreach (string file in new[] { db, db + "-wal", db + "-shm" })
        {
            Assert.True(File.Exists(file), file);
            Assert.Equal("600", Mode(file));
        }
    }

    [Fact]
    public async Task A_new_database_its_journal_files_and_folder_are_owner_only() => await UseAsync();

    [Fact]
    public async Task A_database_left_readable_by_others_is_tightened_when_opened()
    {
        await UseAsync();
        string db = System.IO.Path.Combine(folder.Path, "cloud.db");
        // 0x1ED is octal 755 and 0x1A4 below is octal 644, both readable by everyone.
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1ED);
        foreach (string file in new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists))
        {
            File.SetUnixFileMode(file, (UnixFileMode)0x1A4);
        }

        await UseAsync();
    }
}
