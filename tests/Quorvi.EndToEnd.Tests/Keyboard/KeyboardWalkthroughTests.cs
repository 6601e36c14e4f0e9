using Microsoft.Data.Sqlite;
using Quorvi.App.Platform.Qr;
using Quorvi.Catalog;
using Quorvi.EndToEnd.Tests.Look;
using Quorvi.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Quorvi.EndToEnd.Tests.Keyboard;

/// <summary>
/// The program in its real window worked from the keyboard alone, key presses through the X
/// server: from the first start to a scan of a picture file and on to the settings, and from a
/// joker code to the shipping form and the reset question. The screenshots of each step are kept
/// in a folder the test names (QUORVI_WALKTHROUGH_SHOTS, or a temporary one).
/// </summary>
// Many program runs: alone, after the other window tests.
[Collection(KeyboardWindowRuns.Name)]
public sealed class KeyboardWalkthroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-keys-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    private string ShotFolder(string walk)
    {
        var root = Environment.GetEnvironmentVariable("QUORVI_WALKTHROUGH_SHOTS") is { Length: > 0 } kept ? kept : Path.Combine(work, "shots");
        var folder = Path.Combine(root, walk);
        output.WriteLine("screenshots in " + folder);
        return folder;
    }

    /// <summary>The three onboarding pages, the last one's button leading to the album.</summary>
    private static void ThroughOnboarding(KeyboardSession keys)
    {
        KeyboardSession.Settle(2.5);
        keys.Shot("onboarding");
        keys.Keys("Tab", "Return");
        KeyboardSession.Settle(1.2);
        // The focus stays on the button that now stands in the pressed one's place.
        keys.Keys("space");
        KeyboardSession.Settle(1.2);
        keys.Shot("onboarding-last");
        keys.Keys("Return");
        KeyboardSession.Settle(2);
    }

    [Fact]
    public void First_start_to_a_scan_of_a_picture_file_and_the_settings_by_keys_alone()
    {
        var character = Catalogue.Entries[4];
        var data = Path.Combine(work, "data");
        var picture = Path.Combine(work, "kod resmi.png");
        File.WriteAllBytes(picture, QrImage.CreatePng(character.Id, moduleSize: 8));
        using var keys = new KeyboardSession(data, ShotFolder("first-start"), "--camera", "none", "--camera-permission", "granted");
        keys.WaitForLog("User data saved successfully");

        ThroughOnboarding(keys);
        Assert.Contains("FirstLaunchComplete", File.ReadAllText(Path.Combine(data, "preferences.json")));
        // The swaps button at the top left comes first, then settings, the overview and the scan button.
        keys.Keys("Tab", "Tab", "Tab", "Tab");
        keys.Shot("album-scan-focused");
        keys.Keys("Return");
        KeyboardSession.Settle(2);

        // The scanner without a camera: its picture-file button, the path typed, Enter.
        keys.Keys("Tab", "Tab");
        keys.Shot("scanner-picture-button");
        keys.Keys("Return");
        keys.Type(picture);
        keys.Shot("scanner-path-typed");
        keys.Keys("Return");
        keys.WaitForLog("QR Code detected: " + character.Id);
        KeyboardSession.Settle(2.5);
        keys.Shot("character-added");
        Assert.Contains(character.Id, StoredCollection(data));
        keys.Keys("Tab", "Return");
        KeyboardSession.Settle(2.5);
        keys.Shot("album-after-scan");

        // Settings (after the swaps button): a backup saved with Enter, the restore view opened and left with Escape, the panel closed with Escape.
        keys.Keys("Tab", "Tab", "Return");
        KeyboardSession.Settle(0.5);
        // The panel took the focus on its first control, its close button.
        keys.Keys("Tab", "Tab");
        keys.Shot("settings-save-focused");
        keys.Keys("Return");
        keys.WaitForLog("Backup saved");
        keys.Keys("Tab", "Return");
        KeyboardSession.Settle(0.5);
        keys.Shot("restore-view");
        keys.Keys("Escape");
        keys.Shot("settings-after-escape");
        keys.Keys("Escape");
        KeyboardSession.Settle(0.5);
        keys.Shot("album-settings-closed");
    }

    [Fact]
    public async Task A_joker_typed_by_keys_leads_to_the_shipping_form_and_the_reset_question()
    {
        var data = Path.Combine(work, "data");
        var joker = await TextContrastTests.ProvisionJokerAsync(data);
        using var keys = new KeyboardSession(data, ShotFolder("joker"), "--camera", "none", "--camera-permission", "granted");
        keys.WaitForLog("User data saved successfully");
        ThroughOnboarding(keys);
        keys.Keys("Tab", "Tab", "Tab", "Tab", "Return");
        KeyboardSession.Settle(2);

        keys.Keys("Tab", "Tab", "Tab", "Return");
        keys.Type(joker.ToLowerInvariant());
        keys.Shot("joker-typed");
        keys.Keys("Return");
        keys.WaitForLog("Document exists. isUsed: False");
        KeyboardSession.Settle(3);
        keys.Shot("prize");
        keys.Keys("Tab", "Return");
        KeyboardSession.Settle(2);

        // Enter starts typing in a field; Tab in a field goes on to the next one; Escape ends the typing.
        keys.Keys("Tab", "Tab", "Return");
        keys.Type("Ayse Yilmaz");
        keys.Keys("Tab");
        keys.Type("ayse@example.com");
        keys.Keys("Tab");
        keys.Type("Cicek Sokak 12, Kadikoy, Istanbul 34710");
        keys.Keys("Tab");
        keys.Type("05321234567");
        keys.Keys("Escape", "Tab");
        keys.Shot("form-filled-confirm-focused");
        keys.Keys("Return");
        keys.WaitForLog("Shipping info and prize details saved successfully.");
        KeyboardSession.Settle(3.5);
        keys.Shot("reset-question");
        // The question took the focus: on the answer that keeps the album.
        keys.Keys("Tab");
        keys.Shot("reset-yes-focused");
        keys.Keys("Return");
        keys.WaitForLog("Collection reset successfully");
        KeyboardSession.Settle(3);
        keys.Shot("album-after-reset");
        Assert.Empty(StoredCollection(data));
    }

    private static List<string> StoredCollection(string dataDir)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "cloud.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body FROM documents WHERE collection = 'users'";
        var body = (string?)command.ExecuteScalar() ?? "";
        return [.. Catalogue.Entries.Select(e => e.Id).Where(id => body.Contains('"' + id + '"', StringComparison.Ordinal))];
    }
}

/// <summary>
/// The classes that run the program many times over for the keyboard: one after the other, and
/// not beside the other window tests, whose programs run against time limits of their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeyboardWindowRuns
{
    public const string Name = "keyboard window runs";
}
