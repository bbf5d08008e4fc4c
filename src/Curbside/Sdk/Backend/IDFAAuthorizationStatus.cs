namespace Curbside.Sdk.Backend;

/// <summary>The advertising-tracking permission state; this build's platform never needs the permission.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
