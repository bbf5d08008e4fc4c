namespace Curbside.Engine.Sdks;

/// <summary>What a scripted load of the ad mediation service ends with: a fill, or an error code.</summary>
public readonly record struct AdLoadOutcome(bool Fills, int ErrorCode)
{
    public static AdLoadOutcome Fill => new(true, 0);

    /// <summary>No ad to give, reported with the service's no-fill code 509.</summary>
    public static AdLoadOutcome NoFill => new(false, AdError.NoFillCode);

    public static AdLoadOutcome Fail(int errorCode = AdError.InternalCode) => new(false, errorCode);

    internal AdError ToError() => new(ErrorCode, ErrorCode == AdError.NoFillCode ? "No ads to show" : "Load failed");
}
