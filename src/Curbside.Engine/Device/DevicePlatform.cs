namespace Curbside.Engine.Device;

/// <summary>Which mobile platform the build behaves as; the desktop build takes the Android branch by default.</summary>
public enum DevicePlatform
{
    Android = 0,
    IPhone = 1,

    /// <summary>Neither mobile branch: platform-specific steps are skipped.</summary>
    Other = 2,
}
