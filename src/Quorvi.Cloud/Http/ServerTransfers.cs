/*
 * Creates a transfer code, redeems one, and asks for the outcome of a transfer, each as one JSON
 * POST to the server. The three public calls supply a path, a body, a reader for the answer and a
 * retry pipeline; CallAsync adds the current account's token and sends. No state is kept here:
 * account and token come from the auth client on each call.
 */
using System.Text.Json;
using Polly;
using Quorvi.Cloud.Transfers;

namespace Quorvi.Cloud.Http;

/// <summary>The server's transfer calls, made with the signed-in account's session.</summary>
internal sealed class ServerTransfers(ServerConnection connection, ServerAuthClient auth) : IDeviceTransfer
{
    public Task<(string Code, DateTime ExpiresAt)> CreateCodeAsync(CancellationToken cancellationToken = default) =>
        // Not retried: a lost answer only costs an unused code, and a new press makes another.
        CallAsync("/v1/transfers/create", "{}", body =>
        {
            using var json = JsonDocument.Parse(body);
            // GetDateTime honours an offset in the text, so 12:00+02:00 comes back as 10:00 UTC.
            return (json.RootElement.GetProperty("code").GetString()!, json.RootElement.GetProperty("expiresAt").GetDateTime().ToUniversalTime());
        }, ResiliencePipeline.Empty, cancellationToken);

    public Task<int> RedeemAsync(string code, string deviceName, CancellationToken cancellationToken = default) =>
        // Not retried either: a resend after a lost answer would meet its own used code.
        CallAsync("/v1/transfers/redeem", JsonSerializer.Serialize(new { code, device = deviceName }), body =>
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.GetProperty("characters").GetInt32();
        }, ResiliencePipeline.Empty, cancellationToken);

    /// <summary>
    /// Null means the answer has no movedAt string; once it has one, a missing toDevice or
    /// characters throws instead.
    /// </summary>
    public Task<TransferOutcome?> OutcomeAsync(CancellationToken cancellationToken = default) =>
        CallAsync("/v1/transfers/outcome", "{}", body =>
        {
            using var json = JsonDocument.Parse(body);
            var root = json.RootElement;
            return root.TryGetProperty("movedAt", out var at) && at.ValueKind == JsonValueKind.String
                ? new TransferOutcome(at.GetDateTime().ToUniversalTime(), root.GetProperty("toDevice").GetString() ?? "", root.GetProperty("characters").GetInt32())
                : null;
        }, connection.Quick, cancellationToken);

    /// <summary>
    /// Even with an empty pipeline the request can be posted twice, since an Unauthenticated answer
    /// earns one more try; a second such failure reaches the caller.
    /// </summary>
    private async Task<T> CallAsync<T>(string path, string json, Func<string, T> read, ResiliencePipeline pipeline, CancellationToken cancellationToken)
    {
        AuthUser user = auth.CurrentUser ?? throw new CloudException(ErrorKind.Unauthenticated, "No account is signed in.");
        string token = await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false);
        try
        {
            return await connection.PostAsync(path, json, token, read, pipeline, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
        {
            auth.Refused(token);
            // Uses the user id captured at the start, so a change of account midway cannot
            // redirect the resend.
            return await connection.PostAsync(path, json, await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false), read, pipeline, cancellationToken).ConfigureAwait(false);
        }
    }
}
