namespace Curbside.Engine.Sdks;

/// <summary>A load or show error of the ad mediation service: its code and description.</summary>
public readonly record struct AdError(int Code, string Description)
{
    /// <summary>The service had no ad to give (counts as a missing fill).</summary>
    public const int NoFillCode = 509;

    /// <summary>A request came before the service was initialised.</summary>
    public const int NotInitializedCode = 508;

    /// <summary>A generic network or show failure.</summary>
    public const int InternalCode = 520;

    /// <summary>A show was asked while another ad was on screen.</summary>
    public const int AlreadyShowingCode = 526;

    public override string ToString() => Description + " (" + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
