using Curbside.Engine.Animation;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>One arm's reach for the steering wheel: the arm's constraint and the point its hand goes to.</summary>
public sealed class SteeringWheelIK
{
    public IkConstraint? IK;

    public Transform? TargetTransform;
}
