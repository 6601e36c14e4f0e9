/*
 * Shows the program a picture file in place of a camera and checks what a scan leaves behind. Each
 * test draws a QR code to a PNG, starts the program on its scanner screen and waits for it to
 * exit. Only then does it read the log and the stored data, so nothing is still being written. One
 * test follows a character code into the collection, the other a joker code that was stored
 * beforehand.
 */
using Microsoft.Data.Sqlite;
using Quorvi.App.Platform.Qr;
using Quorvi.Catalog;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Scanning;

public sealed class FileCameraScanTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-e2e-scan-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task A_code_shown_to_the_file_camera_is_added_to_the_stored_collection_and_celebrated()
    {
        var character = Catalogue.Entries[6];
        var dataDir = Path.Combine(work, "data");
        var code = Path.Combine(work, "code.png");
        var shot = Path.Combine(work, "shot.png");
        // A camera-sized picture with the code in the middle, as a webcam would see it.
        var frame = RgbaImage.Filled(1280, 720, 200, 200, 200);
        var qr = QrImage.Create(character.Id, moduleSize: 10);
        // Half of the space left over goes on each side, which centres the code and keeps plain
        // grey around it.
        qr.DrawOnto(frame, (1280 - qr.Width) / 2, (720 - qr.Height) / 2);
        await File.WriteAllBytesAsync(code, frame.ToPng());

        var run = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--camera", "file:" + code, "--camera-permission", "granted",
             "--start-screen", "QRScanner", "--quit-after", "8", "--screenshot", shot],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());

        var log = await File.ReadAllTextAsync(Path.Combine(dataDir, "logs", "quorvi.log"));
        Assert.Contains("QR Code detected: " + character.Id, log);
        // The log shows only that the code was read; the database shows that the character was
        // also saved.
        Assert.Contains(character.Id, StoredCollection(dataDir));

        // The last frame is the character-added screen: its violet ground fills the corners.
        var picture = Picture.Load(shot);
        // The sample is 10 pixels in from the left and 10 rows up from the bottom edge. The ranges
        // below exclude their ends, so red may be 31 to 59, which allows for small differences in
        // rendering.
        var (r, g, b) = picture[10, picture.Height - 10];
        Assert.True(r is > 30 and < 60 && g is > 20 and < 45 && b is > 70 and < 100, $"corner colour {r},{g},{b} is not the character-added screen");
    }

    [Fact]
    public async Task A_redeemable_joker_code_shown_to_the_file_camera_opens_the_prize()
    {
        const string code = "JKE2E7Q4ZM";
        var dataDir = Path.Combine(work, "data");
        var picture = Path.Combine(work, "joker.png");
        // Here the picture is the code alone, with no larger camera frame around it.
        await File.WriteAllBytesAsync(picture, QrImage.CreatePng(code, moduleSize: 10));
        // Provisioned in the program's own embedded store, as an operator would.
        await using (var backend = Quorvi.Cloud.CloudBackends.CreateEmbedded(dataDir))
        {
            // The backend is disposed at the end of this block, before the program starts on the
            // same data directory.
            await backend.CheckDependenciesAsync();
            // The document's id is the code itself. The isUsed value stored here is the one the
            // log line is expected to repeat as "isUsed: False".
            await backend.Firestore.Collection("Quorvi").Document(code)
                .SetAsync(new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 3 });
        }

        var run = await QuorviProcess.RunAsync(
            ["--data-dir", dataDir, "--camera", "file:" + picture, "--camera-permission", "granted",
             "--start-screen", "QRScanner", "--quit-after", "8"],
            TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Describe());

        var log = await File.ReadAllTextAsync(Path.Combine(dataDir, "logs", "quorvi.log"));
        Assert.Contains("QR Code detected: " + code, log);
        Assert.Contains("Document exists. isUsed: False", log);
        // Finding the code in the preferences shows that the program kept it, beyond having read
        // it.
        var preferences = await File.ReadAllTextAsync(Path.Combine(dataDir, "preferences.json"));
        Assert.Contains(code, preferences);
    }

    /// <summary>The user documents' bodies in the embedded database.</summary>
    private static string StoredCollection(string dataDir)
    {
        // Searches subdirectories too, and throws unless there is exactly one .db file, so the
        // query cannot go to the wrong database.
        var database = Directory.EnumerateFiles(dataDir, "*.db", SearchOption.AllDirectories).Single();
        // Read-only mode fails on a missing file instead of creating one. Without pooling the file
        // is released on dispose, so the work directory can then be deleted.
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM documents WHERE collection = 'users'";
        using var reader = command.ExecuteReader();
        var bodies = new List<string>();
        while (reader.Read()) bodies.Add(reader.GetString(0));
        // Fails unless the run left exactly one user document; a second user would make it unclear
        // whose collection is checked.
        return Assert.Single(bodies);
    }
}
