namespace Curbside.Game.UI;

/// <summary>The two tabs of the staff popup.</summary>
public enum UpgradeTabType
{
    Upgrade = 0,
    Staff = 1,
}
