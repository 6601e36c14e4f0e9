using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Transfers;

/// <summary>A transfer as operators see it.</summary>
public sealed record TransferInfo(string Id, string FromUser, DateTime CreatedAt, DateTime ExpiresAt, bool IsUsed, string? ToUser, DateTime? UsedAt, string? ToDevice);

/// <summary>What the account that gave its collection away is told.</summary>
public sealed record TransferOutcome(DateTime MovedAt, string ToDevice, int Characters);

/// <summary>
/// Moving a user record from one account to another with a one-time code. The code is stored
/// only as its hash; redeeming reads the code, both user documents and commits every change in
/// one transaction, so of two devices redeeming one code exactly one wins.
/// </summary>
public sealed class TransferService(DocumentStore store, TimeProvider? clock = null)
{
    public const string TransfersCollection = "Transfers";

    /// <summary>Per giving account: where its collection went.</summary>
    public const string MovedCollection = "TransfersOut";

    public const string UsersCollection = "users";

    public const int MaxDeviceNameLength = 60;

    public const string UNKNOWN = "This transfer code is not known; check what you typed.";
    public const string EXPIRED = "This transfer code has expired; make a new one on the old device.";
    public const string USED = "This transfer code was used already.";
    public const string OWN = "This code was made on this device; enter it on the new one.";
    public const string NOTHING = "There is no collection to move on the old device.";

    private readonly TimeProvider time = clock ?? TimeProvider.System;

    /// <summary>A new code for the account's collection, valid for <see cref="TransferCodes.Lifetime"/>.</summary>
    public async Task<(string Code, DateTime ExpiresAt)> CreateAsync(string userId, CancellationToken cancellationToken = default)
    {
        DateTime now = time.GetUtcNow().UtcDateTime;
        DateTime expires = now + TransferCodes.Lifetime;
        while (true)
        {
            string code = TransferCodes.New();
            try
            {
                await store.CommitAsync(new CommitRequest([DocumentWrite.Create(new DocumentPath(TransfersCollection, TransferCodes.StorageId(code)), new Dictionary<string, object?>
                {
                    ["from"] = userId,
                    ["createdAt"] = now,
                    ["expiresAt"] = expires,
                    ["isUsed"] = false,
                })]), cancellationToken).ConfigureAwait(false);
                return (code, expires);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.AlreadyExists)
            {
                // 2^80 codes make this practically impossible; draw again.
            }
        }
    }

    /// <summary>Moves the code's collection to <paramref name="userId"/>; the old account keeps an empty record.</summary>
    /// <exception cref="CloudException">Unknown, expired, used or own code (the message says which), or a storage failure.</exception>
    public async Task<int> RedeemAsync(string userId, string typedCode, string? deviceName, CancellationToken cancellationToken = default)
    {
        string code = TransferCodes.Normalize(typedCode) ?? throw new CloudException(ErrorKind.NotFound, UNKNOWN);
        var codePath = new DocumentPath(TransfersCollection, TransferCodes.StorageId(code));
        string device = Clean(deviceName);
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

            var oldPath = new DocumentPath(UsersCollection, from);
            var newPath = new DocumentPath(UsersCollection, userId);
            DocumentSnapshot old = await store.GetAsync(oldPath, cancellationToken).ConfigureAwait(false);
            DocumentSnapshot mine = await store.GetAsync(newPath, cancellationToken).ConfigureAwait(false);
            if (!old.Exists)
            {
                throw new CloudException(ErrorKind.NotFound, NOTHING);
            }

            Dictionary<string, object?> record = old.ToDictionary();
            record["lastUpdateTimestamp"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            int characters = record.GetValueOrDefault("collectedCharacters") is IReadOnlyList<object?> list ? list.Count : 0;
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Set(newPath, record),
                DocumentWrite.Set(oldPath, EmptyRecord((string)record["lastUpdateTimestamp"]!)),
                DocumentWrite.Update(codePath, new Dictionary<string, object?> { ["isUsed"] = true, ["to"] = userId, ["usedAt"] = now, ["toDevice"] = device }),
                DocumentWrite.Set(new DocumentPath(MovedCollection, from), new Dictionary<string, object?> { ["movedAt"] = now, ["toDevice"] = device, ["characters"] = characters }),
            };
            try
            {
                await store.CommitAsync(new CommitRequest(writes,
                    [new ReadVersion(codePath, transfer.Version), new ReadVersion(oldPath, old.Version), new ReadVersion(newPath, mine.Version)]), cancellationToken).ConfigureAwait(false);
                return characters;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 10)
            {
                // Something read here changed meanwhile (another device redeeming, a save): judge again.
            }
        }
    }

    /// <summary>Where this account's collection went, or null when it never gave it away.</summary>
    public async Task<TransferOutcome?> OutcomeAsync(string userId, CancellationToken cancellationToken = default)
    {
        DocumentSnapshot moved = await store.GetAsync(new DocumentPath(MovedCollection, userId), cancellationToken).ConfigureAwait(false);
        return moved.Exists ? new TransferOutcome(moved.GetTimestamp("movedAt"), moved.GetString("toDevice") ?? "", moved.GetInt("characters")) : null;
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
        transfer.TryGetValue("toDevice", out string? device) ? device : null);

    private static string Clean(string? name)
    {
        string text = new((name ?? "").Where(c => !char.IsControl(c)).ToArray());
        text = text.Trim();
        if (text.Length == 0)
        {
            text = "another device";
        }

        return text.Length <= MaxDeviceNameLength ? text : text[..MaxDeviceNameLength];
    }
}
