using System.Numerics;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>The home pose of one repairman of the wheel-change lift, taken once the lift has appeared.</summary>
public sealed class RepairmanDefaultDatas
{
    public const float TurnSeconds = 0.2f;

    // Made with the pose: the repairman's first walk home comes deep into play.
    private readonly Action _turnHome;

    public RepairmanDefaultDatas(WorkerBase workerBase)
    {
        ArgumentNullException.ThrowIfNull(workerBase);
        WorkerBase = workerBase;
        DefaultPos = workerBase.Transform.Position;
        DefaultRotation = workerBase.Transform.Rotation;
        _turnHome = TurnHome;
    }

    public WorkerBase WorkerBase { get; }

    public Vector3 DefaultPos { get; }

    public Quaternion DefaultRotation { get; }

    /// <summary>The repairman walks straight home at its speed, then turns back to its place's heading.</summary>
    public void SetDefaultDatas()
    {
        if (WorkerBase.IsDestroyed)
        {
            return;
        }

        if (Vector3.Distance(WorkerBase.Transform.Position, DefaultPos) < CharacterControllerBase.MinimumMoveDistance)
        {
            // Too near to walk (a walk this short never arrives): just stand at home and turn.
            WorkerBase.Transform.Position = DefaultPos;
            TurnHome();
            return;
        }

        WorkerBase.MoveToTargetWithoutNavMesh(DefaultPos, 0f, _turnHome);
    }

    private void TurnHome()
    {
        if (!WorkerBase.IsDestroyed)
        {
            Tween.Rotate(WorkerBase.Transform, DefaultRotation, TurnSeconds);
        }
    }
}
