/*
 * Passes the advertiser-tracking choice on to two private entry points, both of which only log a
 * warning and drop the value.
 */
using Curbside.Engine.Hosting;

namespace Curbside.Sdk.Ads;

/// <summary>The advertiser-tracking switch of the second ad network; only real iOS devices have it.</summary>
public static class FBAdSettingsNativeAccess
{
    private const string OnlyOnDevice = "This method only works on real iOS device.";

    public static void SetAdvertiserTrackingEnabled(bool advertiserTrackingEnabled)
    {
        // Both entry points run on every call, so one call logs the same warning twice, whether
        // tracking is being switched on or off.
        _FBAdSetting_setAdvertiserTrackingEnabled(advertiserTrackingEnabled);
        FBAdSettingsBridgeSetAdvertiserTrackingEnabled(advertiserTrackingEnabled);
    }

#pragma warning disable IDE0060 // the argument only matters on a device
    private static void _FBAdSetting_setAdvertiserTrackingEnabled(bool advertiserTrackingEnabled) => EngineLog.Warning(OnlyOnDevice);

    private static void FBAdSettingsBridgeSetAdvertiserTrackingEnabled(bool advertiserTrackingEnabled) => EngineLog.Warning(OnlyOnDevice);
#pragma warning restore IDE0060
}
