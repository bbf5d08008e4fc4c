using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Tutorials;

/// <summary>The branding stand shown when it is bought.</summary>
public sealed class BrandingUnlockData : TutorialData
{
    /// <summary>Switched on first when set; may be empty.</summary>
    [LevelValue]
    public SceneObject? ParentGo;

    [LevelValue]
    public SceneObject? BrandingGo;

    [LevelValue]
    public float UnlockAnimationDuration = 1f;

    [LevelValue]
    public Ease UnlockAnimationStartEase = Ease.Linear;

    [LevelValue]
    public Ease UnlockAnimationEndEase = Ease.OutBack;
}
