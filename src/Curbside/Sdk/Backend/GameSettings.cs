namespace Curbside.Sdk.Backend;

/// <summary>The few backend settings the build places on the backend controller in the first scene.</summary>
public sealed class GameSettings
{
    /// <summary>The iOS store id of the app (used on the iOS branch only).</summary>
    public string AppStoreId = string.Empty;

    /// <summary>Keep unfinished progress steps across runs.</summary>
    public bool PersistentProgressEnabled;

    public bool SubscriptionEnabled;

    public bool LegacyMarketingEnabled;
}
