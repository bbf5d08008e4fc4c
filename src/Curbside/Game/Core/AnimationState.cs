namespace Curbside.Game.Core;

/// <summary>The body states of a character's animation; the value is the animator's integer parameter "State".</summary>
public enum AnimationState
{
    IDLE = 0,
    RUN = 1,
    DRIVING = 2,
    WALK = 3,
}
