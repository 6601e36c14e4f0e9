using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quorvi.Engine;
using Quorvi.Files;

namespace Quorvi.App.Platform;

/// <summary>
/// The device as a desktop computer. Its identifier, from which the device account is derived, is
/// a secret of 256 random bits kept in the data folder and readable by its owner only, so another
/// user of the machine can neither read nor compute it. A data folder that earlier versions used
/// keeps the identifier they derived (a digest of machine id, user name and a salt): it is written
/// into the secret file once, so the account and collection behind it stay reachable.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    internal const string SECRET_FILE = "device-secret";
    private const string LEGACY_SALT = "quorvi-desktop-device-v1";
    private const string LEGACY_ID_FILE = "device-id";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>Files only a run of an earlier version leaves behind: its databases, and its random id.</summary>
    private static readonly string[] EarlierStateFiles = ["cloud.db", "server-offline.db", LEGACY_ID_FILE];

    private static readonly Regex SecretForm = new("^[0-9a-f]{32,128}$", RegexOptions.CultureInvariant);

    private readonly Lazy<string> identifier;
    private readonly Lazy<string> model;

    /// <param name="dataFolder">Keeps the secret. Make this before the backend writes its files there.</param>
    /// <param name="temporaryCachePath">The app's cache folder.</param>
    /// <param name="machineIdFiles">Where an earlier version's identifier found the machine id; the system's places when null.</param>
    /// <param name="userName">The user an earlier version's identifier was derived for; the current one when null.</param>
    public DesktopDeviceInfo(string dataFolder, string temporaryCachePath, IReadOnlyList<string>? machineIdFiles = null, string? userName = null)
    {
        TemporaryCachePath = temporaryCachePath;
        // Decided now: the backend's first start creates the same files the earlier state is told by.
        bool earlierInstall = !File.Exists(Path.Combine(dataFolder, SECRET_FILE))
            && EarlierStateFiles.Any(f => File.Exists(Path.Combine(dataFolder, f)));
        Func<string>? legacy = earlierInstall
            ? () => LegacyIdentifier(dataFolder, machineIdFiles ?? MachineIdFiles, userName ?? Environment.UserName)
            : null;
        identifier = new Lazy<string>(() => LoadOrCreateSecret(dataFolder, legacy));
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

    /// <summary>The secret in the data folder; made (from <paramref name="legacy"/> when given, else at random) when there is none.</summary>
    internal static string LoadOrCreateSecret(string dataFolder, Func<string>? legacy)
    {
        OwnerOnly.EnsureFolder(dataFolder);
        string path = Path.Combine(dataFolder, SECRET_FILE);
        string? stored = ReadSecret(path);
        if (stored is not null)
        {
            return stored;
        }

        string secret = legacy?.Invoke() ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        using (FileStream stream = OwnerOnly.OpenFile(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.ASCII.GetBytes(secret + "\n"));
            stream.Flush(flushToDisk: true);
        }

        try
        {
            File.Move(temp, path, overwrite: false);
            return secret;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start of the program wrote one first: that one counts.
            File.Delete(temp);
            return ReadSecret(path) ?? throw new IOException($"The device secret {path} cannot be read.");
        }
    }

    /// <summary>The stored secret, or null when there is none or it is damaged (then it is kept aside, never overwritten).</summary>
    private static string? ReadSecret(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        OwnerOnly.TightenFile(path);
        string text = File.ReadAllText(path).Trim();
        if (SecretForm.IsMatch(text))
        {
            return text;
        }

        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
        File.Move(path, aside);
        Log.Error($"The device secret {path} is damaged; kept as {aside}, this device gets a new identifier.");
        return null;
    }

    /// <summary>What versions before the secret used as the identifier: stable per user and machine, but computable by anyone on it.</summary>
    internal static string LegacyIdentifier(string dataFolder, IReadOnlyList<string> machineIdFiles, string userName)
    {
        string? machineId = machineIdFiles.Select(ReadMachineId).FirstOrDefault(id => id is not null);
        machineId ??= "random:" + StoredRandomId(dataFolder);
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(LEGACY_SALT + "\n" + machineId + "\n" + userName));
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
        string path = Path.Combine(dataFolder, LEGACY_ID_FILE);
        string? stored = ReadMachineId(path);
        if (stored is not null)
        {
            return stored;
        }

        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        OwnerOnly.EnsureFolder(dataFolder);
        string temp = path + ".tmp";
        using (FileStream stream = OwnerOnly.OpenFile(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.ASCII.GetBytes(fresh));
        }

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
