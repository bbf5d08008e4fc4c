using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>The boutique and its VIP stand shown when the boutique is bought, followed by a look at the way to the next zone.</summary>
public sealed class BoutiqueUnlockData : TutorialData
{
    [LevelValue]
    public SceneObject? VipStandGO;

    [LevelValue]
    public SceneObject? BoutiqueBuilding;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;

    /// <summary>Played after the boutique is shown.</summary>
    [LevelValue]
    public CinematicData? ZonePortalCinematicData;
}
