/*
 * Carries only level-set values for the cashier's unlock animation and has no logic; duration and
 * eases keep their defaults unless the level sets them.
 */
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Staff;

namespace Curbside.Game.Tutorials;

/// <summary>The cashier shown when the first cashier is hired.</summary>
public sealed class CashierUnlockData : TutorialData
{
    [LevelValue]
    public CashierWorkerController? CashierWorkerController;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    /// <summary>
    /// OutBack overshoots its end value before settling, so the animated value briefly exceeds its
    /// target.
    /// </summary>
    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;
}
