using Quorvi.Cloud;
using Quorvi.Cloud.Transfers;

namespace Quorvi.App.Cloud;

public sealed partial class FirebaseManager
{
    private CollectionMoves? moves;

    private CollectionMoves Moves => moves ??= new CollectionMoves(this);

    /// <summary>Moving the collection to another device; null on a backend without it (the embedded one).</summary>
    public IDeviceTransfer? Transfers => Moves.Transfers;

    /// <summary>A one-time code for this device's collection; the error's message instead when it cannot be made.</summary>
    public Task<(string? Code, DateTime ExpiresAt, string? Error)> CreateTransferCodeAsync() => Moves.CreateCodeAsync();

    /// <summary>This device's model, as the device information gives it (empty before it is configured).</summary>
    public string DeviceModel => device?.DeviceModel ?? "";

    /// <summary>
    /// Moves the code's collection here and loads it; null on success, else the message to show
    /// (the collection here is left as it was). The old device is shown <paramref name="deviceName"/>
    /// (this device's model when none is given).
    /// </summary>
    public Task<string?> RedeemTransferAsync(string typedCode, string? deviceName = null) =>
        Moves.RedeemAsync(typedCode, deviceName, () => Device.DeviceModel);

    /// <summary>Where this device's collection went, or null while it is here (or the backend cannot say).</summary>
    public Task<TransferOutcome?> TransferOutcomeAsync() => Moves.OutcomeAsync();

    /// <summary>Loads the stored record again, after it was changed from elsewhere (moved away).</summary>
    public Task ReloadUserDataAsync() => LoadUserData();

    /// <summary>The backend given by <see cref="Configure(ICloudBackend, Platform.IDeviceInfo, DeviceAccountSettings)"/>, if any.</summary>
    internal ICloudBackend? ConfiguredBackend => backend;
}
