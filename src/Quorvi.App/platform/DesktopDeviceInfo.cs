using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quorvi.App.Platform;

/// <summary>
/// The device as a desktop computer. Its identifier is a SHA-256 digest (hex) of the machine's
/// id, the user name and an app-specific salt: stable per user and machine, and it tells nothing
/// about either. Where the system has no machine id, a random id is kept in the data folder.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private const string SALT = "quorvi-desktop-device-v1";
    private const string ID_FILE = "device-id";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private readonly Lazy<string> identifier;
    private readonly Lazy<string> model;

    /// <param name="dataFolder">Keeps the fallback id when the machine has none.</param>
    /// <param name="temporaryCachePath">The app's cache folder.</param>
    /// <param name="machineIdFiles">Where the machine id is looked for; the system's places when null.</param>
    public DesktopDeviceInfo(string dataFolder, string temporaryCachePath, IReadOnlyList<string>? machineIdFiles = null)
    {
        TemporaryCachePath = temporaryCachePath;
        identifier = new Lazy<string>(() => ComputeIdentifier(dataFolder, machineIdFiles ?? MachineIdFiles, Environment.UserName));
        model = new Lazy<string>(ReadModel);
    }

    public bool IsMobilePlatform => false;

    public string DeviceModel => model.Value;

    public string DeviceUniqueIdentifier => identifier.Value;

    public string TemporaryCachePath { get; }

    public InternetReachability InternetReachability
    {
        get
        {
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable())
                {
                    return InternetReachability.NotReachable;
                }

                bool anyUp = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
                return anyUp ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return InternetReachability.NotReachable;
            }
        }
    }

    internal static string ComputeIdentifier(string dataFolder, IReadOnlyList<string> machineIdFiles, string userName)
    {
        string? machineId = machineIdFiles.Select(ReadMachineId).FirstOrDefault(id => id is not null);
        machineId ??= "random:" + StoredRandomId(dataFolder);
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(SALT + "\n" + machineId + "\n" + userName));
        return Convert.ToHexStringLower(digest);
    }

    private static string? ReadMachineId(string path)
    {
        try
        {
            string text = File.ReadAllText(path).Trim();
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string StoredRandomId(string dataFolder)
    {
        string path = Path.Combine(dataFolder, ID_FILE);
        string? stored = ReadMachineId(path);
        if (stored is not null)
        {
            return stored;
        }

        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(dataFolder);
        string temp = path + ".tmp";
        File.WriteAllText(temp, fresh);
        File.Move(temp, path, overwrite: true);
        return fresh;
    }

    private static string ReadModel()
    {
        string? product = ReadMachineId("/sys/devices/virtual/dmi/id/product_name");
        string os = RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux"
            : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macOS" : "desktop";
        return product is null ? $"{os} PC ({RuntimeInformation.OSArchitecture})" : $"{product} ({os})";
    }
}
