using Quorvi.Cloud;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.Security;

/// <summary>
/// What a device account may read and write. A user document only by the account it is named
/// after; joker codes read by exact id and written only as a claim; gift records only created,
/// with their eight fields, for a code this account may claim. The first claim write for a code
/// reserves it for its account (in a record devices cannot reach), so one code yields prizes for
/// one account only. Everything else is refused.
/// </summary>
public sealed class AccessRules(DocumentStore store, Microsoft.Extensions.Options.IOptions<RulesOptions> options)
{
    public const string Users = "users";

    private static readonly string[] ClaimFields = ["date", "deviceIdentifier", "isUsed", "type"];
    private static readonly string[] JokerFieldsShown = ["isUsed", "type"];
    private static readonly string[] GiftFields = ["address", "code", "date", "email", "identifier", "name", "phone", "type"];

    public static bool IsJokerRead(DocumentPath path) => path.Collection == OperatorStore.JokersCollection;

    /// <summary>The distinct joker codes a commit reads, claims or names in a gift record.</summary>
    public static int JokerCodesNamed(CommitRequest request) =>
        request.Reads.Where(r => IsJokerRead(r.Path)).Select(r => r.Path.Id)
            .Concat(request.Writes.Where(w => IsJokerRead(w.Path)).Select(w => w.Path.Id))
            .Concat(request.Writes.Where(w => w.Path.Collection == OperatorStore.GiftsCollection && w.Fields?.GetValueOrDefault("code") is string)
                .Select(w => (string)w.Fields!["code"]!))
            .Distinct(StringComparer.Ordinal).Count();

    /// <summary>
    /// What a device is shown of a document it may read. Of a joker code only what the joker
    /// check needs: after a claim the document names the winning device, and the device id is
    /// half of that device's sign-in. Its claim time goes too; the times shown are the code's
    /// provisioning time.
    /// </summary>
    public static DocumentSnapshot AsDeviceSees(DocumentSnapshot snapshot)
    {
        if (!snapshot.Exists || !IsJokerRead(snapshot.Path))
        {
            return snapshot;
        }

        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string field in JokerFieldsShown)
        {
            if (snapshot.Fields.TryGetValue(field, out object? value))
            {
                shown[field] = value;
            }
        }

