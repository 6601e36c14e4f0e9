/*
 * Checks the Unix permissions of the SQLite files and their folders after a server and a device
 * have written to them. One test starts both, stores a document and compares each mode as octal
 * text.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

/// <summary>The server's database and a device's offline store (cached shipping details, password check) are owner-only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FileModeTests
{
    /// <summary>
    /// Base 8 gives the notation of chmod: owner read and write is 384 in decimal and comes out as
    /// 600.
    /// </summary>
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    [Fact]
    public async Task The_server_database_and_the_device_offline_store_are_owner_only()
    {
        // The server makes the database's folder itself.
        await using TestServer server = await TestServer.StartAsync(configure: s =>
            s["Storage:SqlitePath"] = Path.Combine(Path.GetDirectoryName(s["Storage:SqlitePath"])!, "store", "server.db"));
        string store = Path.Combine(server.Folder, "store");
        string device = Path.Combine(server.Folder, "device");
        Directory.CreateDirectory(device);
        // 0x1ED is 755 in octal. The folder starts out readable by others, so the 700 expected
        // below shows that the client tightens a folder that already exists.
        File.SetUnixFileMode(device, (UnixFileMode)0x1ED);
        await using (ServerBackend client = server.Client(device))
        {
            AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"fm-{Guid.NewGuid():N}@test.quorvi.local", "Qv-test-password-1");
            await client.Firestore.Collection("users").Document(user.UserId).SetAsync(new Dictionary<string, object?>
            {
                ["shippingInfo"] = new Dictionary<string, object?> { ["fullAddress"] = "Gizli Sk. 1" },
            });

            // Checked while the client and server are still open, since SQLite normally removes
            // the -wal and -shm files when the last connection closes.
            Assert.Equal("700", Mode(store));
            Assert.Equal("700", Mode(device));
            foreach (string db in new[] { Path.Combine(store, "server.db"), Path.Combine(device, "server-offline.db") })
            {
                foreach (string file in new[] { db, db + "-wal", db + "-shm" })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal("600", Mode(file));
                }
            }
        }
    }
}
