/*
 * Holds the settings of one tween and turns eased progress into a written value. Capture has to
 * run before Apply: it reads the start value, makes relative targets absolute, builds the points
 * of paths and shakes, and turns a speed into a duration. Apply then computes the value for the
 * current kind and writes it through the Transform or a setter delegate. Paths and shakes share
 * _points, which is rented from Service when needed and given back by ReturnPoints. Reset restores
 * the defaults for the next use but leaves the rented arrays in place.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Color = Curbside.Engine.Rendering.Color;

namespace Curbside.Engine.Tweening;

/// <summary>
/// One tween of one value: a transform property, a value behind getter and setter delegates, or nothing at all
/// (a delayed call). Which one is a <see cref="TweenProperty"/> switched on each step, so one pooled class serves
/// every kind. Start values are read when the tween is first reached after its delay.
/// </summary>
internal sealed class PropertyTween : TweenNode
{
    /// <summary>
    /// A Randomness of this much or more makes each shake direction fully random.
    /// </summary>
    private const float ShakeMaxRandomness = 180f;

    internal TweenProperty Property;
    internal Transform? Transform;

    // Vector and scalar kinds keep their value in From/To (scalars in X); rotations in the quaternions.
    internal Vector3 From;
    /// <summary>
    /// The end value, or an offset from the start when Relative. Punches and shakes read it as
    /// strength per axis, and RotateBy as angles to turn.
    /// </summary>
    internal Vector3 To;
    internal Quaternion FromRotation = Quaternion.Identity;
    internal Quaternion ToRotation = Quaternion.Identity;
    internal Color FromColor;
    internal Color ToColor;

    internal bool Relative;
    /// <summary>
    /// Only the alpha of ToColor counts then, and Relative is ignored for the colour.
    /// </summary>
    internal bool FadeOnly;
    internal bool SpeedBased;
    internal bool Snapping;

    /// <summary>Path orientation: below 0 none; otherwise the share of the path ahead to face.</summary>
    internal float LookAhead = -1f;
    internal bool LookUpright;

    internal float JumpPower;
    internal int JumpCount = 1;
    internal float Vibrato = 10f;
    internal float Elasticity = 1f;
    internal float Randomness = 90f;
    internal bool FadeOut = true;

    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<int>? IntGetter;
    internal Action<int>? IntSetter;
    internal Func<Vector3>? VectorGetter;
    internal Action<Vector3>? VectorSetter;
    internal Func<Color>? ColorGetter;
    internal Action<Color>? ColorSetter;

    // Path corners (start first) and cumulative lengths, or shake offsets; kept across pooling to avoid garbage.
    private Vector3[] _points = [];
    private float[] _lengths = [];
    /// <summary>
    /// Entries in use; the arrays can be longer, so loops must stop here and not at their length.
    /// </summary>
    private int _pointCount;
    private float _pathLength;
    /// <summary>
    /// Number of half sine swings in a punch, so 4 means out, back, out, back.
    /// </summary>
    private int _waves;

    /// <summary>
    /// A tween without a Transform, such as one on delegates, relies on the base check alone.
    /// </summary>
    internal override bool IsTargetGone() => (Transform is { } transform && transform.SceneObject.IsDestroyed) || base.IsTargetGone();

    /// <summary>Copies the waypoints after a slot for the start position, which is read when the tween starts.</summary>
    internal void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        EnsurePoints(waypoints.Length + 1);
        waypoints.CopyTo(_points.AsSpan(1));
        // Set after EnsurePoints, which clears the count when it swaps the arrays. Three waypoints
        // give a count of 4.
        _pointCount = waypoints.Length + 1;
    }

    internal override void Reset()
    {
        base.Reset();
        // Comes after base.Reset so that this default is the one that stays.
        Ease = Ease.OutQuad;
        Property = TweenProperty.None;
        Transform = null;
        From = default;
        To = default;
        FromRotation = Quaternion.Identity;
        ToRotation = Quaternion.Identity;
        FromColor = default;
        ToColor = default;
        Relative = false;
        FadeOnly = false;
        SpeedBased = false;
        Snapping = false;
        LookAhead = -1f;
        LookUpright = false;
        JumpPower = 0f;
        JumpCount = 1;
        Vibrato = 10f;
        Elasticity = 1f;
        Randomness = 90f;
        FadeOut = true;
        // Dropping the delegates keeps an idle pooled tween from holding on to whatever they
        // captured.
        FloatGetter = null;
        FloatSetter = null;
        IntGetter = null;
        IntSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        ColorGetter = null;
        ColorSetter = null;
        _pointCount = 0;
        _pathLength = 0f;
        _waves = 0;
    }

    /// <summary>
    /// Reads the start value and, for kinds that travel, the size of the change in amount, which is
    /// used only to turn a speed into a duration. Relative targets are rewritten in place, so
    /// running this twice would add the start twice. Punch and shake kinds leave amount at 0.
    /// </summary>
    protected override void Capture()
    {
        var t = Transform;
        float amount = 0f;
        switch (Property)
        {
            case TweenProperty.Position:
            case TweenProperty.Jump:
                CaptureVector(t!.Position, ref amount);
                break;
            case TweenProperty.LocalPosition:
            case TweenProperty.LocalJump:
                CaptureVector(t!.LocalPosition, ref amount);
                break;
            case TweenProperty.PositionX:
                CaptureScalar(t!.Position.X, ref amount);
                break;
            case TweenProperty.PositionY:
                CaptureScalar(t!.Position.Y, ref amount);
                break;
            case TweenProperty.PositionZ:
                CaptureScalar(t!.Position.Z, ref amount);
                break;
            case TweenProperty.LocalPositionX:
                CaptureScalar(t!.LocalPosition.X, ref amount);
                break;
            case TweenProperty.LocalPositionY:
                CaptureScalar(t!.LocalPosition.Y, ref amount);
                break;
            case TweenProperty.LocalPositionZ:
                CaptureScalar(t!.LocalPosition.Z, ref amount);
                break;
            case TweenProperty.LocalScale:
                CaptureVector(t!.LocalScale, ref amount);
                break;
            case TweenProperty.PunchScale:
                From = t!.LocalScale;
                // The wave count depends on Duration, so Duration must be set before this point.
                _waves = WaveCount();
                break;
            case TweenProperty.PunchPosition:
                From = t!.LocalPosition;
                _waves = WaveCount();
                break;
            case TweenProperty.PunchVector:
                From = VectorGetter!();
                _waves = WaveCount();
                break;
            case TweenProperty.ShakePosition:
                From = t!.LocalPosition;
                BuildShake();
                break;
            case TweenProperty.ShakeRotation:
                FromRotation = t!.LocalRotation;
                BuildShake();
                break;
            case TweenProperty.Rotation:
                CaptureRotation(t!.Rotation, ref amount);
                break;
            case TweenProperty.LocalRotation:
                CaptureRotation(t!.LocalRotation, ref amount);
                break;
            case TweenProperty.RotateBy:
                FromRotation = t!.LocalRotation;
                // Turning by (0, 90, 0) counts as 90 degrees, so a speed of 45 gives 2 seconds.
                amount = To.Length();
                break;
            case TweenProperty.Path:
                CapturePath(t!.Position, ref amount);
                break;
            case TweenProperty.LocalPath:
                CapturePath(t!.LocalPosition, ref amount);
                break;
            case TweenProperty.Float:
                CaptureScalar(FloatGetter!(), ref amount);
                break;
            case TweenProperty.Int:
                CaptureScalar(IntGetter!(), ref amount);
                break;
            case TweenProperty.Vector:
                CaptureVector(VectorGetter!(), ref amount);
                break;
            case TweenProperty.Color:
                FromColor = ColorGetter!();
                if (FadeOnly)
                {
                    // Takes red, green and blue from the start, so only the alpha changes during
                    // the tween.
                    ToColor = FromColor.WithAlpha(ToColor.A);
                }
                else if (Relative)
                {
                    ToColor = new Color(FromColor.R + ToColor.R, FromColor.G + ToColor.G, FromColor.B + ToColor.B, FromColor.A + ToColor.A);
                }

                amount = new Vector4(ToColor.R - FromColor.R, ToColor.G - FromColor.G, ToColor.B - FromColor.B, ToColor.A - FromColor.A).Length();
                break;
        }

        // An amount of 10 at a speed of 2 becomes 5 seconds. A speed of 0 or less gives a duration
        // of 0 and avoids the division.
        if (SpeedBased)
        {
            // Until now Duration held the speed in units (or degrees) per second.
            Duration = Duration > 0f ? amount / Duration : 0f;
        }
    }

    protected override void ShowStart() => Apply(0d, 0, fire: false);

    /// <summary>
    /// Adding increment to the progress carries the change on past the target: from 0 to 10, eased
    /// 0.5 with increment 2 gives 25. Punches, shakes, jumps, paths and the two Slerp rotations use
    /// e alone, so increment has no effect on them.
    /// </summary>
    protected override void Apply(double eased, int increment, bool fire)
    {
        float e = (float)eased;
        float f = e + increment;
        var t = Transform;
        switch (Property)
        {
            case TweenProperty.None:
                break;
            case TweenProperty.Position:
                t!.Position = Snap(Vector3.Lerp(From, To, f));
                break;
            case TweenProperty.LocalPosition:
                t!.LocalPosition = Snap(Vector3.Lerp(From, To, f));
                break;
            case TweenProperty.PositionX:
                // Reads the position afresh and replaces one axis, so tweens on the other axes can
                // run on the same transform.
                t!.Position = t.Position with { X = Scalar(f) };
                break;
            case TweenProperty.PositionY:
                t!.Position = t.Position with { Y = Scalar(f) };
                break;
            case TweenProperty.PositionZ:
                t!.Position = t.Position with { Z = Scalar(f) };
                break;
            case TweenProperty.LocalPositionX:
                t!.LocalPosition = t.LocalPosition with { X = Scalar(f) };
                break;
            case TweenProperty.LocalPositionY:
                t!.LocalPosition = t.LocalPosition with { Y = Scalar(f) };
                break;
            case TweenProperty.LocalPositionZ:
                t!.LocalPosition = t.LocalPosition with { Z = Scalar(f) };
                break;
            case TweenProperty.LocalScale:
                t!.LocalScale = Snap(Vector3.Lerp(From, To, f));
                break;
            case TweenProperty.PunchScale:
                t!.LocalScale = From + Punch(e);
                break;
            case TweenProperty.PunchPosition:
                t!.LocalPosition = From + Punch(e);
                break;
            case TweenProperty.PunchVector:
                VectorSetter!(From + Punch(e));
                break;
            case TweenProperty.ShakePosition:
                t!.LocalPosition = From + Shake(e);
                break;
            case TweenProperty.ShakeRotation:
                // Multiplied on the right, so the shake turns about the axes of the starting
                // rotation.
                t!.LocalRotation = FromRotation * VectorMath.FromEuler(Shake(e));
                break;
            case TweenProperty.Rotation:
                // Slerp takes the shorter way round, so a turn of more than 180 degrees needs
                // RotateBy.
                t!.Rotation = Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenProperty.LocalRotation:
                t!.LocalRotation = Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenProperty.RotateBy:
                // Scaling the angles before making the quaternion keeps full turns: (0, 360, 0) at
                // 0.5 is half a turn, while a blend between the two equal end rotations wouldn't
                // move.
                t!.LocalRotation = FromRotation * VectorMath.FromEuler(To * f);
                break;
            case TweenProperty.Jump:
                t!.Position = Snap(JumpPoint(e));
                break;
            case TweenProperty.LocalJump:
                t!.LocalPosition = Snap(JumpPoint(e));
                break;
            case TweenProperty.Path:
                ApplyPath(t!, e, local: false);
                break;
            case TweenProperty.LocalPath:
                ApplyPath(t!, e, local: true);
                break;
            case TweenProperty.Float:
                FloatSetter!(Scalar(f));
                break;
            case TweenProperty.Int:
                // Halves round away from zero, so 2.5 is written as 3.
                IntSetter!((int)MathF.Round(From.X + (To.X - From.X) * f, MidpointRounding.AwayFromZero));
                break;
            case TweenProperty.Vector:
                VectorSetter!(Snap(Vector3.Lerp(From, To, f)));
                break;
            case TweenProperty.Color:
                ColorSetter!(new Color(
                    FromColor.R + (ToColor.R - FromColor.R) * f,
                    FromColor.G + (ToColor.G - FromColor.G) * f,
                    FromColor.B + (ToColor.B - FromColor.B) * f,
                    FromColor.A + (ToColor.A - FromColor.A) * f));
                break;
        }
    }

    private void CaptureVector(Vector3 start, ref float amount)
    {
        From = start;
        if (Relative)
        {
            // Done before measuring, so amount is the real distance. Start 2 with offset 3 gives
            // target 5 and amount 3.
            To += start;
        }

        amount = Vector3.Distance(From, To);
    }

    private void CaptureScalar(float start, ref float amount)
    {
        From.X = start;
        if (Relative)
        {
            To.X += start;
        }

        amount = MathF.Abs(To.X - From.X);
    }

    private void CaptureRotation(Quaternion start, ref float amount)
    {
        FromRotation = start;
        if (Relative)
        {
            // The relative turn is applied about the axes of the starting rotation.
            ToRotation = start * ToRotation;
        }

        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 stops rounding from pushing Acos into NaN. A quarter turn has a dot of about 0.707,
        // which gives 90 degrees.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(FromRotation, ToRotation)), 1f);
        amount = 2f * MathF.Acos(dot) * VectorMath.Rad2Deg;
    }

    private void CapturePath(Vector3 start, ref float amount)
    {
        // Without waypoints the path is the start point alone, with length 0, so the tween stays
        // where it is.
        if (_pointCount == 0)
        {
            EnsurePoints(1);
            _pointCount = 1;
        }

        _points[0] = start;
        if (Relative)
        {
            for (int i = 1; i < _pointCount; i++)
            {
                // Each waypoint is an offset from the start, not from the waypoint before it.
                _points[i] += start;
            }
        }

        if (_lengths.Length < _pointCount)
        {
            _lengths = new float[_points.Length];
        }

        // Running totals from the start: corners (0,0,0), (3,0,0) and (3,4,0) give 0, 3 and 7.
        _lengths[0] = 0f;
        for (int i = 1; i < _pointCount; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }

        _pathLength = _lengths[_pointCount - 1];
        amount = _pathLength;
    }

    private float Scalar(float f)
    {
        float value = From.X + (To.X - From.X) * f;
        // This rounds halves to the nearest even number, so 2.5 becomes 2, unlike the Int kind.
        return Snapping ? MathF.Round(value) : value;
    }

    private Vector3 Snap(Vector3 v) =>
        Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    // Vibrato counts swings per second; a punch swings at least out and back once.
    private int WaveCount() => Math.Max(2, (int)(Math.Max(0f, Vibrato) * Duration));

    /// <summary>Swings toward the punch and back, each swing smaller, the back swings scaled by the elasticity.</summary>
    private Vector3 Punch(float e)
    {
        // Both ends, progress past them and NaN give no offset, so the value rests exactly on
        // From.
        if (!(e > 0f) || e >= 1f)
        {
            return Vector3.Zero;
        }

        // With 4 waves, e = 0.125 is the first peak at 0.875 of To, and e = 0.375 the first back
        // swing at 0.625 of To times the elasticity.
        float wave = MathF.Sin(MathF.PI * _waves * e);
        if (wave < 0f)
        {
            // An elasticity of 0 removes the back swings; values above 1 count as 1.
            wave *= Math.Clamp(Elasticity, 0f, 1f);
        }

        return To * (wave * (1f - e));
    }

    /// <summary>
    /// Fills _points with one offset per swing, which Shake later joins with straight lines. All
    /// random draws happen here, so the motion is fixed once the tween has started.
    /// </summary>
    private void BuildShake()
    {
        int segments = WaveCount();
        EnsurePoints(segments + 1);
        _pointCount = segments + 1;
        var random = Service.Random;
        // The default of 90 gives 0.5, halfway between swinging straight back and a random
        // direction.
        float turn = Math.Clamp(Randomness, 0f, ShakeMaxRandomness) / ShakeMaxRandomness;
        Vector3 previous = RandomDirection(random);
        // Zero at both ends makes the shake leave from and return to the starting value.
        _points[0] = Vector3.Zero;
        _points[segments] = Vector3.Zero;
        for (int i = 1; i < segments; i++)
        {
            // Each shake mostly swings back against the last one; randomness turns it away from that.
            Vector3 direction = VectorMath.Normalized(Vector3.Lerp(-previous, RandomDirection(random), turn));
            // Two opposite directions can cancel out in the blend; swinging straight back keeps
            // this step from vanishing.
            if (direction == Vector3.Zero)
            {
                direction = -previous;
            }

            previous = direction;
            // With 4 segments the inner points get 0.75, 0.5 and 0.25 of the strength.
            float fade = FadeOut ? 1f - (float)i / segments : 1f;
            // Multiplied per axis, so a zero in To keeps that axis still.
            _points[i] = direction * To * fade;
        }
    }

    private Vector3 Shake(float e)
    {
        int segments = _pointCount - 1;
        if (segments < 1)
        {
            return Vector3.Zero;
        }

        // With 4 segments, e = 0.6 gives s = 2.4: segment 2, 0.4 of the way along. At e = 1 the
        // index is held at the last segment, so i + 1 stays inside the points in use.
        float s = Math.Clamp(e, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        return Vector3.Lerp(_points[i], _points[i + 1], s - i);
    }

    /// <summary>
    /// Draws from a cube and keeps only points inside the unit ball, since the cube's corners would
    /// favour diagonals. Very short vectors are rejected because dividing by their length is
    /// unreliable. The attempt limit bounds the loop, with straight up as the fallback.
    /// </summary>
    private static Vector3 RandomDirection(Random random)
    {
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            float length = v.Length();
            if (length > 0.01f && length <= 1f)
            {
                return v / length;
            }
        }

        return Vector3.UnitY;
    }

    /// <summary>
    /// Adds one parabola per jump to the straight line from From to To. With 2 jumps, e = 0.25
    /// gives arc 0.5 and the full JumpPower. At e = 1 arc is 0, so the last jump lands on To.
    /// </summary>
    private Vector3 JumpPoint(float e)
    {
        Vector3 point = Vector3.Lerp(From, To, e);
        int count = Math.Max(1, JumpCount);
        float u = Math.Clamp(e, 0f, 1f) * count;
        float arc = u - MathF.Floor(u);
        point.Y += JumpPower * 4f * arc * (1f - arc);
        return point;
    }

    /// <summary>
    /// Moves by distance and not by corner, so long and short segments are crossed at the same
    /// pace. Progress is clamped, so easing that overshoots stops at the ends of the path.
    /// </summary>
    private void ApplyPath(Transform t, float e, bool local)
    {
        float distance = Math.Clamp(e, 0f, 1f) * _pathLength;
        Vector3 position = PointAt(distance);
        if (local)
        {
            t.LocalPosition = position;
        }
        else
        {
            t.Position = position;
        }

        if (LookAhead < 0f)
        {
            return;
        }

        // On a path 20 long, a LookAhead of 0.1 faces the point 2 units further on, held at the
        // end of the path.
        float ahead = MathF.Min(distance + LookAhead * _pathLength, _pathLength);
        Vector3 direction = PointAt(ahead) - position;
        // At the end of the path, or with a LookAhead of 0, the point ahead is the current one and
        // gives no direction.
        if (direction.LengthSquared() < VectorMath.Epsilon * VectorMath.Epsilon)
        {
            direction = SegmentDirection(distance);
        }

        if (LookUpright)
        {
            direction.Y = 0f;
        }

        // A vertical stretch has no direction left once flattened; the rotation then stays as it
        // was.
        if (VectorMath.Normalized(direction) == Vector3.Zero)
        {
            return;
        }

        Quaternion facing = VectorMath.LookRotation(direction);
        if (local)
        {
            t.LocalRotation = facing;
        }
        else
        {
            t.Rotation = facing;
        }
    }

    /// <summary>
    /// The strict comparison gives a distance right on a corner to the next segment: with totals 0,
    /// 3 and 7, distance 3 is in segment 1. It also steps over zero-length segments, and the full
    /// length falls through to the last one.
    /// </summary>
    private int SegmentAt(float distance)
    {
        int last = _pointCount - 2;
        for (int i = 0; i < last; i++)
        {
            if (distance < _lengths[i + 1])
            {
                return i;
            }
        }

        return Math.Max(0, last);
    }

    private Vector3 PointAt(float distance)
    {
        if (_pointCount < 2)
        {
            return _points[0];
        }

        int i = SegmentAt(distance);
        float length = _lengths[i + 1] - _lengths[i];
        // With totals 0, 3 and 7, distance 5 is (5 - 3) / 4 = 0.5 along segment 1. A segment too
        // short to divide by goes straight to its end point.
        float f = length > VectorMath.Epsilon ? Math.Clamp((distance - _lengths[i]) / length, 0f, 1f) : 1f;
        return Vector3.Lerp(_points[i], _points[i + 1], f);
    }

    // Direction of the segment under the distance, skipping zero-length ones (a corner repeated at the start).
    private Vector3 SegmentDirection(float distance)
    {
        if (_pointCount < 2)
        {
            return Vector3.Zero;
        }

        int start = SegmentAt(distance);
        for (int i = start; i < _pointCount - 1; i++)
        {
            Vector3 d = _points[i + 1] - _points[i];
            if (d.LengthSquared() > VectorMath.Epsilon * VectorMath.Epsilon)
            {
                return d;
            }
        }

        // Nothing usable lies ahead when the last corners repeat, so the nearest earlier segment
        // decides.
        for (int i = start - 1; i >= 0; i--)
        {
            Vector3 d = _points[i + 1] - _points[i];
            if (d.LengthSquared() > VectorMath.Epsilon * VectorMath.Epsilon)
            {
                return d;
            }
        }

        return Vector3.Zero;
    }

    // Point storage comes from the service's spares and goes back when the tween does, so only the path, punch and
    // shake tweens running at once hold any.
    private void EnsurePoints(int count)
    {
        // Larger arrays are reused as they are. A swap loses the old points and sets the count to
        // 0, so callers must fill the points and set the count afterwards.
        if (_points.Length < count)
        {
            ReturnPoints();
            Service.RentPoints(count, out _points, out _lengths);
        }
    }

    internal void ReturnPoints()
    {
        if (_points.Length > 0)
        {
            Service.ReturnPoints(_points, _lengths);
            // Letting go of the arrays keeps this tween from writing into storage that may be
            // rented again, and makes a second call return nothing.
            _points = [];
            _lengths = [];
        }

        _pointCount = 0;
    }
}
