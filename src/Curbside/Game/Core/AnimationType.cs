namespace Curbside.Game.Core;

/// <summary>One-off gestures; each sets the animator trigger of the same name.</summary>
public enum AnimationType
{
    Slap = 0,
    GetHit = 1,
    Lifting = 2,
}
