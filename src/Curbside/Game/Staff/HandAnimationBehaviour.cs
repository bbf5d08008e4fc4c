using Curbside.Engine.Animation;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Staff;

/// <summary>The slapping hand over a sleeping valet: hidden until a slap plays it.</summary>
public sealed class HandAnimationBehaviour : Component
{
    public const string SlapTrigger = "Slap";

    private const float SwingSeconds = 0.35f;

    [LevelValue("Animator")]
    private Animator? _animator;

    // Made with the hand, so that its first swing allocates nothing.
    private readonly Action _hide;

    public HandAnimationBehaviour()
    {
        _hide = HideObject;
    }

    /// <summary>Times the hand has swung (tests, tools).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Shows the hand and swings it once.</summary>
    public void PlayAnimation()
    {
        ShowObject();
        PlayCount++;
        _animator?.SetTrigger(SlapTrigger);

        // Without an animation clip the hand still reads as a slap: a quick swing, then it goes away.
        Tween.Kill(Transform);
        Tween.PunchScale(Transform, new System.Numerics.Vector3(0.4f, 0.4f, 0.4f), SwingSeconds)
            .OnComplete(_hide);
    }

    public void ShowObject() => SceneObject.SetActive(true);

    public void HideObject() => SceneObject.SetActive(false);

    protected override void Begin()
    {
        // A hand first shown by a slap starts here too; only a hand nobody has played yet hides itself.
        if (PlayCount == 0)
        {
            HideObject();
        }
    }
}
