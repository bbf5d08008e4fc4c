using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>A repairman of the wheel-change lift: a worker that runs to the wheels and back.</summary>
public sealed class RepairmanWorkerController : WorkerBase
{
}
