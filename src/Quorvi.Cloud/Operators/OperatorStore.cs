using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Operators;

/// <summary>A joker code as operators see it; <paramref name="ClaimedBy"/> is the account the server recorded.</summary>
public sealed record JokerInfo(string Code, int Type, bool IsUsed, DateTime? Date, string? DeviceIdentifier, string? ClaimedBy);

/// <summary>A gift record to ship; <paramref name="ShippedAt"/> is set once an operator marked it shipped.</summary>
public sealed record GiftInfo(string Id, DateTime? Date, string? Name, string? Email, string? Phone, string? Address,
    string? Code, int Type, string? Identifier, DateTime? ShippedAt, string State = GiftStates.New, string? RefusedReason = null);

/// <summary>
/// What operators do with the store: provision joker codes, list codes and gift records, mark
/// gifts shipped. The server's operator endpoints and the operator tool's embedded mode both use it.
/// </summary>
public sealed partial class OperatorStore(DocumentStore store)
{
    public const string JokersCollection = "Quorvi";
    public const string GiftsCollection = "Gifts";

    /// <summary>The server's record of which account claimed a code (devices cannot reach it).</summary>
    public const string ClaimsCollection = "JokerClaims";

    private const int Page = 500;

    public DocumentStore Store => store;

    /// <summary>The session named in the audit line of a gift marked shipped by the tool or the endpoint.</summary>
    public const string MarkedShippedBy = "mark-shipped (operator key)";

    /// <summary>Creates <paramref name="count"/> new unused codes of prize <paramref name="type"/>.</summary>
    public async Task<IReadOnlyList<string>> ProvisionJokersAsync(int type, int count, CancellationToken cancellationToken = default)
    {
        if (type < 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "The prize type cannot be negative.");
        }

