using Quorvi.App.Device;
using Quorvi.App.Platform;
using Quorvi.App.Tests.Support;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Device;

public sealed class DeviceTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_desktop_identifier_is_a_stable_digest_per_machine_and_user_that_hides_both()
    {
        string machineFile = Path.Combine(folder.Path, "machine-id");
        File.WriteAllText(machineFile, "3f2a9c0e5b7d41e8a6c4f1d2e3b4a596\n");
        string[] files = [machineFile];

        string id = DesktopDeviceInfo.ComputeIdentifier(folder.Path, files, "ayse");
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, DesktopDeviceInfo.ComputeIdentifier(folder.Path, files, "ayse"));
        Assert.NotEqual(id, DesktopDeviceInfo.ComputeIdentifier(folder.Path, files, "mehmet"));
        Assert.DoesNotContain("3f2a9c0e", id);
        Assert.False(File.Exists(Path.Combine(folder.Path, "device-id")));
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_data_folder()
    {
        string[] none = [Path.Combine(folder.Path, "missing"), Path.Combine(folder.Path, "empty")];
        File.WriteAllText(none[1], "  \n");

        string id = DesktopDeviceInfo.ComputeIdentifier(folder.Path, none, "ayse");
        Assert.True(File.Exists(Path.Combine(folder.Path, "device-id")));
        Assert.Equal(id, DesktopDeviceInfo.ComputeIdentifier(folder.Path, none, "ayse"));

        using var other = new TempFolder();
        Assert.NotEqual(id, DesktopDeviceInfo.ComputeIdentifier(other.Path, none, "ayse"));
    }

    [Theory]
    [InlineData(false, DeviceType.Desktop, "Device initialized: Desktop - Workstation")]
    [InlineData(true, DeviceType.Mobile, "Device initialized: Mobile - Workstation")]
    public void The_device_manager_records_type_model_and_identifier_on_creation(bool mobile, DeviceType type, string line)
    {
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        using var host = new HeadlessHost(folder.Path);
        var holder = new GameObject("DeviceManager");
        holder.SetActive(false);
        var manager = holder.AddComponent<DeviceManager>();
        manager.device = new FixedDeviceInfo("id-1")
        {
            IsMobilePlatform = mobile,
            DeviceModel = "Workstation",
            InternetReachability = InternetReachability.NotReachable,
        };
        holder.SetActive(true);

        Assert.Equal([line], log.Infos);
        Assert.Equal(type, manager.GetDeviceType());
        Assert.Equal("id-1", manager.GetDeviceIdentifier());
        Assert.False(manager.IsInternetAvailable());
        ((FixedDeviceInfo)manager.device).InternetReachability = InternetReachability.ViaCarrierDataNetwork;
        Assert.True(manager.IsInternetAvailable());
        Assert.False(manager.HasCameraPermission());
    }
}
