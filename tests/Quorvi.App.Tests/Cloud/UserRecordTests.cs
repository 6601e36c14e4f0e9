/*
 * Follows a user's record from its creation at first start, through loading, joining old finds and
 * replacement by an older document, to later saves. Each AppHarness over the shared backend and
 * folder stands for one launch with managers of its own, while Read shows the stored document and
 * not the manager's copy. AppServices.Current is static, so tests fetch the collection from it
 * only after the managers of the launch in question exist. Where events matter, CreateManagers is
 * followed by subscribing and only then by Initialize, since the load itself raises them.
 */
using System.Text.RegularExpressions;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

public sealed partial class UserRecordTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The random folder name gives each test a database of its own, so no account or record
    /// carries over from another test.
    /// </summary>
    private readonly EmbeddedBackend backend = CloudBackends.CreateEmbedded(Path.Combine(Path.GetTempPath(), "quorvi-app-db-" + Guid.NewGuid().ToString("N")), AppHarness.QuickOptions());

    /// <summary>
    /// Accepts exactly seven fraction digits and a literal Z, so 2025-03-07T14:05:09.0420000Z
    /// matches and the same time ending in .042Z does not.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{7}Z$")]
    private static partial Regex TimestampPattern();

    public void Dispose()
    {
        // The path is read while the backend is still open, and the folder is deleted only after
        // closing, when its files are no longer in use.
        string? dbFolder = backend.DataFolder;
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
        if (dbFolder is not null && Directory.Exists(dbFolder))
        {
            Directory.Delete(dbFolder, recursive: true);
        }
    }

    [Fact]
    public void First_start_creates_account_and_six_field_document_and_later_starts_sign_in_and_load()
    {
        string userId;
        using (var first = new AppHarness(folder.Path, backend))
        {
            var firebase = first.StartManagers();
            // The whole log is compared in order, so an extra or missing step at first start fails
            // the test too.
            Assert.Equal(
            [
                "Firebase initialized successfully",
                "New user created successfully",
                "No existing user data found. Creating new data.",
                "User data saved successfully",
            ], first.Lines);
            userId = firebase.User!.UserId;
            Assert.Equal(AppHarness.DEVICE_ID + "@devices.test", firebase.User.Email);

            var stored = first.Read("users", userId);
            Assert.Equal(["collectedCharacters", "shippingInfo", "prizeRedeemed", "lastUpdateTimestamp", "prizeCode", "collectionResetCount"],
                stored.FieldNames.ToArray());
            Assert.Empty(stored.GetArray("collectedCharacters"));
            var shipping = stored.GetMap("shippingInfo");
            Assert.Equal(["fullName", "email", "fullAddress", "phoneNumber"], shipping.Keys.ToArray());
            // The four keys are stored with null values, which differs from leaving them out of
            // the map.
            Assert.All(shipping.Values, Assert.Null);
            Assert.False(stored.GetBool("prizeRedeemed"));
            Assert.Matches(TimestampPattern(), stored.GetString("lastUpdateTimestamp"));
            Assert.Equal("", stored.GetString("prizeCode"));
            Assert.Equal(0, stored.GetInt("collectionResetCount"));

            // The stored list grows, so the next start has something to load.
            first.Wait(firebase.AddCharacterToCollection("LJB5M2"));
        }

        using (var second = new AppHarness(folder.Path, backend))
        {
            var firebase = second.StartManagers();
            // There is no "saved" line: a start that finds a record loads it without writing it
            // back.
            Assert.Equal(["Firebase initialized successfully", "User signed in successfully", "User data loaded successfully"], second.Lines);
            Assert.Equal(userId, firebase.User!.UserId);
            Assert.True(AppServices.Current.Collection!.IsCharacterCollected("LJB5M2"));
        }

        // The folder and backend are the same and only the device id differs, so the account
        // follows the device id and not the data folder.
        using (var other = new AppHarness(folder.Path, backend, deviceId: "another-device"))
        {
            var firebase = other.StartManagers();
            Assert.Contains("New user created successfully", other.Lines);
            Assert.NotEqual(userId, firebase.User!.UserId);
            Assert.Equal(0, AppServices.Current.Collection!.GetCollectionCount());
        }
    }

    [Fact]
    public void Old_finds_on_the_device_join_a_new_record_in_catalogue_order()
    {
        using var app = new AppHarness(folder.Path, backend);
        // The key is the prefix plus the joker's catalogue index. It is set before entry 3 so that
        // the order checked below cannot come from the order of writing.
        LocalPreferences.SetInt(FirebaseManager.OLD_FIND_KEY_PREFIX + Catalogue.Joker.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        LocalPreferences.SetInt("CHARSTRING3", 1);
        // Only a value of 1 marks a find here; entry 5 holds 2 and is missing from the expected
        // list.
        LocalPreferences.SetInt("CHARSTRING5", 2);
        var firebase = app.CreateManagers();
        var events = new List<string>();
        AppServices.Current.Collection!.OnCollectionUpdated += () => events.Add("updated");
        AppServices.Current.Collection.OnCollectionCompleted += () => events.Add("completed");

        app.Wait(firebase.Initialize());

        // Both finds arrive as one change, so "updated" comes once, followed by "completed"
        // because the joker is among them.
        Assert.Equal(["updated", "completed"], events);
        // Catalogue indexes start at 1, so CHARSTRING3 is Entries[2].
        Assert.Equal([Catalogue.Entries[2].Id, "JOKER"], AppServices.Current.Collection.GetCollectedCharacters());
        Assert.True(AppServices.Current.Collection.IsCollectionComplete());
        var stored = app.Read("users", firebase.User!.UserId).GetArray("collectedCharacters");
        Assert.Equal([Catalogue.Entries[2].Id, "JOKER"], stored.Cast<string>());
    }

    private static readonly string[] OlderVersionList = ["LJA3K7", "JOKER"];

    [Fact]
    public void A_stored_document_loads_by_field_name_and_is_shared_with_the_collection()
    {
        using var app = new AppHarness(folder.Path, backend);
        var firebase = app.CreateManagers();
        // Create the account, then replace its document by one an older version wrote.
        app.Wait(firebase.Initialize());
        string id = firebase.User!.UserId;
        // The document lacks shippingInfo and collectionResetCount and has one unknown field. The
        // load must fill the gaps, with a non-null shipping object and a reset count of 0, and
        // ignore the extra field.
        app.Write("users", id, new Dictionary<string, object?>
        {
            ["collectedCharacters"] = OlderVersionList,
            ["prizeRedeemed"] = true,
            ["someOldField"] = 12,
        });

        using var relaunch = new AppHarness(folder.Path, backend);
        var again = relaunch.CreateManagers();
        int updates = 0;
        AppServices.Current.Collection!.OnCollectionUpdated += () => updates++;
        relaunch.Wait(again.Initialize());

        Assert.Equal(1, updates);
        Assert.Equal(0, again.GetCollectionResetCount());
        Assert.True(again.IsPrizeRedeemed());
        Assert.True(AppServices.Current.Collection.IsCollectionComplete());
        Assert.NotNull(again.CurrentUserData.shippingInfo);
        // After a load the record and the collection hold the same List, so an id added to one
        // appears in the other without any call to the manager.
        again.CurrentUserData.collectedCharacters.Add("LJB5M2");
        Assert.True(AppServices.Current.Collection.IsCharacterCollected("LJB5M2"));
    }

    [Fact]
    public void Saves_stamp_the_time_anew_and_save_data_ends_the_sharing()
    {
        using var app = new AppHarness(folder.Path, backend);
        var firebase = app.StartManagers();
        string id = firebase.User!.UserId;
        string firstStamp = app.Read("users", id).GetString("lastUpdateTimestamp")!;

        AppServices.Current.Collection!.AddCharacter("LJA3K7");
        firebase.SaveData();
        // The first "saved" line came from creating the record at start, so the test waits for the
        // second before reading the new stamp.
        app.StepUntil(() => app.Lines.Count(l => l == "User data saved successfully") == 2, "the second save");
        var stored = app.Read("users", id);
        string secondStamp = stored.GetString("lastUpdateTimestamp")!;

        Assert.Matches(TimestampPattern(), secondStamp);
        Assert.NotEqual(firstStamp, secondStamp);
        Assert.Equal(["LJA3K7"], stored.GetArray("collectedCharacters").Cast<string>());
        // The save has left the record with a separate list, so this addition no longer reaches
        // the collection.
        firebase.CurrentUserData.collectedCharacters.Add("LJB5M2");
        Assert.False(AppServices.Current.Collection.IsCharacterCollected("LJB5M2"));
    }

    [Fact]
    public void Timestamps_have_seven_fraction_digits_in_utc()
    {
        // The 42 milliseconds become .0420000, padded on both sides to seven digits, and the hour
        // stays 14 because the value is already UTC.
        var local = new DateTime(2025, 3, 7, 14, 5, 9, 42, DateTimeKind.Utc);
        Assert.Equal("2025-03-07T14:05:09.0420000Z", FirebaseManager.FormatTimestamp(local));
    }
}
