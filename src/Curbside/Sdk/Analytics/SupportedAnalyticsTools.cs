namespace Curbside.Sdk.Analytics;

/// <summary>The analytics services the router has connectors for.</summary>
public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}
