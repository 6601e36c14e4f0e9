/*
 * Gives operators their counts and moves gifts through the shipping queue. The counts come from
 * grouped store queries whose keys arrive as JSON text, which the helpers at the end parse before
 * groups are merged. A gift's state lives in a document of its own with the gift's id, and a gift
 * without one gets its state from the gift record. A move checks the step, then commits the new
 * state and an audit line together, guarded by the state document's version.
 */
using System.Globalization;
using System.Text.Json;
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Operators;

/// <summary>Joker stock of one prize type.</summary>
public sealed record JokerStock(int Type, long Made, long Redeemed)
{
    public long Left => Made - Redeemed;
}

public sealed partial class OperatorStore
{
    public const string SettingsCollection = "OperatorSettings";

    /// <summary>Codes made and redeemed per prize type, counted by the store in one query.</summary>
    public async Task<IReadOnlyList<JokerStock>> StockAsync(CancellationToken cancellationToken = default)
    {
        // The store returns one group per type and isUsed pair, with JSON keys. For type 3, a
        // "false" group of 40 and a "true" group of 10 give Made 50, Redeemed 10 and Left 40.
        // Grouping by the parsed number puts codes without a readable type under 0.
        IReadOnlyList<GroupCount> groups = await Queries.CountAsync(JokersCollection, ["type", "isUsed"], [], cancellationToken).ConfigureAwait(false);
        return groups.GroupBy(g => JsonInt(g.Key[0]))
            .Select(t => new JokerStock(t.Key, t.Sum(g => g.Count), t.Where(g => g.Key[1] == "true").Sum(g => g.Count)))
            .OrderBy(s => s.Type)
            .ToArray();
    }

    /// <summary>Codes redeemed per UTC day, for the days that had any.</summary>
    public async Task<IReadOnlyList<(DateOnly Day, long Count)>> RedemptionsPerDayAsync(CancellationToken cancellationToken = default)
    {
        // Groups are per exact timestamp, so one day can span many of them. They are merged again
        // by UTC day, and those without a readable date are dropped.
        IReadOnlyList<GroupCount> groups = await Queries.CountAsync(JokersCollection, ["date"], [new FieldMatch("isUsed", true)], cancellationToken).ConfigureAwait(false);
        return groups.Select(g => (Day: JsonDay(g.Key[0]), g.Count))
            .Where(g => g.Day is not null)
            .GroupBy(g => g.Day!.Value)
            .Select(d => (d.Key, d.Sum(g => g.Count)))
            .OrderBy(d => d.Key)
            .ToArray();
    }

    /// <summary>How many gifts are in each state of the shipping queue.</summary>
    public async Task<IReadOnlyDictionary<string, long>> GiftsByStateAsync(CancellationToken cancellationToken = default)
    {
        // Counting with no group fields gives the total number of gift records. An empty result is
        // taken as 0 below.
        IReadOnlyList<GroupCount> all = await Queries.CountAsync(GiftsCollection, [], [], cancellationToken).ConfigureAwait(false);
        IReadOnlyList<GroupCount> states = await Queries.CountAsync(GiftStates.Collection, ["state"], [], cancellationToken).ConfigureAwait(false);
        var result = GiftStates.All.ToDictionary(s => s, _ => 0L);
        foreach (GroupCount g in states)
        {
            // The key is JSON, quotes included, so it is deserialized before the lookup. Missing
            // or unknown states add to no entry here.
            if (g.Key[0] is { } key && JsonSerializer.Deserialize<string>(key) is { } state && result.ContainsKey(state))
            {
                result[state] += g.Count;
            }
        }

        // Moves never write "new", so that count is worked out as gifts less state documents: 10
        // gifts with 2 packed and 1 shipped leave 7. The two totals come from separate queries and
        // may disagree, hence the floor at 0.
        result[GiftStates.New] = Math.Max(0, (all.Count > 0 ? all[0].Count : 0) - states.Sum(g => g.Count));
        return result;
    }

    /// <summary>The stock of a prize type below which the console warns (0: no warning).</summary>
    public async Task<int> LowStockThresholdAsync(CancellationToken cancellationToken = default)
    {
        DocumentSnapshot settings = await store.GetAsync(new DocumentPath(SettingsCollection, "stock"), cancellationToken).ConfigureAwait(false);
        return settings.Exists && settings.TryGetValue("lowStockThreshold", out int threshold) ? threshold : 0;
    }

    public async Task SetLowStockThresholdAsync(int threshold, CancellationToken cancellationToken = default)
    {
        if (threshold is < 0 or > 10_000_000)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The threshold is a number of codes from 0 to 10000000.");
        }

