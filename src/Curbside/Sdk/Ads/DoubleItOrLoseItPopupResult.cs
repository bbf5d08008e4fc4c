namespace Curbside.Sdk.Ads;

/// <summary>The outcome of the double-or-lose popup.</summary>
public class DoubleItOrLoseItPopupResult
{
    public bool Closed;

    public bool DoubleIt;
}
