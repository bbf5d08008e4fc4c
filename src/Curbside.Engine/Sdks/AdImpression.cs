using System.Globalization;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The revenue record the ad mediation service reports for one impression. Revenue is in US dollars and may be
/// absent, as a real service sometimes reports none.
/// </summary>
public sealed record AdImpression(
    string? AdUnit,
    string? AdNetwork,
    string? InstanceName,
    string? Country,
    string? Placement,
    string? EncryptedCpm,
    double? Revenue)
{
    public override string ToString() =>
        "adUnit: " + AdUnit + ", adNetwork: " + AdNetwork + ", instanceName: " + InstanceName + ", country: " + Country
        + ", placement: " + Placement + ", revenue: "
        + (Revenue.HasValue ? Revenue.Value.ToString("R", CultureInfo.InvariantCulture) : "null")
        + ", encryptedCPM: " + EncryptedCpm;
}
