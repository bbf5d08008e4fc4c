/*
 * Carries level-supplied values and no behaviour of its own: a valet reference that may be null,
 * plus the duration and two eases for an unlock animation.
 */
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Staff;

namespace Curbside.Game.Tutorials;

/// <summary>The valet shown when a valet is hired.</summary>
public sealed class ValetUnlockData : TutorialData
{
    [LevelValue]
    public ValetWorkerController? ValetWorkerController;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;
}
