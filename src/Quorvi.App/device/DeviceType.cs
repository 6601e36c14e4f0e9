/*
 * Device kinds; DeviceManager starts with Mobile and may switch to Desktop.
 */
namespace Quorvi.App.Device;

public enum DeviceType
{
    Mobile = 0,
    Tablet = 1,
    Desktop = 2,
}
