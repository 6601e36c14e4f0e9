namespace Quorvi.App.Platform;

/// <summary>How the internet can be reached, as the platform reports it (no connection is attempted).</summary>
public enum InternetReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>What the platform tells about the device the app runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>A phone or tablet operating system.</summary>
    bool IsMobilePlatform { get; }

    string DeviceModel { get; }

    /// <summary>Stable for this device (and user); the device account is derived from it.</summary>
    string DeviceUniqueIdentifier { get; }

    string TemporaryCachePath { get; }

    InternetReachability InternetReachability { get; }
}

/// <summary>Fixed answers, for tests and for tools that run the app without a real device.</summary>
public sealed class FixedDeviceInfo(string deviceUniqueIdentifier) : IDeviceInfo
{
    public bool IsMobilePlatform { get; init; }

    public string DeviceModel { get; init; } = "Test device";

    public string DeviceUniqueIdentifier { get; set; } = deviceUniqueIdentifier;

    public string TemporaryCachePath { get; init; } = Path.GetTempPath();

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;
}
