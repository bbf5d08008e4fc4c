namespace Curbside.Sdk.Ads;

/// <summary>Outcome of an ad show.</summary>
public enum AdUserResult
{
    Watched = 0,
    Aborted = 1,
    NotAvailable = 2,
    Error = 3,
}
