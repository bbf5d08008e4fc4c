namespace Curbside.Game.UI;

/// <summary>One area of the multiplier gauge: its angle range, kind and multiplier.</summary>
public readonly record struct BonusArea(float BonusAreaStart, float BonusAreaEnd, BonusType BonusType, float RewardAmount);
