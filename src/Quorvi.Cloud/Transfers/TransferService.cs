using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Transfers;

/// <summary>A transfer as operators see it.</summary>
public sealed record TransferInfo(string Id, string FromUser, DateTime CreatedAt, DateTime ExpiresAt, bool IsUsed, string? ToUser, DateTime? UsedAt, string? ToDevice);

/// <summary>The overall cap on redeems as operators see it: raised while it was reached within <see cref="TransferService.AlarmRaisedFor"/>.</summary>
public sealed record TransferAlarmInfo(bool Raised, DateTime? LastReachedAt, int WindowsReached, int? Limit);

/// <summary>What the account that gave its collection away is told.</summary>
public sealed record TransferOutcome(DateTime MovedAt, string ToDevice, int Characters);

/// <summary>
/// Moving a user record from one account to another with a one-time code. The code is stored
/// only as its hash; an account has one code at a time (a new one ends the one before), and a
/// move ends it too. Redeeming reads the code, both user documents and the old account's prize
/// reservation and commits every change in one transaction, so of two devices redeeming one code
/// exactly one wins. The redeeming account keeps what it had: it ends with both collections.
/// </summary>
public sealed class TransferService(DocumentStore store, TimeProvider? clock = null)
{
    public const string TransfersCollection = "Transfers";

    /// <summary>Per giving account: where its collection went.</summary>
    public const string MovedCollection = "TransfersOut";

    /// <summary>Per account: the hash of the one code that may move its record now.</summary>
    public const string OpenCollection = "TransfersOpen";

    public const string UsersCollection = "users";

    public const string UNKNOWN = "This transfer code is not known; check what you typed.";
    public const string EXPIRED = "This transfer code has expired; make a new one on the old device.";
    public const string USED = "This transfer code was used already.";
    public const string ENDED = "This transfer code no longer works: a newer code was made or the collection was moved since. Make a new one on the old device.";
    public const string OWN = "This code was made on this device; enter it on the new one.";
    public const string NOTHING = "There is no collection to move on the old device.";
    public const string OLDDAMAGED = "The old device's collection record is damaged, so it cannot be moved; nothing was changed. The operators can repair it.";
    public const string HEREDAMAGED = "The collection record of this device is damaged, so nothing can be moved into it; nothing was changed.";

    /// <summary>Where the alarm of the overall redeem cap is kept.</summary>
    public static readonly DocumentPath AlarmPath = new("OperatorAlarms", "transfer-guesses");

    /// <summary>How long after the cap was last reached the alarm stays raised.</summary>
    public static readonly TimeSpan AlarmRaisedFor = TimeSpan.FromHours(24);

    private const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private readonly TimeProvider time = clock ?? TimeProvider.System;

    /// <summary>A new code for the account's collection, valid for <see cref="TransferCodes.Lifetime"/>; the account's earlier code stops working.</summary>
    public async Task<(string Code, DateTime ExpiresAt)> CreateAsync(string userId, CancellationToken cancellationToken = default)
    {
        var openPath = new DocumentPath(OpenCollection, userId);
        for (int attempt = 1; ; attempt++)
        {
            DateTime now = time.GetUtcNow().UtcDateTime;
            DateTime expires = now + TransferCodes.Lifetime;
            string code = TransferCodes.New();
            string id = TransferCodes.StorageId(code);
            DocumentSnapshot open = await store.GetAsync(openPath, cancellationToken).ConfigureAwait(false);
            try
            {
                await store.CommitAsync(new CommitRequest(
                    [
                        DocumentWrite.Create(new DocumentPath(TransfersCollection, id), new Dictionary<string, object?>
                        {
                            ["from"] = userId,
                            ["createdAt"] = now,
                            ["expiresAt"] = expires,
                            ["isUsed"] = false,
                        }),
                        DocumentWrite.Set(openPath, new Dictionary<string, object?> { ["id"] = id, ["expiresAt"] = expires }),
                        // A new code is a new move: the news of an earlier one is no longer what this account waits for.
                        DocumentWrite.Delete(new DocumentPath(MovedCollection, userId)),
                    ],
                    [new ReadVersion(openPath, open.Version)]), cancellationToken).ConfigureAwait(false);
                return (code, expires);
            }
            catch (CloudException e) when (e.Kind is ErrorKind.AlreadyExists || (e.Kind is ErrorKind.Aborted && attempt < 10))
            {
                // A drawn code that exists (2^80 make it practically impossible), or a code made at the same time: again.
            }
        }
    }

