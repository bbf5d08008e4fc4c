/*
 * Holds constant keys for views in the managers' tables; LoadingOverlay is also what an
 * asynchronous popup uses unless its record names another.
 */
namespace Curbside.Navigation;

/// <summary>Content types the SDK itself opens.</summary>
public static class CommonContentTypes
{
    public const string MainMenuPanel = "MainMenuPanel";
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";
    public const string LoadingOverlay = "LoadingOverlay";
    public const string NoInternetOverlay = "NoInternetOverlay";
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}
