/*
 * Makes device-transfer calls by posting JSON to a server route under the current account's token
 * and reading typed answers from the reply. The public methods supply a route, a body, a reader
 * for the reply and a retry pipeline, and CallAsync does the rest. It needs a signed-in account
 * before anything is sent. A refused token is replaced once and the same request posted again,
 * independently of the pipeline.
 */
using System.Text.Json;
using Polly;
using Quorvi.Cloud.Transfers;
using Quorvi.Cloud.Wire;

namespace Quorvi.Cloud.Http;

/// <summary>The server's transfer calls, made with the signed-in account's session.</summary>
internal sealed class ServerTransfers(ServerConnection connection, ServerAuthClient auth) : IDeviceTransfer
{
    public Task<(string Code, DateTime ExpiresAt)> CreateCodeAsync(CancellationToken cancellationToken = default) =>
        // Not retried: a lost answer only costs an unused code, and a new press makes another.
        CallAsync(Routes.TransferCreate, "{}", body =>
        {
            TransferCodeResponse answer = Answer(body, WireJson.Default.TransferCodeResponse);
            // ToUniversalTime turns a time read with an offset into UTC and leaves one already in
            // UTC unchanged.
            return (answer.Code ?? throw Malformed(), answer.ExpiresAt.ToUniversalTime());
        }, ResiliencePipeline.Empty, cancellationToken);

    public Task<int> RedeemAsync(string code, string deviceName, CancellationToken cancellationToken = default) =>
        // Not retried either: a resend after a lost answer would meet its own used code.
        CallAsync(Routes.TransferRedeem, JsonSerializer.Serialize(new RedeemRequest(code, deviceName), WireJson.Default.RedeemRequest),
            body => Answer(body, WireJson.Default.RedeemResponse).Characters, ResiliencePipeline.Empty, cancellationToken);

    public Task<TransferOutcome?> OutcomeAsync(CancellationToken cancellationToken = default) =>
        CallAsync(Routes.TransferOutcome, "{}", body =>
        {
            OutcomeResponse answer = Answer(body, WireJson.Default.OutcomeResponse);
            // An answer without MovedAt means there is no outcome to report, so the caller gets
            // null rather than an error.
            return answer.MovedAt is DateTime at ? new TransferOutcome(at.ToUniversalTime(), answer.ToDevice ?? "", answer.Characters) : null;
        }, connection.Quick, cancellationToken);

    /// <summary>
    /// The JSON text null deserializes to a null reference, which is turned into the
    /// malformed-answer error here so readers can use the result unchecked.
    /// </summary>
    private static T Answer<T>(string body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        JsonSerializer.Deserialize(body, type) ?? throw Malformed();

    private static CloudException Malformed() => new(ErrorKind.InvalidArgument, "The server's answer is not what this call expects.");

    private async Task<T> CallAsync<T>(string path, string json, Func<string, T> read, ResiliencePipeline pipeline, CancellationToken cancellationToken)
    {
        // The user is captured once, so both token requests below name the same account even if
        // the sign-in changes in between.
        AuthUser user = auth.CurrentUser ?? throw new CloudException(ErrorKind.Unauthenticated, "No account is signed in.");
        string token = await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false);
        try
        {
            return await connection.PostAsync(path, json, token, read, pipeline, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Kind == ErrorKind.Unauthenticated)
        {
            // The refusal is reported before the next token is requested, so auth knows which one
            // was turned down. A second Unauthenticated is not caught and reaches the caller.
            auth.Refused(token);
            return await connection.PostAsync(path, json, await auth.TokenAsync(user.UserId, cancellationToken).ConfigureAwait(false), read, pipeline, cancellationToken).ConfigureAwait(false);
        }
    }
}
