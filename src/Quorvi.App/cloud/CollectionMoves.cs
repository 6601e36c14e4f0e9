using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Transfers;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

/// <summary>
/// Moving the collection to another device, for <see cref="FirebaseManager"/>: a one-time code
/// for this device's collection, redeeming another's, asking where this one went. Only the server
/// backend moves collections.
/// </summary>
internal sealed class CollectionMoves(FirebaseManager cloud)
{
    private const string NEEDS_SERVER = "Moving a collection needs the server backend.";

    /// <summary>The backend's transfer calls once signed in; null on a backend without them (the embedded one).</summary>
    public IDeviceTransfer? Transfers => cloud.IsReady ? (cloud.ConfiguredBackend as ServerBackend)?.Transfers : null;

    public async Task<(string? Code, DateTime ExpiresAt, string? Error)> CreateCodeAsync()
    {
        if (Transfers is not { } transfers)
        {
            return (null, default, NEEDS_SERVER);
        }

        try
        {
            var (code, expires) = await transfers.CreateCodeAsync();
            return (code, expires, null);
        }
        catch (CloudException e)
        {
            Log.Error("Error making a transfer code: " + e.Message);
            return (null, default, "No code could be made: " + e.Message);
        }
    }

    public async Task<string?> RedeemAsync(string typedCode, string? deviceName, Func<string> deviceModel)
    {
        if (Transfers is not { } transfers)
        {
            return NEEDS_SERVER;
        }

        if (TransferCodes.Normalize(typedCode) is not { } code)
        {
            return "A transfer code has 16 letters and digits, as the old device shows them.";
        }

        try
        {
            // The old device shows this name: only what a name may hold is sent.
            await transfers.RedeemAsync(code, DeviceNames.Clean(string.IsNullOrWhiteSpace(deviceName) ? deviceModel() : deviceName));
        }
        catch (CloudException e)
        {
            Log.Error("Error redeeming a transfer code: " + e.Message);
            return e.Message;
        }

        Log.Info("Collection moved to this device");
        await cloud.LoadUserData();
        return null;
    }

    public async Task<TransferOutcome?> OutcomeAsync()
    {
        if (Transfers is not { } transfers)
        {
            return null;
        }

        try
        {
            return await transfers.OutcomeAsync();
        }
        catch (CloudException e)
        {
            Log.Error("Error asking where the collection went: " + e.Message);
            return null;
        }
    }
}
