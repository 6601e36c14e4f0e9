using Quorvi.App.Platform.Cameras;
using Quorvi.Engine;

namespace Quorvi.App.Scanning;

/// <summary>Which camera the scanner opens: the one picked in the settings when it is there, else a back camera, else the first.</summary>
public static class CameraChoice
{
    /// <summary>Name of the camera picked in the settings; absent or empty = let the scanner choose.</summary>
    public const string PREFERENCE_KEY = "CameraDevice";

    public static string? Preferred
    {
        get => LocalPreferences.GetString(PREFERENCE_KEY) is { Length: > 0 } name ? name : null;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                LocalPreferences.DeleteKey(PREFERENCE_KEY);
            }
            else
            {
                LocalPreferences.SetString(PREFERENCE_KEY, value);
            }
        }
    }

    public static CameraDevice Pick(IReadOnlyList<CameraDevice> devices)
    {
        ArgumentOutOfRangeException.ThrowIfZero(devices.Count);
        string? preferred = Preferred;
        return devices.FirstOrDefault(d => d.Name == preferred)
            ?? devices.FirstOrDefault(d => !d.IsFrontFacing)
            ?? devices[0];
    }
}
