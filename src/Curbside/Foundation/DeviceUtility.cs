using Curbside.Engine.Device;

namespace Curbside.Foundation;

/// <summary>Device facts the backend configuration and the attribution bridge send along.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.Model;

    /// <summary>A stable identifier of this install, made once by the platform layer and kept.</summary>
    public static string GetDeviceUniqueId() => DeviceInfo.UniqueId;
}
