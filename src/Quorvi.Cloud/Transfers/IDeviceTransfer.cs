namespace Quorvi.Cloud.Transfers;

/// <summary>Moving the signed-in account's collection to another device, where the backend offers it (the server).</summary>
public interface IDeviceTransfer
{
    /// <summary>A new one-time code for this account's collection and when it stops being valid.</summary>
    Task<(string Code, DateTime ExpiresAt)> CreateCodeAsync(CancellationToken cancellationToken = default);

    /// <summary>Moves the collection of the code's account to this one; the number of characters moved.</summary>
    /// <exception cref="CloudException">The code is unknown, expired, used or this account's own; or the server cannot be reached.</exception>
    Task<int> RedeemAsync(string code, string deviceName, CancellationToken cancellationToken = default);

    /// <summary>Where this account's collection went, or null when it is still here.</summary>
    Task<TransferOutcome?> OutcomeAsync(CancellationToken cancellationToken = default);
}
