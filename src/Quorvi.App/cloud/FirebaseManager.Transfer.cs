using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Cloud.Transfers;
using Quorvi.Engine;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>Moving the collection to another device; null on a backend without it (the embedded one).</summary>
    public IDeviceTransfer? Transfers => IsReady ? (backend as ServerBackend)?.Transfers : null;

    /// <summary>A one-time code for this device's collection; the error's message instead when it cannot be made.</summary>
    public async Task<(string? Code, DateTime ExpiresAt, string? Error)> CreateTransferCodeAsync()
    {
        if (Transfers is not { } transfers)
        {
            return (null, default, "Moving a collection needs the server backend.");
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

    /// <summary>This device's model, as the device information gives it (empty before it is configured).</summary>
    public string DeviceModel => device?.DeviceModel ?? "";

    /// <summary>
    /// Moves the code's collection here and loads it; null on success, else the message to show
    /// (the collection here is left as it was). The old device is shown <paramref name="deviceName"/>
    /// (this device's model when none is given).
    /// </summary>
    public async Task<string?> RedeemTransferAsync(string typedCode, string? deviceName = null)
    {
        if (Transfers is not { } transfers)
        {
            return "Moving a collection needs the server backend.";
        }

        if (TransferCodes.Normalize(typedCode) is not { } code)
        {
            return "A transfer code has 16 letters and digits, as the old device shows them.";
        }

        try
        {
            // The old device shows this name: only what a name may hold is sent.
            await transfers.RedeemAsync(code, DeviceNames.Clean(string.IsNullOrWhiteSpace(deviceName) ? Device.DeviceModel : deviceName));
        }
        catch (CloudException e)
        {
            Log.Error("Error redeeming a transfer code: " + e.Message);
            return e.Message;
        }

        Log.Info("Collection moved to this device");
        await LoadUserData();
        return null;
    }

    /// <summary>Where this device's collection went, or null while it is here (or the backend cannot say).</summary>
    public async Task<TransferOutcome?> TransferOutcomeAsync()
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

    /// <summary>Loads the stored record again, after it was changed from elsewhere (moved away).</summary>
    public Task ReloadUserDataAsync() => LoadUserData();
}
