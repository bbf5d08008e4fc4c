using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Tutorials;

/// <summary>The business sign (and its land) shown when the valet bank is bought.</summary>
public sealed class ValetBankUnlockData : TutorialData
{
    [LevelValue]
    public SceneObject? ValetBankGo;

    /// <summary>The land under the sign; may be empty.</summary>
    [LevelValue]
    public SceneObject? LandGo;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;
}
