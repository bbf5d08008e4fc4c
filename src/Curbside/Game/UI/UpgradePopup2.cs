namespace Curbside.Game.UI;

/// <summary>The staff popup of the second kind of upgrade stand; it behaves as the first.</summary>
public sealed class UpgradePopup2 : UpgradePopup
{
}