        if (count is < 1 or > 100_000)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "Provision between 1 and 100000 codes at a time.");
        }

        var codes = new List<string>(count);
        while (codes.Count < count)
        {
            string[] chunk = Enumerable.Range(0, Math.Min(Page, count - codes.Count)).Select(_ => JokerCodes.New()).ToArray();
            try
            {
                await store.CommitAsync(new CommitRequest(chunk.Select(code => DocumentWrite.Create(new DocumentPath(JokersCollection, code),
                    new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = type })).ToArray()), cancellationToken).ConfigureAwait(false);
                codes.AddRange(chunk);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.AlreadyExists)
            {
                // 25^16 codes make this practically impossible; draw the chunk again.
            }
        }

        return codes;
    }

    /// <summary>One page of codes, in code order, with who claimed each: one query per page.</summary>
    public async Task<OperatorPage<JokerInfo>> ListJokersAsync(bool? used, int? type, PageRequest page, CancellationToken cancellationToken = default)
    {
        var where = new List<FieldMatch>();
        if (used is bool u)
        {
            where.Add(new FieldMatch("isUsed", u, OrMissing: !u));
        }

        if (type is int t)
        {
            where.Add(new FieldMatch("type", t));
        }

        return await PageAsync(new StorageQuery(JokersCollection, page.Limit + 1) { Companion = ClaimsCollection, Where = where, Offset = page.Offset },
            page, ToJoker, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>One page of gift records, oldest first, each with its place in the shipping queue.</summary>
    public async Task<OperatorPage<GiftInfo>> ListGiftsAsync(PageRequest page, string? state = null, CancellationToken cancellationToken = default)
    {
        FieldMatch[] where = state is null ? [] : [new FieldMatch("state", GiftStates.Check(state), OrMissing: state == GiftStates.New, OnCompanion: true)];
        return await PageAsync(new StorageQuery(GiftsCollection, page.Limit + 1) { Companion = GiftStates.Collection, Where = where, OrderBy = "date", Offset = page.Offset },
            page, r => ToGift(r.Document, r.Companion), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Every code (the pages walked in turn), for callers that need the whole list.</summary>
    public Task<IReadOnlyList<JokerInfo>> ListJokersAsync(bool? used = null, CancellationToken cancellationToken = default) =>
        OperatorPage.AllAsync(p => ListJokersAsync(used, null, p, cancellationToken));

    /// <summary>Every gift record, oldest first.</summary>
    public Task<IReadOnlyList<GiftInfo>> ListGiftsAsync(CancellationToken cancellationToken = default) =>
        OperatorPage.AllAsync(p => ListGiftsAsync(p, null, cancellationToken));

    internal IStorageQueries Queries => store.Engine as IStorageQueries
        ?? throw new CloudException(ErrorKind.Internal, "This storage engine cannot answer operators' queries.");

    internal async Task<OperatorPage<T>> PageAsync<T>(StorageQuery query, PageRequest page, Func<ListedDocument, T> map, CancellationToken cancellationToken)
    {
        IReadOnlyList<ListedDocument> rows = await Queries.QueryAsync(query, cancellationToken).ConfigureAwait(false);
        bool more = rows.Count > page.Limit;
        return new OperatorPage<T>(rows.Take(page.Limit).Select(map).ToArray(), more ? page.Offset + page.Limit : null);
    }

    /// <summary>
    /// Marks a gift shipped (now); a gift marked before keeps its first time. A gift still before
    /// shipping in the console's queue moves to shipped there too, with an audit line.
    /// NotFound when there is no such gift.
    /// </summary>
    public async Task<GiftInfo> MarkShippedAsync(string giftId, CancellationToken cancellationToken = default)
    {
        var path = new DocumentPath(GiftsCollection, giftId);
        DocumentSnapshot gift = await store.GetAsync(path, cancellationToken).ConfigureAwait(false);
        if (!gift.Exists)
        {
            throw new CloudException(ErrorKind.NotFound, $"There is no gift record {giftId}.");
        }

        var statePath = new DocumentPath(GiftStates.Collection, giftId);
        DocumentSnapshot state = await store.GetAsync(statePath, cancellationToken).ConfigureAwait(false);
        string from = state.Exists && state.TryGetValue("state", out string? s) && s is not null ? s : gift.ContainsField("shippedAt") ? GiftStates.Shipped : GiftStates.New;
        var writes = new List<DocumentWrite>();
        if (!gift.ContainsField("shippedAt"))
        {
            writes.Add(DocumentWrite.Update(path, new Dictionary<string, object?> { ["shippedAt"] = FieldValue.ServerTimestamp }));
        }

        if (from is GiftStates.New or GiftStates.Checked or GiftStates.Packed)
        {
            writes.Add(DocumentWrite.Set(statePath, new Dictionary<string, object?> { ["state"] = GiftStates.Shipped, ["changedAt"] = FieldValue.ServerTimestamp, ["shippedAt"] = FieldValue.ServerTimestamp }));
            writes.Add(DocumentWrite.Create(new DocumentPath(GiftStates.AuditCollection, giftId + "-" + Guid.NewGuid().ToString("N")[..12]), new Dictionary<string, object?>
            {
                ["gift"] = giftId,
                ["at"] = FieldValue.ServerTimestamp,
                ["session"] = MarkedShippedBy,
                ["from"] = from,
                ["to"] = GiftStates.Shipped,
                ["reason"] = null,
            }));
        }

        if (writes.Count > 0)
        {
            await store.CommitAsync(new CommitRequest(writes, [new ReadVersion(path, gift.Version), new ReadVersion(statePath, state.Version)]), cancellationToken).ConfigureAwait(false);
            gift = await store.GetAsync(path, cancellationToken).ConfigureAwait(false);
            state = await store.GetAsync(statePath, cancellationToken).ConfigureAwait(false);
        }

        return ToGift(gift, state.Exists ? state : null);
    }

    private static JokerInfo ToJoker(ListedDocument row)
    {
        DocumentSnapshot joker = Snapshot(row.Document)!;
        DocumentSnapshot? claim = Snapshot(row.Companion);
        return new JokerInfo(joker.Id, joker.TryGetValue("type", out int type) ? type : 0, joker.TryGetValue("isUsed", out bool u) && u,
            joker.TryGetValue("date", out DateTime date) ? date : null,
            Text(joker, "deviceIdentifier"),
            claim is not null && claim.TryGetValue("userId", out string? owner) ? owner : null);
    }

    internal static DocumentSnapshot? Snapshot(StoredDocument? stored) =>
        stored is null ? null : DocumentStore.ToSnapshot(new DocumentPath(stored.Collection, stored.Id), stored);

    internal static GiftInfo ToGift(StoredDocument gift, StoredDocument? state) => ToGift(Snapshot(gift)!, Snapshot(state));

    private static GiftInfo ToGift(DocumentSnapshot g, DocumentSnapshot? state = null)
    {
        DateTime? shipped = g.TryGetValue("shippedAt", out DateTime s) ? s : state is not null && state.TryGetValue("shippedAt", out DateTime q) ? q : null;
        string queue = state is not null && state.TryGetValue("state", out string? name) && name is not null ? name : shipped is null ? GiftStates.New : GiftStates.Shipped;
        return new GiftInfo(
            g.Id,
            g.TryGetValue("date", out DateTime date) ? date : null,
            Text(g, "name"), Text(g, "email"), Text(g, "phone"), Text(g, "address"), Text(g, "code"),
            g.TryGetValue("type", out int type) ? type : 0,
            Text(g, "identifier"),
            shipped,
            queue,
            state is not null ? Text(state, "reason") : null);
    }

    private static string? Text(DocumentSnapshot s, string field) => s.TryGetValue(field, out string? v) ? v : null;
}
