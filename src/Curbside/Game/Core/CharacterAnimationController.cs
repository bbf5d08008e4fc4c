using Curbside.Engine.Animation;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>Drives a character's animator: the body state and the one-off gestures.</summary>
public sealed class CharacterAnimationController : Component
{
    private const string StateParameter = "State";

    private Animator? _animator;
    private AnimationState _currentAnimationState = AnimationState.IDLE;

    public AnimationState CurrentAnimationState => _currentAnimationState;

    /// <summary>The animator on this object, else the first one below it.</summary>
    public Animator? Animator => _animator;

    /// <summary>Switches the body state; asking for the current one again leaves the animator alone.</summary>
    public void ChangeState(AnimationState animationState)
    {
        if (animationState == _currentAnimationState)
        {
            return;
        }

        _currentAnimationState = animationState;
        _animator?.SetInteger(StateParameter, (int)animationState);
    }

    public void PlayAnimation(AnimationType animationType) => _animator?.SetTrigger(TriggerName(animationType));

    protected override void Create() => FindAnimator();

    private void FindAnimator() => _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);

    private static string TriggerName(AnimationType animationType) => animationType switch
    {
        AnimationType.Slap => "Slap",
        AnimationType.GetHit => "GetHit",
        AnimationType.Lifting => "Lifting",
        _ => throw new ArgumentOutOfRangeException(nameof(animationType), animationType, "Unknown animation type."),
    };
}
