using System.Security.Claims;
using System.Text.RegularExpressions;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Wire;
using Quorvi.Server.Security;

namespace Quorvi.Server.Endpoints;

/// <summary>
/// Document reads and commits for signed-in devices. A commit carries the writes and, for a
/// transaction, the versions its reads saw; it is applied atomically or refused with a conflict.
/// A resent commit (same write id) is answered from its receipt instead of being applied twice.
/// </summary>
public static partial class DocumentEndpoints
{
    /// <summary>Receipts of applied commits by write id (devices cannot reach it).</summary>
    public const string ReceiptsCollection = "WriteReceipts";

    public static RouteGroupBuilder MapDocuments(this IEndpointRouteBuilder routes)
    {
        RouteGroupBuilder group = routes.MapGroup("").RequireAuthorization(QuorviAuth.DevicePolicy).WithTags("documents");
        // Bodies in the typed-value form of CloudWire, which no schema generator knows.
        group.MapPost(Routes.DocumentGet, GetAsync).ReadsBody<object>().Produces(StatusCodes.Status200OK, contentType: ServerWire.JsonContentType);
        group.MapPost(Routes.DocumentCommit, CommitAsync).ReadsBody<object>().Produces(StatusCodes.Status200OK, contentType: ServerWire.JsonContentType);
        return group;
    }

    internal static async Task<CloudJsonResult> GetAsync(HttpContext context, ClaimsPrincipal user, DocumentStore store, RequestLimits limits)
    {
        Caller caller = user.Caller();
        DocumentPath path = RequestReaders.Get(await RequestReaders.BodyAsync(context));
        AccessRules.CheckRead(caller, path);
        if (AccessRules.IsJokerRead(path))
        {
            await limits.JokerReadAsync(context, caller);
        }

        DocumentSnapshot snapshot = await store.GetAsync(path, context.RequestAborted);
        return new CloudJsonResult(CloudWire.SerializeSnapshot(AccessRules.AsDeviceSees(snapshot)));
    }

    internal static async Task<CloudJsonResult> CommitAsync(HttpContext context, ClaimsPrincipal user, DocumentStore store,
        AccessRules rules, RequestLimits limits)
    {
        Caller caller = user.Caller();
        CommitRequest request = RequestReaders.Commit(await RequestReaders.BodyAsync(context));
        string? writeId = context.Request.Headers[ServerWire.WriteIdHeader];

        // Every code a commit names, read or claimed, is a guess at a code: each one takes a permit.
        int codes = AccessRules.JokerCodesNamed(request);
        if (codes > 0)
        {
            await limits.JokerReadAsync(context, caller, codes);
        }

        DocumentPath? receipt = null;
        if (writeId is not null)
        {
            if (!WriteIdPattern().IsMatch(writeId))
            {
                throw new CloudException(ErrorKind.InvalidArgument, "A write id is 1 to 64 letters, digits or dashes.");
            }

            receipt = new DocumentPath(ReceiptsCollection, caller.UserId + "-" + writeId);
        }

        CancellationToken cancel = context.RequestAborted;
        for (int attempt = 1; ; attempt++)
        {
            // Judged before the receipt is looked at, so a resent write id cannot carry other writes past the rules.
            IReadOnlyList<DocumentWrite> added = await rules.AuthorizeCommitAsync(caller, request, cancel);
            if (attempt > 1 && receipt is DocumentPath r && await store.GetAsync(r, cancel) is { Exists: true } earlier)
            {
                return new CloudJsonResult(await ReceiptAnswerAsync(store, earlier, request, cancel));
            }

            // The receipt is created first, with the writes: a resend meets it before anything else and
            // fails as a whole with AlreadyExists, and the next attempt answers from it.
            var writes = new List<DocumentWrite>(request.Writes.Count + added.Count + 1);
            if (receipt is DocumentPath at)
            {
                writes.Add(DocumentWrite.Create(at, new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp }));
            }

            int skip = writes.Count;
            writes.AddRange(request.Writes);
            writes.AddRange(added);
            try
            {
                CommitResult result = await store.CommitAsync(request with { Writes = writes }, rules.CheckResult, cancel);
                return new CloudJsonResult(CloudWire.SerializeCommitResult(new CommitResult(result.CommitTime, result.Versions.Skip(skip).Take(request.Writes.Count).ToArray())));
            }
            catch (CloudException e) when (e.Kind == ErrorKind.AlreadyExists && attempt < 5)
            {
                // Another request may have reserved the same code or applied the same write meanwhile:
                // then judge again; otherwise the client's own create met an existing document.
                if (!await AnyExistsAsync(store, added.Select(w => w.Path).Concat(receipt is DocumentPath p ? [p] : []), cancel))
                {
                    throw;
                }
            }
        }
    }

    /// <summary>
    /// The answer to a resent commit: its commit time is the receipt's own (one commit, one time),
    /// its versions the documents' current ones (newer when they changed since).
    /// </summary>
    private static async Task<string> ReceiptAnswerAsync(DocumentStore store, DocumentSnapshot receipt, CommitRequest request, CancellationToken cancel)
    {
        var versions = new List<long>();
        foreach (DocumentWrite write in request.Writes)
        {
            versions.Add((await store.GetAsync(write.Path, cancel)).Version);
        }

        return CloudWire.SerializeCommitResult(new CommitResult(receipt.GetTimestamp("date"), versions));
    }

    private static async Task<bool> AnyExistsAsync(DocumentStore store, IEnumerable<DocumentPath> paths, CancellationToken cancel)
    {
        foreach (DocumentPath path in paths)
        {
            if ((await store.GetAsync(path, cancel)).Exists)
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex WriteIdPattern();
}
