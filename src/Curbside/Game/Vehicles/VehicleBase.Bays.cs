using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;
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

    // A lift's or the repair bay's entry is lined up with from this far out at most, and this far at least.
    private const float MaxLeadIn = 10f;
    private const float MinLeadIn = 2f;

    private bool _followsBayLine;
    private Vector3 _bayLineFrom;
    private Vector3 _bayLineTo;

    // The second leg of a drive into a bay or a lane, kept by the car between the legs (a new drive replaces them).
    private readonly Action _intoBay;
    private readonly Action _alongLane;
    private Vector3 _bayTarget;
    private Vector3 _bayRunUp;
    private Action? _bayCallBack;
    private Vector3 _laneLead;
    private Vector3 _laneStart;
    private Vector3 _laneNext;
    private Action? _laneCallBack;
    private float _laneArriveDistance;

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

        _bayTarget = target;
        _bayRunUp = runUp;
        _bayCallBack = callBack;
        Vector3 offset = Position - target;
        float ahead = Vector3.Dot(offset, outward);
        float across = Vector3.Dot(offset, side);
        bool inFront = ahead > BayMouth && MathF.Abs(across) <= (ahead - BayMouth) * MathF.Tan(BayApproachAngle * VectorMath.Deg2Rad);
        if (inFront)
        {
            IntoBay();
            return;
        }

        // The car comes round to the run-up from farther out, where there is room to turn, so that it heads down the
        // line by the time it gets there.
        Vector3 turn = target + outward * BayTurnPoint;
        SetTargetPosition(NavmeshHelper.CanDriveStraight(turn, runUp) ? turn : runUp, _intoBay, CornerReachDistance);
    }

    // The last leg into the bay: down its middle line from the run-up.
    private void IntoBay()
    {
        Action? callBack = _bayCallBack;
        _bayCallBack = null;
        SetTargetPosition(_bayTarget, callBack, CornerReachDistance);
        _followsBayLine = true;
        _bayLineFrom = _bayRunUp;
        _bayLineTo = _bayTarget;
    }

    /// <summary>
    /// Drives to <paramref name="start"/> (a lift's or the repair bay's entry) and steers down the line on to
    /// <paramref name="next"/> from well before it: from a point up to 10 m out on that line (nearer
    /// where something stands there, a stand or a lot's dividers), so that the car is straight by the time it passes
    /// the posts or the bay's lines.
    /// </summary>
    public void SetTargetIntoLane(Vector3 start, Vector3 next, Action? callBack, float arriveDistance)
    {
        Vector3 along = next - start;
        along.Y = 0f;
        if (along.LengthSquared() <= 0.01f || !EngineHost.HasCurrent)
        {
            SetTargetPosition(start, callBack, arriveDistance);
            return;
        }

        Vector3 axis = Vector3.Normalize(along);
        if (FindLeadIn(start, axis) is { } lead && GroundDistance(Position, start) > GroundDistance(lead, start))
        {
            _laneLead = lead;
            _laneStart = start;
            _laneNext = next;
            _laneCallBack = callBack;
            _laneArriveDistance = arriveDistance;
            SetTargetPosition(lead, _alongLane, CornerReachDistance);
            return;
        }

        if (Vector3.Dot(Position - start, axis) >= 0f || !NavmeshHelper.CanDriveStraight(Position, start))
        {
            // Already past the entry (on the platform), or round something to it: the plain way.
            SetTargetPosition(start, callBack, arriveDistance);
            return;
        }

        SetTargetAlongLine(start - axis * LeadIn, start, next, callBack, arriveDistance);
    }

    // From the lead-in point down the lane's line.
    private void AlongLane()
    {
        Action? callBack = _laneCallBack;
        _laneCallBack = null;
        SetTargetAlongLine(_laneLead, _laneStart, _laneNext, callBack, _laneArriveDistance);
    }

    /// <summary>
    /// Drives to <paramref name="target"/> down the line from <paramref name="from"/> through it on to
    /// <paramref name="next"/>: the car steers for a point a little ahead of it on that line, so it comes onto the line
    /// and runs along it rather than cutting across to the point.
    /// </summary>
    public void SetTargetAlongLine(Vector3 from, Vector3 target, Vector3 next, Action? callBack, float arriveDistance)
    {
        SetTargetPosition(target, callBack, arriveDistance);

        // The point steered for runs on past the line's end, so the car keeps straight on it to the last metre.
        Vector3 line = next - from;
        line.Y = 0f;
        if (line.LengthSquared() > 0.01f)
        {
            _followsBayLine = true;
            _bayLineFrom = from;
            _bayLineTo = next + Vector3.Normalize(line) * BayLineLookAhead;
        }
    }

    // The point the car lines up from before a service's entry: the full lead-in out along the line, or where
    // something stands there (a stand, a lot's dividers) the farthest point short of it from which the car drives
    // straight in. None when even the shortest lead-in is blocked.
    private static Vector3? FindLeadIn(Vector3 start, Vector3 axis)
    {
        for (float d = MaxLeadIn; d >= MinLeadIn; d -= 1f)
        {
            Vector3 lead = start - axis * d;
            if (NavmeshHelper.CanDriveStraight(lead, start))
            {
                return lead;
            }
        }

        return null;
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

    // On the line's stretch the car steers down it as a pursuer of the point a little ahead: the arc through that
    // point from where the car stands, not a lock in proportion to how far off the nose the point lies (which at a
    // few degrees off turns the wheels by next to nothing, so a car that came onto the line at an angle would swing
    // across it and still be crooked at the entry). Off the stretch the car steers for its corner as usual.
    private void SteerDownLine(CarPhysicsController controller, Vector3 aim)
    {
        if (!_followsBayLine || !IsOnBayStretch())
        {
            return;
        }

        Vector3 to = aim - Position;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < 0.1f)
        {
            return;
        }

        // Degrees the aim lies clockwise of the nose: positive steers right.
        float off = VectorMath.WrapDegrees(controller.Yaw - CarPhysicsController.Heading(to) + 180f) - 180f;
        float wheelBase = MathF.Max(controller.WheelBase, 0.1f);
        float lockAngle = MathF.Atan(wheelBase / controller.FullLockRadius);
        if (!(lockAngle > 1e-3f))
        {
            return;
        }

        float steer = MathF.Abs(off) >= 90f
            ? 1f
            : MathF.Atan(2f * wheelBase * MathF.Sin(MathF.Abs(off) * VectorMath.Deg2Rad) / distance) / lockAngle;
        controller.SteeringInput = MathF.CopySign(MathF.Min(steer, 1f), off);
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
