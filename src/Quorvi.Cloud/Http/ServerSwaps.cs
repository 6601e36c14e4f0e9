/*
 * Sends each swap operation as an authenticated JSON POST through CallAsync and backs
 * confirmations with a small outbox file. ConfirmAsync and OverviewAsync first run
 * DeliverQueuedAsync, so waiting confirmations go out ahead of the new call; ConfirmAsync adds an
 * entry when its own call ends as Unavailable. The outbox has no copy in memory: reads and changes
 * load the whole file under outboxGate, which is not held while a request is on its way. Entries
 * carry a user id, so accounts can share the file while each one's entries are sent and shown
 * separately.
 */
using System.Text.Json;
using Quorvi.Cloud.Swaps;

namespace Quorvi.Cloud.Http;

/// <summary>
/// The server's swap calls with the signed-in account's session. A confirmation made while the
/// server cannot be reached is kept on the device ("swap-confirmations.json") and sent when it
/// answers again; the server counts a party's yes once however often it arrives, and an entry
/// leaves the file only after the server answered it.
/// </summary>
internal sealed class ServerSwaps(ServerConnection connection, ServerAuthClient auth, string dataFolder) : ISwaps
{
    public const string OutboxFileName = "swap-confirmations.json";

    /// <summary>
    /// These options serve both the requests and the outbox file, so a change here also changes how
    /// files already on a device are read.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);
    private readonly Lock outboxGate = new();

    private string OutboxPath => Path.Combine(dataFolder, OutboxFileName);

    public async Task<SwapOverview> OverviewAsync(CancellationToken cancellationToken = default)
    {
        await DeliverQueuedAsync(cancellationToken).ConfigureAwait(false);
        SwapOverview overview = await CallAsync<SwapOverview>(SwapRoutes.Overview, new SwapRequest(), cancellationToken).ConfigureAwait(false);
        // Read again after delivery, so only what is still waiting counts: with d1 and d2 queued
        // and only d1 answered, the set holds d2.
        var queued = (await ReadOutboxAsync(cancellationToken).ConfigureAwait(false)).Where(e => e.User == auth.CurrentUser?.UserId).Select(e => e.Deal).ToHashSet(StringComparer.Ordinal);
        return queued.Count == 0 ? overview : overview with { Deals = overview.Deals.Select(d => queued.Contains(d.DealId) ? Waiting(d) : d).ToArray() };
    }

    public Task SetNicknameAsync(string nickname, CancellationToken cancellationToken = default) =>
        CallAsync<NicknameAnswer>(SwapRoutes.Nickname, new SwapRequest(Nickname: nickname), cancellationToken);

    public Task<FriendCode> CreateFriendCodeAsync(CancellationToken cancellationToken = default) =>
        CallAsync<FriendCode>(SwapRoutes.FriendCode, new SwapRequest(), cancellationToken);

    public async Task<string> UseFriendCodeAsync(string code, CancellationToken cancellationToken = default) =>
        (await CallAsync<NicknameAnswer>(SwapRoutes.UseFriendCode, new SwapRequest(Code: code), cancellationToken).ConfigureAwait(false)).Nickname;

    /// <summary>
    /// JsonElement takes any JSON value, so the shape of the answer does not matter, but a body
    /// that is not JSON still fails as Internal.
    /// </summary>
    public Task AcceptFriendAsync(string friendId, CancellationToken cancellationToken = default) =>
        CallAsync<JsonElement>(SwapRoutes.Accept, new SwapRequest(FriendId: friendId), cancellationToken);

    public Task UnfriendAsync(string friendId, CancellationToken cancellationToken = default) =>
        CallAsync<JsonElement>(SwapRoutes.Unfriend, new SwapRequest(FriendId: friendId), cancellationToken);

    public Task<DealView> ProposeAsync(IReadOnlyList<SwapGive> gives, CancellationToken cancellationToken = default) =>
        CallAsync<DealView>(SwapRoutes.Propose, new SwapRequest(Gives: gives), cancellationToken);

    public async Task<DealView> ConfirmAsync(string dealId, CancellationToken cancellationToken = default)
    {
        string user = auth.CurrentUser?.UserId ?? throw new CloudException(ErrorKind.Unauthenticated, "No account is signed in.");
        await DeliverQueuedAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await CallAsync<DealView>(SwapRoutes.Confirm, new SwapRequest(DealId: dealId), cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unavailable)
        {
            // Unavailable also covers a time-out, after which the server may already have the
            // confirmation; queueing it anyway relies on repeats counting once.
            await ChangeOutboxAsync(list =>
            {
                // Records compare by value, so confirming the same deal twice while offline leaves
                // one entry.
                if (!list.Contains(new QueuedConfirmation(user, dealId)))
                {
                    list.Add(new QueuedConfirmation(user, dealId));
                }
            }, cancellationToken).ConfigureAwait(false);
            // Built without an answer: the open state is assumed, and what only the server knows
            // is left empty or default.
            return new DealView(dealId, DealStates.Open, [], [SwapParties.Me], new Dictionary<string, string>(), false, default, null, Queued: true);
        }
    }

