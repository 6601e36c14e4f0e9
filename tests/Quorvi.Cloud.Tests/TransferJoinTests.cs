/*
 * Checks how TransferService.Join merges the record an old device gives with the one the new
 * device holds. Record builds both inputs on top of TransferService.EmptyRecord, so they start
 * from the shape the service itself makes. The theory walks through the combinations of prize
 * state and asks which side the joined prize fields come from. The fact covers the collected ids,
 * the reset counts and a new device with no record.
 */
using Quorvi.Cloud.Transfers;

namespace Quorvi.Cloud.Tests;

public class TransferJoinTests
{
    /// <summary>
    /// The ids become a List&lt;object?&gt;, the type the assertions cast back to, and shippedTo
    /// goes into the nested shippingInfo that EmptyRecord must already hold.
    /// </summary>
    private static Dictionary<string, object?> Record(string prizeCode, bool redeemed, string? shippedTo, long resets, params string[] ids)
    {
        var record = TransferService.EmptyRecord("2026-01-01T00:00:00.0000000Z");
        record["collectedCharacters"] = ids.Cast<object?>().ToList();
        record["prizeCode"] = prizeCode;
        record["prizeRedeemed"] = redeemed;
        ((Dictionary<string, object?>)record["shippingInfo"]!)["fullName"] = shippedTo;
        record["collectionResetCount"] = resets;
        return record;
    }

    // Which record's prize state the joined record takes: one with a prize still to claim first, so no won prize counts as claimed.
    public static TheoryData<string, Dictionary<string, object?>, Dictionary<string, object?>, bool> Prizes => new()
    {
        { "the old one waits", Record("JKOLD", false, null, 0), Record("JKNEW", true, "New", 0), true },
        { "the new one waits", Record("JKOLD", true, "Old", 0), Record("JKNEW", false, null, 0), false },
        { "both claimed", Record("JKOLD", true, "Old", 0), Record("JKNEW", true, "New", 0), true },
        { "only the new one has one", Record("", false, null, 0), Record("JKNEW", true, "New", 0), false },
        { "neither has one", Record("", false, null, 0), Record("", false, null, 0), true },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void The_joined_record_keeps_one_record_s_prize_state_whole(string what, Dictionary<string, object?> given, Dictionary<string, object?> held, bool fromOld)
    {
        var joined = TransferService.Join(given, held, "2026-02-02T00:00:00.0000000Z");
        var source = fromOld ? given : held;
        // Assert.Equal takes no message, so Equals inside Assert.True is what puts the name of the
        // failing case in the output.
        Assert.True(Equals(source["prizeCode"], joined["prizeCode"]), what);
        Assert.Equal(source["prizeRedeemed"], joined["prizeRedeemed"]);
        Assert.Equal(((Dictionary<string, object?>)source["shippingInfo"]!)["fullName"], ((Dictionary<string, object?>)joined["shippingInfo"]!)["fullName"]);
        Assert.Null(UserRecordCheck.Problem(joined));
    }

    [Fact]
    public void Finds_join_without_doubles_and_resets_add_up()
    {
        var joined = TransferService.Join(Record("", false, null, 2, "LJA3K7", "JOKER"), Record("", false, null, 3, "LJB5M2", "JOKER", "LJC8P4"), "2026-02-02T00:00:00.0000000Z");
        // The given record's ids come first in their own order, then the held ones not yet listed;
        // JOKER is in both and stays once, at its first place.
        Assert.Equal(["LJA3K7", "JOKER", "LJB5M2", "LJC8P4"], (List<object?>)joined["collectedCharacters"]!);
        // 2 resets on one side and 3 on the other make 5.
        Assert.Equal(5L, joined["collectionResetCount"]);
        Assert.Equal(6, joined.Count);

        // A new device without a record yet takes the old one as it is.
        var alone = TransferService.Join(Record("JKOLD", true, "Old", 4, "LJA3K7"), null, "2026-02-02T00:00:00.0000000Z");
        Assert.Equal(["LJA3K7"], (List<object?>)alone["collectedCharacters"]!);
        Assert.Equal("JKOLD", alone["prizeCode"]);
        Assert.Equal(4L, alone["collectionResetCount"]);
    }
}
