using Curbside.Sdk.Analytics;

namespace Curbside.Sdk.Ads;

/// <summary>
/// The load-time steps of the ad and analytics half of the SDK. The program calls <see cref="BeforeFirstScene"/>
/// before it builds the first scene and <see cref="AfterFirstScene"/> once that scene exists; both are safe to
/// call more than once.
/// </summary>
public static class AdsStartup
{
    /// <summary>The ad and common overlay controllers subscribe to the SDK's events.</summary>
    public static void BeforeFirstScene()
    {
        AdUiController.Initialize();
        CommonUiController.Initialize();
    }

    /// <summary>The social bridge and the rate-us prompt initialise themselves.</summary>
    public static void AfterFirstScene()
    {
        ZelFacebookController.Initialize();
        ZelRateUsController.Initialize();
    }
}
