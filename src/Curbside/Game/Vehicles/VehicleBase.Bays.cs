using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    // A bay is driven into along its middle line, from a run-up point this far out from the slot's point (which lies
    // deep in the bay): over the last stretch the car steers for a point a little ahead of it on the line, so it
    // comes down the line and into the bay straight. A car that comes at the mouth from within the angle drives
    // straight for the bay; one from the side or from behind drives round to the run-up first.
    private const float BayRunUp = 13f;
    private const float BayTurnPoint = 20f;
    private const float BayMouth = 4.5f;
    private const float BayApproachAngle = 30f;
    private const float BayLineLookAhead = 4f;
    private const float BayLineCapture = 2f;

    private bool _followsBayLine;
    private Vector3 _bayLineFrom;
    private Vector3 _bayLineTo;

    /// <summary>
    /// Drives into <paramref name="slot"/> (which opens toward its +z) and calls back on arrival, lined up with the
    /// bay, so that the car comes to rest inside the bay's lines rather than across them or behind the bay.
    /// </summary>
    public void SetTargetIntoBay(ParkAreaInteractable slot, Action? callBack)
    {
        // In metres on the ground, whatever the scale the lot is shown at (it grows in when bought).
        Transform point = slot.Transform;
        Vector3 target = point.Position;
        Vector3 outward = point.Forward with { Y = 0f };
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        Vector3 side = new(outward.Z, 0f, -outward.X);
        Vector3 runUp = target + outward * BayRunUp;
        if (!EngineHost.HasCurrent || !NavmeshHelper.CanDriveStraight(runUp, target))
        {
            SetTargetPosition(target, callBack, CornerReachDistance);
            return;
        }

        void In()
        {
            SetTargetPosition(target, callBack, CornerReachDistance);
            _followsBayLine = true;
            _bayLineFrom = runUp;
            _bayLineTo = target;
        }

        Vector3 offset = Position - target;
        float ahead = Vector3.Dot(offset, outward);
        float across = Vector3.Dot(offset, side);
        bool inFront = ahead > BayMouth && MathF.Abs(across) <= (ahead - BayMouth) * MathF.Tan(BayApproachAngle * VectorMath.Deg2Rad);
        if (inFront)
        {
            In();
            return;
        }

        // The car comes round to the run-up from farther out, where there is room to turn, so that it heads down the
        // line by the time it gets there.
        Vector3 turn = target + outward * BayTurnPoint;
        SetTargetPosition(NavmeshHelper.CanDriveStraight(turn, runUp) ? turn : runUp, In, CornerReachDistance);
    }

    // Where the car steers for: the corner, or on the last stretch into a bay a point a little ahead on its middle line.
    private Vector3 AimFor(Vector3 corner, bool lastLeg)
    {
        if (!_followsBayLine || !lastLeg)
        {
            return corner;
        }

        Vector3 line = _bayLineTo - _bayLineFrom;
        line.Y = 0f;
        float length = line.Length();
        if (length < 0.1f)
        {
            return corner;
        }

        Vector3 axis = line / length;
        float along = Vector3.Dot(Position - _bayLineFrom, axis);
        if (along < -BayLineCapture)
        {
            return corner;
        }

        return _bayLineFrom + axis * MathF.Min(along + BayLineLookAhead, length);
    }

    // Past the run-up (or nearly there) on the way into a bay.
    private bool IsOnBayStretch()
    {
        Vector3 line = _bayLineTo - _bayLineFrom;
        line.Y = 0f;
        float length = line.Length();
        return length >= 0.1f && Vector3.Dot(Position - _bayLineFrom, line / length) >= -BayLineCapture;
    }
}
