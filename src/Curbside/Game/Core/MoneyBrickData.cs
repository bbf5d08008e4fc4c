using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>One brick of a money stack: its object and whether it may be collected.</summary>
public sealed class MoneyBrickData
{
    public MoneyBrickData(SceneObject brick) => Brick = brick;

    public bool Claimable;

    public SceneObject Brick { get; }

    public bool CanClaim() => Claimable && !SceneObject.IsAbsent(Brick);
}
