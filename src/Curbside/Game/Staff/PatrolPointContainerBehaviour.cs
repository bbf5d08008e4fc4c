using Curbside.Engine.Scenes;

namespace Curbside.Game.Staff;

/// <summary>Marks a group of manager patrol points: each direct child is one point.</summary>
public sealed class PatrolPointContainerBehaviour : Component
{
}
