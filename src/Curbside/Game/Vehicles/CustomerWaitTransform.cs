using Curbside.Engine.Scenes;

namespace Curbside.Game.Vehicles;

/// <summary>Marks one standing point of a wait group.</summary>
public sealed class CustomerWaitTransform : Component
{
}
