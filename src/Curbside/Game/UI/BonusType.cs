namespace Curbside.Game.UI;

/// <summary>What an area of the multiplier gauge pays.</summary>
public enum BonusType
{
    PointsBonus = 0,
    BallReward = 1,
}
