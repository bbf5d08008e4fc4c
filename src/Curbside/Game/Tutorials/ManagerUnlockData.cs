/*
 * Holds the manager to reveal and the level-set timing of its unlock animation, by default one
 * second with a linear start and OutBack end.
 */
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Staff;

namespace Curbside.Game.Tutorials;

/// <summary>The manager shown when the manager is hired.</summary>
public sealed class ManagerUnlockData : TutorialData
{
    [LevelValue]
    public ManagerController? ManagerController;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;
}
