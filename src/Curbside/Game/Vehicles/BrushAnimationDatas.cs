using Curbside.Engine.Scenes;

namespace Curbside.Game.Vehicles;

/// <summary>One brush of a car wash: the brush, its rest and working points, and its spin axis.</summary>
public sealed class BrushAnimationDatas
{
    public Transform? Transform;

    public Transform? DefaultTransform;

    public Transform? TargetTransform;

    public RotationType RotationType = RotationType.Z;
}