    public Task<DealView> DeclineAsync(string dealId, CancellationToken cancellationToken = default) =>
        CallAsync<DealView>(SwapRoutes.Decline, new SwapRequest(DealId: dealId), cancellationToken);

    /// <summary>Confirmations waiting on this device, oldest first.</summary>
    public async Task<IReadOnlyList<string>> QueuedAsync(CancellationToken cancellationToken = default) =>
        (await ReadOutboxAsync(cancellationToken).ConfigureAwait(false)).Where(e => e.User == auth.CurrentUser?.UserId).Select(e => e.Deal).ToArray();

    /// <summary>Sends the signed-in account's waiting confirmations; stops at the first the server cannot take now. The number delivered.</summary>
    public async Task<int> DeliverQueuedAsync(CancellationToken cancellationToken = default)
    {
        string? user = auth.CurrentUser?.UserId;
        int delivered = 0;
        // The loop runs over its own loaded list; the removal below changes a freshly loaded one,
        // so it does not disturb the enumeration.
        foreach (QueuedConfirmation entry in (await ReadOutboxAsync(cancellationToken).ConfigureAwait(false)).Where(e => e.User == user))
        {
            try
            {
                await CallAsync<DealView>(SwapRoutes.Confirm, new SwapRequest(DealId: entry.Deal), cancellationToken).ConfigureAwait(false);
                // Only accepted confirmations count. If three entries are accepted, refused and
                // met by Unavailable in turn, the result is 1 and only the third stays in the
                // file.
                delivered++;
            }
            catch (CloudException e) when (e.Kind != ErrorKind.Unavailable && e.Kind != ErrorKind.Unauthenticated)
            {
                // Refused for good (the deal is gone): sending it again would never help.
            }
            catch (CloudException)
            {
                return delivered;
            }

            // Reached after an acceptance or a refusal. If the process stops just before this, the
            // entry is sent again next time.
            await ChangeOutboxAsync(list => list.Remove(entry), cancellationToken).ConfigureAwait(false);
        }

        return delivered;
    }

    /// <summary>
    /// Leaves closed deals and those already confirmed by this party as the server sent them, so Me
    /// is not listed twice.
    /// </summary>
    private static DealView Waiting(DealView deal) =>
        deal.IsOpen && !deal.ConfirmedByMe ? deal with { ConfirmedBy = [.. deal.ConfirmedBy, SwapParties.Me], Queued = true } : deal;

    private sealed record QueuedConfirmation(string User, string Deal);

    private Task<List<QueuedConfirmation>> ReadOutboxAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (outboxGate)
        {
            return Task.FromResult(Load());
        }
    }

    /// <summary>
    /// Load, change and save happen under one lock, so concurrent changes cannot overwrite each
    /// other. The callback runs inside it and must stay short and synchronous.
    /// </summary>
    private Task ChangeOutboxAsync(Action<List<QueuedConfirmation>> change, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (outboxGate)
        {
            List<QueuedConfirmation> list = Load();
            change(list);
            Quorvi.Files.OwnerOnly.EnsureFolder(dataFolder);
            // The list is written beside the real file and then moved over it, so an interrupted
            // write leaves the previous list in place.
            string temporary = OutboxPath + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(list, Web));
            File.Move(temporary, OutboxPath, overwrite: true);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// A missing file or a JSON null gives an empty list; I/O errors go to the caller.
    /// </summary>
    private List<QueuedConfirmation> Load()
    {
        try
        {
            return File.Exists(OutboxPath) ? JsonSerializer.Deserialize<List<QueuedConfirmation>>(File.ReadAllText(OutboxPath), Web) ?? [] : [];
        }
        catch (JsonException)
        {
            // A damaged file holds nothing that can still be sent.
            return [];
        }
    }

    private async Task<T> CallAsync<T>(string route, SwapRequest body, CancellationToken cancellationToken)
    {
        AuthUser user = auth.CurrentUser ?? throw new CloudException(ErrorKind.Unauthenticated, "No account is signed in.");
        string json = JsonSerializer.Serialize(body, Web);
        string path = SwapRoutes.Group + route;
        Func<string, T> read = answer => JsonSerializer.Deserialize<T>(answer, Web)!;
        string token = await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false);
        try
        {
            // Not retried: a resent proposal would be a second one; a confirmation has its own queue.
            return await connection.PostAsync(path, json, token, read, ServerBackend.NoRetry, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
        {
            // The first request was turned away for its token, so one more send does not repeat a
            // proposal. A second refusal goes to the caller.
            auth.Refused(token);
            return await connection.PostAsync(path, json, await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false), read, ServerBackend.NoRetry, cancellationToken).ConfigureAwait(false);
        }
    }
}