        // Set replaces the whole settings document and names no read version, so the last writer
        // wins.
        await store.CommitAsync(new CommitRequest([DocumentWrite.Set(new DocumentPath(SettingsCollection, "stock"),
            new Dictionary<string, object?> { ["lowStockThreshold"] = threshold })]), cancellationToken).ConfigureAwait(false);
    }

    public async Task<GiftInfo> GetGiftAsync(string giftId, CancellationToken cancellationToken = default)
    {
        DocumentPath.ValidateId(giftId);
        DocumentSnapshot gift = await store.GetAsync(new DocumentPath(GiftsCollection, giftId), cancellationToken).ConfigureAwait(false);
        if (!gift.Exists)
        {
            throw new CloudException(ErrorKind.NotFound, $"There is no gift record {giftId}.");
        }

        // The state is optional. Without it, ToGift reports the gift as shipped if its record has
        // a shippedAt time, and as new otherwise.
        DocumentSnapshot state = await store.GetAsync(new DocumentPath(GiftStates.Collection, giftId), cancellationToken).ConfigureAwait(false);
        return ToGift(gift, state.Exists ? state : null);
    }

    /// <summary>
    /// Moves a gift one step along the queue (or refuses it, with a reason) and writes the audit line,
    /// both in one commit that fails when someone else moved the gift meanwhile.
    /// </summary>
    public async Task<GiftInfo> MoveGiftAsync(string giftId, string from, string to, string? reason, string session, CancellationToken cancellationToken = default)
    {
        GiftInfo gift = await GetGiftAsync(giftId, cancellationToken).ConfigureAwait(false);
        GiftStates.Check(to);
        // The caller says which state it saw, so a move chosen from an outdated view is turned
        // down before any rule is applied.
        if (gift.State != from)
        {
            throw new CloudException(ErrorKind.Aborted, $"The gift is {gift.State} now, no longer {from}; look again before moving it.");
        }

        // Trimming comes first, so a blank reason counts as missing and the length limit applies
        // to the trimmed text.
        reason = string.IsNullOrWhiteSpace(reason) ? null : reason.Trim();
        if (to == GiftStates.Refused)
        {
            if (!GiftStates.CanRefuse(from))
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"A gift that is {from} can no longer be refused.");
            }

            if (reason is null || reason.Length > GiftStates.MaxReasonLength)
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"A refusal needs a reason of 1 to {GiftStates.MaxReasonLength} characters.");
            }
        }
        else if (GiftStates.Next(from) != to)
        {
            // Only the direct successor is accepted: new to checked passes, new to packed does
            // not. Delivered and refused have no successor, so nothing leaves them.
            throw new CloudException(ErrorKind.InvalidArgument, $"A gift that is {from} cannot become {to}.");
        }

        var statePath = new DocumentPath(GiftStates.Collection, giftId);
        // This read supplies the version the commit is conditional on, and any earlier shippedAt.
        // A change to the state document after it makes the commit fail with Aborted.
        DocumentSnapshot current = await store.GetAsync(statePath, cancellationToken).ConfigureAwait(false);
        var state = new Dictionary<string, object?> { ["state"] = to, ["changedAt"] = FieldValue.ServerTimestamp };
        if (reason is not null && to == GiftStates.Refused)
        {
            state["reason"] = reason;
        }

        // Set replaces the whole state document, so a shippedAt already there must be copied or it
        // would be lost. Moving packed to shipped stamps the server's time, and moving on to
        // delivered carries that same time along.
        if (to == GiftStates.Shipped || (current.Exists && current.ContainsField("shippedAt")))
        {
            state["shippedAt"] = current.Exists && current.TryGetValue("shippedAt", out DateTime shipped) ? shipped : FieldValue.ServerTimestamp;
        }

        var audit = new Dictionary<string, object?>
        {
            ["gift"] = giftId,
            ["at"] = FieldValue.ServerTimestamp,
            ["session"] = session,
            ["from"] = from,
            ["to"] = to,
            ["reason"] = to == GiftStates.Refused ? reason : null,
        };
        // The random suffix gives each move its own line under the gift's id. Create then fails on
        // a clash instead of overwriting an older line.
        string auditId = giftId + "-" + Guid.NewGuid().ToString("N")[..12];
        await store.CommitAsync(new CommitRequest(
            [DocumentWrite.Set(statePath, state), DocumentWrite.Create(new DocumentPath(GiftStates.AuditCollection, auditId), audit)],
            [new ReadVersion(statePath, current.Version)]), cancellationToken).ConfigureAwait(false);
        // Server timestamps get their values at the commit, so the gift is read again to return
        // them.
        return await GetGiftAsync(giftId, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A gift's audit lines, oldest first.</summary>
    public async Task<IReadOnlyList<GiftAuditLine>> GiftAuditAsync(string giftId, CancellationToken cancellationToken = default)
    {
        DocumentPath.ValidateId(giftId);
        // One full page is the limit, so at most 1000 lines come back.
        IReadOnlyList<ListedDocument> rows = await Queries.QueryAsync(new StorageQuery(GiftStates.AuditCollection, PageRequest.MaxLimit)
        {
            Where = [new FieldMatch("gift", giftId)],
            OrderBy = "at",
        }, cancellationToken).ConfigureAwait(false);
        // Missing texts become empty strings, but a missing reason stays null, as it does for
        // every move that is not a refusal.
        return rows.Select(r => Snapshot(r.Document)!).Select(a => new GiftAuditLine(giftId, a.GetTimestamp("at"), Text(a, "session") ?? "",
            Text(a, "from") ?? "", Text(a, "to") ?? "", Text(a, "reason"))).ToArray();
    }

    /// <summary>
    /// Null, quoted text and fractions all give 0, the same fallback the joker list uses for a
    /// missing type.
    /// </summary>
    private static int JsonInt(string? json) => json is not null && int.TryParse(json, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static DateOnly? JsonDay(string? json)
    {
        if (json is null)
        {
            return null;
        }

        using JsonDocument value = JsonDocument.Parse(json);
        // A stored time is an object with a "$timestamp" text, and any other shape gives null. The
        // time is converted to UTC before the day is taken, so 00:30 at +02:00 counts towards the
        // previous day.
        return value.RootElement.ValueKind == JsonValueKind.Object && value.RootElement.TryGetProperty("$timestamp", out JsonElement t)
            && DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime at)
            ? DateOnly.FromDateTime(at)
            : null;
    }
}
