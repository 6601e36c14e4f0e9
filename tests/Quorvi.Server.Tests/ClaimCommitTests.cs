/*
 * Tests the prize claim and the shape of user records through the client API, without the app.
 * ClaimAsync holds the claim transaction; the race test lets sixty signed-in clients run it at
 * once on one code, then reads the server's store directly to compare winner and losers. The
 * second theory sends one write per case to a user record and expects it to be accepted or refused
 * as a whole. Both switch on Rules:CheckUserRecords and start from NewUserRecord, whose six fields
 * are the shape being guarded.
 */
using Quorvi.Cloud;
using Quorvi.Cloud.Http;

namespace Quorvi.Server.Tests;

/// <summary>
/// The prize claim as one transaction: read the joker code, and only while it is unused update
/// the user record, file the gift record and mark the code used, all in one commit.
/// </summary>
public class ClaimCommitTests
{
    private const string Password = "Qv-test-password-1";
    private const int Devices = 60;

    /// <summary>
    /// Builds new dictionaries on each call, the nested shippingInfo included, because the tests
    /// remove keys from their copies and must not change each other's.
    /// </summary>
    private static Dictionary<string, object?> NewUserRecord() => new()
    {
        ["collectedCharacters"] = new List<object?> { "LJ01", "JOKER" },
        ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = null, ["email"] = null, ["fullAddress"] = null, ["phoneNumber"] = null },
        ["prizeRedeemed"] = false,
        ["lastUpdateTimestamp"] = "2025-03-07T14:05:09.0420000Z",
        ["prizeCode"] = "",
        ["collectionResetCount"] = 0,
    };

    /// <summary>The claim as the app sends it; true when this device won the code.</summary>
    internal static Task<bool> ClaimAsync(ICloudBackend device, string userId, string code, string deviceId, string name) =>
        device.Firestore.RunTransactionAsync(async tx =>
        {
            DocumentReference joker = device.Firestore.Collection("Quorvi").Document(code);
            // Read through the transaction, not the plain document, so that the commit depends on
            // the code still being as it was seen here.
            DocumentSnapshot seen = await tx.GetSnapshotAsync(joker);
            // An unknown code and a used one end alike: false, with nothing written.
            if (!seen.Exists || seen.GetBool("isUsed"))
            {
                return false;
            }

            // Kept from the read because the Set below replaces the whole joker record; without it
            // the code would lose its type. The gift record gets the same value.
            int type = seen.GetInt("type");
            // Update changes only the fields named, so the finds and the reset count stay. It
            // needs an existing record, which is why the tests store one before claiming.
            tx.Update(device.Firestore.Collection("users").Document(userId), new Dictionary<string, object?>
            {
                ["prizeRedeemed"] = true,
                ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = name, ["email"] = "ali@example.com", ["fullAddress"] = "Bağdat Cd. 1, İstanbul", ["phoneNumber"] = "05321234567" },
                ["prizeCode"] = code,
                ["lastUpdateTimestamp"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            });
            // Document() without an id picks a new one, so gifts never overwrite each other; what
            // keeps it to one gift per code is the joker read in the same transaction.
            tx.Create(device.Firestore.Collection("Gifts").Document(), new Dictionary<string, object?>
            {
                ["date"] = FieldValue.ServerTimestamp,
                ["name"] = name,
                ["email"] = "ali@example.com",
                ["phone"] = "05321234567",
                ["address"] = "Bağdat Cd. 1, İstanbul",
                ["code"] = code,
                ["type"] = type,
                ["identifier"] = deviceId,
            });
            tx.Set(joker, new Dictionary<string, object?>
            {
                ["isUsed"] = true,
                ["date"] = FieldValue.ServerTimestamp,
                ["deviceIdentifier"] = deviceId,
                ["type"] = type,
            });
            // The caller sees true only after the commit went through; a refused commit surfaces
            // as a CloudException instead.
            return true;
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Sixty_devices_claiming_one_code_give_one_winner_and_no_loser_keeps_a_trace(bool postgres)
    {
        // Runs on both storage choices, as the single winner must hold for each.
        await using TestServer server = await TestServer.StartAsync(postgres, s => s["Rules:CheckUserRecords"] = "true");
        string code = await server.ProvisionJokerAsync(type: 3);
        var devices = new List<(ServerBackend Client, AuthUser User, string DeviceId)>();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, Devices).Select(async i =>
            {
                ServerBackend client = server.Client();
                AuthUser user = await client.Auth.CreateUserWithEmailAndPasswordAsync($"claim-{i}-{Guid.NewGuid():N}@test.quorvi.local", Password);
                await client.Firestore.Collection("users").Document(user.UserId).SetAsync(NewUserRecord());

                // Every device checked the code and found it redeemable.
                Assert.False((await client.Firestore.Collection("Quorvi").Document(code).GetSnapshotAsync()).GetBool("isUsed"));
                // The preparations finish on several threads and in any order, so the list is
                // locked and position 5 need not hold claim-device-5. Everything below uses the
                // list position, never the number in the name.
                lock (devices)
                {
                    devices.Add((client, user, $"claim-device-{i}"));
                }
            }));

            // All send the form at once. A loser either reads the code as used or is refused outright.
            bool[] won = await Task.WhenAll(devices.Select(async d =>
            {
                try
                {
                    // The name carries the device id, so a winner's record can later be told from
                    // that of any other device.
                    return await ClaimAsync(d.Client, d.User.UserId, code, d.DeviceId, "Name " + d.DeviceId);
                }
                catch (CloudException e) when (e.Kind is ErrorKind.PermissionDenied or ErrorKind.Aborted)
                {
                    // Only these two kinds count as losing; any other error fails the test.
                    return false;
                }
            }));

            // Results come in list order, so the index found here also picks the device. None or
            // two winners would fail.
            int winner = Assert.Single(Enumerable.Range(0, Devices), i => won[i]);
            DocumentSnapshot joker = await server.Store.GetAsync(new DocumentPath("Quorvi", code));
            Assert.True(joker.GetBool("isUsed"));
            Assert.Equal(devices[winner].DeviceId, joker.GetString("deviceIdentifier"));
            // Filtered by code before counting, so gifts filed for other codes don't matter.
            DocumentSnapshot gift = Assert.Single(await server.Store.ListAsync("Gifts", null, 5000), g => g.GetString("code") == code);
            Assert.Equal(devices[winner].DeviceId, gift.GetString("identifier"));

            // The winner has all the claim's changes, the others none: their prizeCode is still ""
            // and their fullName still null, as NewUserRecord made them.
            for (int i = 0; i < Devices; i++)
            {
                DocumentSnapshot record = await server.Store.GetAsync(new DocumentPath("users", devices[i].User.UserId));
                Assert.Equal(i == winner, record.GetBool("prizeRedeemed"));
                Assert.Equal(i == winner ? code : "", record.GetString("prizeCode"));
                Assert.Equal(i == winner ? "Name " + devices[i].DeviceId : null, record.GetString("shippingInfo.fullName"));
                // The claim replaces values but must add or drop no top-level field.
                Assert.Equal(6, record.Fields.Count);
            }
        }
        finally
        {
            foreach ((ServerBackend client, _, _) in devices)
            {
                await client.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Pairs of a write and its expected outcome. The first text must match an arm of the switch in
    /// the test, or the case throws.
    /// </summary>
    public static TheoryData<string, string> RecordWrites => new()
    {
        { "union of finds", "accepted" },
        { "remove of finds", "accepted" },
        { "claim fields", "accepted" },
        { "whole record", "accepted" },
        { "union of a number into finds", "refused" },
        { "finds replaced by a text", "refused" },
        { "a seventh field", "refused" },
        { "a field deleted", "refused" },
        { "record without its count", "refused" },
        { "shipping without a part", "refused" },
        { "negative count", "refused" },
        { "legacy record updated", "accepted" },
    };

    [Theory]
    [MemberData(nameof(RecordWrites))]
    public async Task A_user_document_keeps_the_six_fields_of_the_record_after_every_write(string write, string outcome)
    {
        await using TestServer server = await TestServer.StartAsync(configure: s => s["Rules:CheckUserRecords"] = "true");
        await using ServerBackend device = server.Client();
        AuthUser user = await device.Auth.CreateUserWithEmailAndPasswordAsync($"shape-{Guid.NewGuid():N}@test.quorvi.local", Password);
        DocumentReference doc = device.Firestore.Collection("users").Document(user.UserId);
        var path = new DocumentPath("users", user.UserId);
        Dictionary<string, object?> record = NewUserRecord();
        // An older record lacks the count and has a field of its own. It goes in through the
        // server's provisioning, because a device writing a record without its count is refused,
        // as another case shows. Updating its finds must still be accepted.
        if (write == "legacy record updated")
        {
            record.Remove("collectionResetCount");
            record["legacyNote"] = "from an old version";
            await server.ProvisionAsync("users", user.UserId, record);
        }
        else
        {
            await doc.SetAsync(record);
        }

        // Two records, each broken in just one place, so a refusal can only come from that place:
        // the missing count here, a missing shipping part in the next.
        Dictionary<string, object?> without = NewUserRecord();
        without.Remove("collectionResetCount");
        Dictionary<string, object?> shippingPart = NewUserRecord();
        ((Dictionary<string, object?>)shippingPart["shippingInfo"]!).Remove("phoneNumber");
        // The arms only build the call; nothing is sent until act runs, after the version has been
        // read. In the case with a number, LJ05 alone would be fine, so the one bad element must
        // sink the whole write.
        Func<Task> act = write switch
        {
            "union of finds" => () => doc.UpdateAsync(new Dictionary<string, object?> { ["collectedCharacters"] = FieldValue.ArrayUnion("LJ05"), ["lastUpdateTimestamp"] = "2025-03-07T14:05:10.0000000Z" }),
            "remove of finds" => () => doc.UpdateAsync("collectedCharacters", FieldValue.ArrayRemove("LJ01", "JOKER")),
            "claim fields" => () => doc.UpdateAsync(new Dictionary<string, object?> { ["prizeRedeemed"] = true, ["prizeCode"] = "JK1", ["shippingInfo.fullName"] = "Ali Veli" }),
            "whole record" => () => doc.SetAsync(NewUserRecord()),
            "union of a number into finds" => () => doc.UpdateAsync("collectedCharacters", FieldValue.ArrayUnion("LJ05", 5)),
            "finds replaced by a text" => () => doc.UpdateAsync("collectedCharacters", "LJ05"),
            "a seventh field" => () => doc.UpdateAsync("findDates", FieldValue.ArrayUnion("2025-03-07")),
            "a field deleted" => () => doc.UpdateAsync("prizeCode", FieldValue.Delete),
            "record without its count" => () => doc.SetAsync(without),
            "shipping without a part" => () => doc.SetAsync(shippingPart),
            "negative count" => () => doc.UpdateAsync("collectionResetCount", -1),
            "legacy record updated" => () => doc.UpdateAsync("collectedCharacters", FieldValue.ArrayUnion("LJ07")),
            _ => throw new ArgumentOutOfRangeException(nameof(write)),
        };

        // Taken after the record is stored, so any later change of version comes from the write
        // under test.
        long version = (await server.Store.GetAsync(path)).Version;
        if (outcome == "accepted")
        {
            await act();
            // Checks that the write was really stored, not merely that it raised no error.
            Assert.True((await server.Store.GetAsync(path)).Version > version);
        }
        else
        {
            // The kind must be PermissionDenied, a refusal by rule; the unchanged version then
            // shows that no part of the write was kept.
            Assert.Equal(ErrorKind.PermissionDenied, (await Assert.ThrowsAnyAsync<CloudException>(act)).Kind);
            Assert.Equal(version, (await server.Store.GetAsync(path)).Version);
        }
    }
}
