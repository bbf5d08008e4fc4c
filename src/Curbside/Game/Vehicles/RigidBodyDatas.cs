using Curbside.Engine.Vehicles;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A car's physics body and whether it was already held still (kinematic: the physics step does not move it)
/// before a lift took it; the lift puts the flag back when it lowers the car.
/// </summary>
public readonly record struct RigidBodyDatas(CarPhysicsController rb, bool IsKinemetic);