    /// <summary>
    /// Moves the code's collection to <paramref name="userId"/>, joined with what it holds; the old
    /// account keeps an empty record and can no longer claim the prize that moved.
    /// </summary>
    /// <exception cref="CloudException">Unknown, expired, used, ended or own code, a damaged record (the message says which), or a storage failure.</exception>
    public async Task<int> RedeemAsync(string userId, string email, string typedCode, string? deviceName, CancellationToken cancellationToken = default)
    {
        string code = TransferCodes.Normalize(typedCode) ?? throw new CloudException(ErrorKind.NotFound, UNKNOWN);
        if (DeviceNames.Problem(deviceName) is string badName)
        {
            throw new CloudException(ErrorKind.InvalidArgument, badName);
        }

        string device = DeviceNames.Accepted(deviceName);
        string id = TransferCodes.StorageId(code);
        var codePath = new DocumentPath(TransfersCollection, id);
        for (int attempt = 1; ; attempt++)
        {
            DocumentSnapshot transfer = await store.GetAsync(codePath, cancellationToken).ConfigureAwait(false);
            if (!transfer.Exists)
            {
                throw new CloudException(ErrorKind.NotFound, UNKNOWN);
            }

            if (transfer.GetBool("isUsed"))
            {
                throw new CloudException(ErrorKind.AlreadyExists, USED);
            }

            DateTime now = time.GetUtcNow().UtcDateTime;
            if (now >= transfer.GetTimestamp("expiresAt"))
            {
                throw new CloudException(ErrorKind.NotFound, EXPIRED);
            }

            string from = transfer.GetString("from") ?? "";
            if (from == userId)
            {
                throw new CloudException(ErrorKind.InvalidArgument, OWN);
            }

            var openPath = new DocumentPath(OpenCollection, from);
            DocumentSnapshot open = await store.GetAsync(openPath, cancellationToken).ConfigureAwait(false);
            if (!open.Exists || !open.TryGetValue("id", out string? current) || current != id)
            {
                // A move by this very code ends the pointer too; whoever lost that race hears that it was used.
                bool usedMeanwhile = (await store.GetAsync(codePath, cancellationToken).ConfigureAwait(false)) is { Exists: true } again && again.GetBool("isUsed");
                throw usedMeanwhile ? new CloudException(ErrorKind.AlreadyExists, USED) : new CloudException(ErrorKind.NotFound, ENDED);
            }

            var oldPath = new DocumentPath(UsersCollection, from);
            var newPath = new DocumentPath(UsersCollection, userId);
            DocumentSnapshot old = await store.GetAsync(oldPath, cancellationToken).ConfigureAwait(false);
            DocumentSnapshot mine = await store.GetAsync(newPath, cancellationToken).ConfigureAwait(false);
            if (!old.Exists)
            {
                throw new CloudException(ErrorKind.NotFound, NOTHING);
            }

            Dictionary<string, object?> given = old.ToDictionary();
            if (UserRecordCheck.Problem(given) is not null)
            {
                throw new CloudException(ErrorKind.InvalidArgument, OLDDAMAGED);
            }

            Dictionary<string, object?>? held = mine.Exists ? mine.ToDictionary() : null;
            if (held is not null && UserRecordCheck.Problem(held) is not null)
            {
                throw new CloudException(ErrorKind.InvalidArgument, HEREDAMAGED);
            }

            string stamp = now.ToString(TimestampFormat, System.Globalization.CultureInfo.InvariantCulture);
            Dictionary<string, object?> joined = Join(given, held, stamp);
            int characters = ((IReadOnlyList<object?>)given["collectedCharacters"]!).Count;
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Set(newPath, joined),
                DocumentWrite.Set(oldPath, EmptyRecord(stamp)),
                DocumentWrite.Update(codePath, new Dictionary<string, object?> { ["isUsed"] = true, ["to"] = userId, ["usedAt"] = now, ["toDevice"] = device }),
                DocumentWrite.Set(new DocumentPath(MovedCollection, from), new Dictionary<string, object?> { ["movedAt"] = now, ["toDevice"] = device, ["characters"] = characters }),
                DocumentWrite.Delete(openPath),
            };
            var reads = new List<ReadVersion>
            {
                new(codePath, transfer.Version), new(oldPath, old.Version), new(newPath, mine.Version), new(openPath, open.Version),
            };
            await MovePrizeRightAsync(given["prizeCode"] as string, from, userId, email, writes, reads, cancellationToken).ConfigureAwait(false);
            try
            {
                await store.CommitAsync(new CommitRequest(writes, reads), cancellationToken).ConfigureAwait(false);
                return characters;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 10)
            {
                // Something read here changed meanwhile (another device redeeming, a save): judge again.
            }
        }
    }

    /// <summary>
    /// The record the redeeming account ends with: the old account's finds in their order, then
    /// its own that the old one lacked; the prize state (flag, shipping, code) of one record, the
    /// one with a prize still to claim first; both accounts' resets counted.
    /// </summary>
    public static Dictionary<string, object?> Join(IReadOnlyDictionary<string, object?> given, IReadOnlyDictionary<string, object?>? held, string timestamp)
    {
        var joined = EmptyRecord(timestamp);
        var ids = new List<object?>();
        IReadOnlyDictionary<string, object?>[] records = held is null ? [given] : [given, held];
        foreach (var record in records)
        {
            foreach (object? id in (IReadOnlyList<object?>)record["collectedCharacters"]!)
            {
                if (!ids.Contains(id))
                {
                    ids.Add(id);
                }
            }
        }

        joined["collectedCharacters"] = ids;
        IReadOnlyDictionary<string, object?> prize = held is null || PrizeWaits(given) || (!PrizeWaits(held) && HasPrizeState(given)) ? given : held;
        joined["prizeRedeemed"] = prize["prizeRedeemed"];
        joined["shippingInfo"] = new Dictionary<string, object?>((IReadOnlyDictionary<string, object?>)prize["shippingInfo"]!);
        joined["prizeCode"] = prize["prizeCode"] as string ?? "";
        long resets = (long)given["collectionResetCount"]! + (held is null ? 0 : (long)held["collectionResetCount"]!);
        joined["collectionResetCount"] = Math.Min(resets, int.MaxValue);
        return joined;
    }

    private static bool PrizeWaits(IReadOnlyDictionary<string, object?> record) =>
        record["prizeCode"] is string { Length: > 0 } && record["prizeRedeemed"] is false;

    private static bool HasPrizeState(IReadOnlyDictionary<string, object?> record) =>
        record["prizeRedeemed"] is true || record["prizeCode"] is string { Length: > 0 }
        || ((IReadOnlyDictionary<string, object?>)record["shippingInfo"]!).Values.Any(v => v is string { Length: > 0 });

    /// <summary>
    /// The right to file the moved record's prize goes with it: the old account's reservation of
    /// its joker code passes to the new one, and a code it won but has not claimed yet is reserved
    /// for the new one, so the old device can file no gift record for it any more.
    /// </summary>
    private async Task MovePrizeRightAsync(string? code, string from, string to, string email, List<DocumentWrite> writes, List<ReadVersion> reads,
        CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(code) || !IsDocumentId(code))
        {
            return;
        }

        var claimPath = new DocumentPath(Operators.OperatorStore.ClaimsCollection, code);
        DocumentSnapshot claim = await store.GetAsync(claimPath, cancellationToken).ConfigureAwait(false);
        if (claim.Exists)
        {
            if (claim.TryGetValue("userId", out string? owner) && owner == from)
            {
                writes.Add(DocumentWrite.Update(claimPath, new Dictionary<string, object?> { ["userId"] = to, ["email"] = email }));
                reads.Add(new ReadVersion(claimPath, claim.Version));
            }

            return;
        }

        DocumentSnapshot joker = await store.GetAsync(new DocumentPath(Operators.OperatorStore.JokersCollection, code), cancellationToken).ConfigureAwait(false);
        if (joker.Exists && !(joker.TryGetValue("isUsed", out bool used) && used))
        {
            writes.Add(DocumentWrite.Create(claimPath, new Dictionary<string, object?> { ["userId"] = to, ["email"] = email, ["date"] = FieldValue.ServerTimestamp }));
            reads.Add(new ReadVersion(claimPath, 0));
        }
    }

    private static bool IsDocumentId(string id)
    {
        try
        {
            DocumentPath.ValidateId(id);
            return true;
        }
        catch (CloudException)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes codes that expired unused and the pointers to them; used ones stay, as the operators'
    /// record of moves. Each page is one commit guarded by what was read, so a racing change only
    /// leaves that page for the next round. The number of codes deleted.
    /// </summary>
    public async Task<int> PurgeExpiredAsync(int pageSize = 500, CancellationToken cancellationToken = default)
    {
        DateTime now = time.GetUtcNow().UtcDateTime;
        int deleted = 0;
        foreach (string collection in new[] { TransfersCollection, OpenCollection })
        {
            string? after = null;
            while (true)
            {
                IReadOnlyList<DocumentSnapshot> page = await store.ListAsync(collection, after, pageSize, cancellationToken).ConfigureAwait(false);
                DocumentSnapshot[] expired = page.Where(d => d.TryGetValue("expiresAt", out DateTime at) && at <= now
                    && !(d.TryGetValue("isUsed", out bool used) && used)).ToArray();
                if (expired.Length > 0)
                {
                    try
                    {
                        await store.CommitAsync(new CommitRequest(expired.Select(d => DocumentWrite.Delete(d.Path)).ToArray(),
                            expired.Select(d => new ReadVersion(d.Path, d.Version)).ToArray()), cancellationToken).ConfigureAwait(false);
                        deleted += collection == TransfersCollection ? expired.Length : 0;
                    }
                    catch (CloudException e) when (e.Kind == ErrorKind.Aborted)
                    {
                        // Another server cleaning, or a code used at its last moment: the next round sees it.
                    }
                }

                if (page.Count < pageSize)
                {
                    break;
                }

                after = page[^1].Id;
            }
        }

        return deleted;
    }

    /// <summary>Where this account's collection went, or null when it never gave it away.</summary>
    public async Task<TransferOutcome?> OutcomeAsync(string userId, CancellationToken cancellationToken = default)
    {
        DocumentSnapshot moved = await store.GetAsync(new DocumentPath(MovedCollection, userId), cancellationToken).ConfigureAwait(false);
        // Names stored before the rules on them are handed on cleaned, as every screen shows them.
        return moved.Exists ? new TransferOutcome(moved.GetTimestamp("movedAt"), DeviceNames.Shown(moved.GetString("toDevice")), moved.GetInt("characters")) : null;
    }

    /// <summary>One page of transfers, newest first, for operators: one query per page.</summary>
    public async Task<Operators.OperatorPage<TransferInfo>> ListAsync(Operators.PageRequest page, CancellationToken cancellationToken = default)
    {
        IStorageQueries queries = store.Engine as IStorageQueries ?? throw new CloudException(ErrorKind.Internal, "This storage engine cannot answer operators' queries.");
        IReadOnlyList<ListedDocument> rows = await queries.QueryAsync(new StorageQuery(TransfersCollection, page.Limit + 1)
        {
            OrderBy = "createdAt",
            Descending = true,
            Offset = page.Offset,
        }, cancellationToken).ConfigureAwait(false);
        return new Operators.OperatorPage<TransferInfo>(
            rows.Take(page.Limit).Select(r => Describe(DocumentStore.ToSnapshot(new DocumentPath(TransfersCollection, r.Document.Id), r.Document))).ToArray(),
            rows.Count > page.Limit ? page.Offset + page.Limit : null);
    }

    /// <summary>Every transfer, newest first.</summary>
    public Task<IReadOnlyList<TransferInfo>> ListAsync(CancellationToken cancellationToken = default) =>
        Operators.OperatorPage.AllAsync(p => ListAsync(p, cancellationToken));

    /// <summary>Records that all devices together reached the overall cap on redeems (once per limit window is enough).</summary>
    public async Task RaiseAlarmAsync(int limit, CancellationToken cancellationToken = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            DocumentSnapshot known = await store.GetAsync(AlarmPath, cancellationToken).ConfigureAwait(false);
            int windows = known.Exists && known.TryGetValue("windowsReached", out int n) ? n : 0;
            try
            {
                await store.CommitAsync(new CommitRequest(
                    [DocumentWrite.Set(AlarmPath, new Dictionary<string, object?> { ["lastReachedAt"] = time.GetUtcNow().UtcDateTime, ["windowsReached"] = windows + 1, ["limit"] = limit })],
                    [new ReadVersion(AlarmPath, known.Version)]), cancellationToken).ConfigureAwait(false);
                return;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 5)
            {
                // Another server raised it at the same time: count on top of that.
            }
        }
    }

    public async Task<TransferAlarmInfo> AlarmAsync(CancellationToken cancellationToken = default)
    {
        DocumentSnapshot known = await store.GetAsync(AlarmPath, cancellationToken).ConfigureAwait(false);
        if (!known.Exists || !known.TryGetValue("lastReachedAt", out DateTime at))
        {
            return new TransferAlarmInfo(false, null, 0, null);
        }

        return new TransferAlarmInfo(time.GetUtcNow().UtcDateTime - at < AlarmRaisedFor, at,
            known.TryGetValue("windowsReached", out int n) ? n : 0, known.TryGetValue("limit", out int limit) ? limit : null);
    }

    /// <summary>A fresh record of the six fields, as a new device's.</summary>
    public static Dictionary<string, object?> EmptyRecord(string timestamp) => new()
    {
        ["collectedCharacters"] = new List<object?>(),
        ["shippingInfo"] = new Dictionary<string, object?> { ["fullName"] = null, ["email"] = null, ["fullAddress"] = null, ["phoneNumber"] = null },
        ["prizeRedeemed"] = false,
        ["lastUpdateTimestamp"] = timestamp,
        ["prizeCode"] = "",
        ["collectionResetCount"] = 0,
    };

    public static TransferInfo Describe(DocumentSnapshot transfer) => new(
        transfer.Id,
        transfer.GetString("from") ?? "",
        transfer.GetTimestamp("createdAt"),
        transfer.GetTimestamp("expiresAt"),
        transfer.GetBool("isUsed"),
        transfer.TryGetValue("to", out string? to) ? to : null,
        transfer.TryGetValue("usedAt", out DateTime used) ? used : null,
        transfer.TryGetValue("toDevice", out string? device) ? DeviceNames.Shown(device) : null);
}
