namespace Quorvi.Cloud.Operators;

/// <summary>A joker code as operators see it; <paramref name="ClaimedBy"/> is the account the server recorded.</summary>
public sealed record JokerInfo(string Code, int Type, bool IsUsed, DateTime? Date, string? DeviceIdentifier, string? ClaimedBy);

/// <summary>A gift record to ship; <paramref name="ShippedAt"/> is set once an operator marked it shipped.</summary>
public sealed record GiftInfo(string Id, DateTime? Date, string? Name, string? Email, string? Phone, string? Address,
    string? Code, int Type, string? Identifier, DateTime? ShippedAt);

/// <summary>
/// What operators do with the store: provision joker codes, list codes and gift records, mark
/// gifts shipped. The server's operator endpoints and the operator tool's embedded mode both use it.
/// </summary>
public sealed class OperatorStore(DocumentStore store)
{
    public const string JokersCollection = "Quorvi";
    public const string GiftsCollection = "Gifts";

    /// <summary>The server's record of which account claimed a code (devices cannot reach it).</summary>
    public const string ClaimsCollection = "JokerClaims";

    private const int Page = 500;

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

    public async Task<IReadOnlyList<JokerInfo>> ListJokersAsync(bool? used = null, CancellationToken cancellationToken = default)
    {
        var result = new List<JokerInfo>();
        await foreach (DocumentSnapshot joker in AllAsync(JokersCollection, cancellationToken).ConfigureAwait(false))
        {
            bool isUsed = joker.TryGetValue("isUsed", out bool u) && u;
            if (used is bool wanted && wanted != isUsed)
            {
                continue;
            }

            DocumentSnapshot claim = await store.GetAsync(new DocumentPath(ClaimsCollection, joker.Id), cancellationToken).ConfigureAwait(false);
            result.Add(new JokerInfo(joker.Id, joker.TryGetValue("type", out int type) ? type : 0, isUsed,
                joker.TryGetValue("date", out DateTime date) ? date : null,
                joker.TryGetValue("deviceIdentifier", out string? device) ? device : null,
                claim.Exists && claim.TryGetValue("userId", out string? owner) ? owner : null));
        }

        return result;
    }

    public async Task<IReadOnlyList<GiftInfo>> ListGiftsAsync(CancellationToken cancellationToken = default)
    {
        var result = new List<GiftInfo>();
        await foreach (DocumentSnapshot gift in AllAsync(GiftsCollection, cancellationToken).ConfigureAwait(false))
        {
            result.Add(ToGift(gift));
        }

        return result.OrderBy(g => g.Date ?? DateTime.MinValue).ThenBy(g => g.Id, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Marks a gift shipped (now); a gift marked before keeps its first time. NotFound when there is no such gift.</summary>
    public async Task<GiftInfo> MarkShippedAsync(string giftId, CancellationToken cancellationToken = default)
    {
        var path = new DocumentPath(GiftsCollection, giftId);
        DocumentSnapshot gift = await store.GetAsync(path, cancellationToken).ConfigureAwait(false);
        if (!gift.Exists)
        {
            throw new CloudException(ErrorKind.NotFound, $"There is no gift record {giftId}.");
        }

        if (!gift.ContainsField("shippedAt"))
        {
            await store.CommitAsync(new CommitRequest([DocumentWrite.Update(path, new Dictionary<string, object?> { ["shippedAt"] = FieldValue.ServerTimestamp })]),
                cancellationToken).ConfigureAwait(false);
            gift = await store.GetAsync(path, cancellationToken).ConfigureAwait(false);
        }

        return ToGift(gift);
    }

    private async IAsyncEnumerable<DocumentSnapshot> AllAsync(string collection, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        string? after = null;
        while (true)
        {
            IReadOnlyList<DocumentSnapshot> page = await store.ListAsync(collection, after, Page, cancellationToken).ConfigureAwait(false);
            foreach (DocumentSnapshot snapshot in page)
            {
                yield return snapshot;
            }

            if (page.Count < Page)
            {
                yield break;
            }

            after = page[^1].Id;
        }
    }

    private static GiftInfo ToGift(DocumentSnapshot g) => new(
        g.Id,
        g.TryGetValue("date", out DateTime date) ? date : null,
        Text(g, "name"), Text(g, "email"), Text(g, "phone"), Text(g, "address"), Text(g, "code"),
        g.TryGetValue("type", out int type) ? type : 0,
        Text(g, "identifier"),
        g.TryGetValue("shippedAt", out DateTime shipped) ? shipped : null);

    private static string? Text(DocumentSnapshot s, string field) => s.TryGetValue(field, out string? v) ? v : null;
}