        DateTime created = snapshot.CreateTime!.Value;
        return DocumentSnapshot.Found(snapshot.Path, shown, snapshot.Version, created, created);
    }

    public static void CheckRead(Caller caller, DocumentPath path)
    {
        bool allowed = path.Collection switch
        {
            Users or Quorvi.Cloud.Swaps.SpareList.Collection => path.Id == caller.UserId,
            OperatorStore.JokersCollection => true,
            _ => false,
        };
        if (!allowed)
        {
            throw Denied($"This account may not read {Describe(path)}.");
        }
    }

    /// <summary>
    /// Checks every write and read of a commit and returns the writes the server adds to it (claim
    /// reservations). Refuses the whole commit with PermissionDenied when any part is not allowed.
    /// </summary>
    public async Task<IReadOnlyList<DocumentWrite>> AuthorizeCommitAsync(Caller caller, CommitRequest request, CancellationToken cancellationToken)
    {
        foreach (ReadVersion read in request.Reads)
        {
            CheckRead(caller, read.Path);
        }

        var reservations = new Dictionary<string, DocumentWrite>(StringComparer.Ordinal);
        foreach (DocumentWrite write in request.Writes)
        {
            switch (write.Path.Collection)
            {
                case Users when write.Path.Id == caller.UserId:
                    break;
                case Quorvi.Cloud.Swaps.SpareList.Collection when write.Path.Id == caller.UserId:
                    // Only its owner counts spares; friends see them through the swap calls.
                    break;
                case OperatorStore.JokersCollection:
                    CheckFields(write, DocumentWriteKind.Set, ClaimFields, "A joker code can only be claimed");
                    if (write.Fields!["isUsed"] is not true || write.Fields["deviceIdentifier"] is not string)
                    {
                        throw Denied("A claim sets \"isUsed\" to true and names the device.");
                    }

                    await CheckClaimAsync(caller, write.Path.Id, write.Fields["type"], reservations, cancellationToken).ConfigureAwait(false);
                    break;
                case OperatorStore.GiftsCollection:
                    CheckFields(write, DocumentWriteKind.Create, GiftFields, "Gift records can only be created");
                    foreach (string text in new[] { "name", "email", "phone", "address", "identifier" })
                    {
                        if (write.Fields![text] is not (string or null))
                        {
                            throw Denied($"The gift field \"{text}\" must be a text.");
                        }
                    }

                    if (write.Fields!["code"] is not string code || code.Length == 0)
                    {
                        throw Denied("A gift record names the joker code that won it.");
                    }

                    DocumentPath.ValidateId(code);
                    await CheckClaimAsync(caller, code, write.Fields["type"], reservations, cancellationToken).ConfigureAwait(false);
                    break;
                default:
                    throw Denied($"This account may not write {Describe(write.Path)}.");
            }
        }

        return reservations.Values.ToArray();
    }

    /// <summary>Judges what a device's write leaves, inside the commit (see <see cref="DocumentStore.CommitAsync(CommitRequest, WriteResultCheck?, CancellationToken)"/>).</summary>
    public void CheckResult(DocumentWrite write, IReadOnlyDictionary<string, object?>? before, IReadOnlyDictionary<string, object?>? after)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (write.Path.Collection == Users && options.Value.CheckUserRecords)
        {
            UserRecordRules.Check(before, after);
        }

        if (write.Path.Collection == Quorvi.Cloud.Swaps.SpareList.Collection && Quorvi.Cloud.Swaps.SpareList.Problem(after) is string problem)
        {
            throw Denied(problem);
        }
    }

    private async Task CheckClaimAsync(Caller caller, string code, object? type, Dictionary<string, DocumentWrite> reservations, CancellationToken cancellationToken)
    {
        DocumentSnapshot joker = await store.GetAsync(new DocumentPath(OperatorStore.JokersCollection, code), cancellationToken).ConfigureAwait(false);
        if (!joker.Exists)
        {
            throw Denied("There is no such joker code.");
        }

        if (!joker.TryGetValue("type", out long storedType) || type is not long claimedType || claimedType != storedType)
        {
            throw Denied("A claim must name the prize type of its joker code.");
        }

        if (reservations.ContainsKey(code))
        {
            return;
        }

        var claimPath = new DocumentPath(OperatorStore.ClaimsCollection, code);
        DocumentSnapshot claim = await store.GetAsync(claimPath, cancellationToken).ConfigureAwait(false);
        if (claim.Exists)
        {
            if (!claim.TryGetValue("userId", out string? owner) || owner != caller.UserId)
            {
                throw Denied("This joker code was claimed by another account.");
            }

            return;
        }

        if (joker.TryGetValue("isUsed", out bool used) && used)
        {
            throw Denied("This joker code was claimed already.");
        }

        reservations[code] = DocumentWrite.Create(claimPath, new Dictionary<string, object?>
        {
            ["userId"] = caller.UserId,
            ["email"] = caller.Email,
            ["date"] = FieldValue.ServerTimestamp,
        });
    }

    private static void CheckFields(DocumentWrite write, DocumentWriteKind kind, string[] fields, string what)
    {
        if (write.Kind != kind)
        {
            throw Denied($"{what}, not changed in another way.");
        }

        if (!write.Fields!.Keys.Order(StringComparer.Ordinal).SequenceEqual(fields))
        {
            throw Denied($"{what} with exactly the fields {string.Join(", ", fields)}.");
        }

        if (!ReferenceEquals(write.Fields["date"], FieldValue.ServerTimestamp))
        {
            throw Denied("\"date\" must be the server's time.");
        }
    }

    private static string Describe(DocumentPath path) => path.Collection switch
    {
        Users => "another account's user document",
        Quorvi.Cloud.Swaps.SpareList.Collection => "another account's spares",
        _ => $"the collection \"{path.Collection}\" this way",
    };

    private static CloudException Denied(string message) => new(ErrorKind.PermissionDenied, message);
}
