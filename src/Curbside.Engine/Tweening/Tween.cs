using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Color = Curbside.Engine.Rendering.Color;

namespace Curbside.Engine.Tweening;

/// <summary>
/// Makes tweens on the running host. Every tween starts on the next frame, in scaled time, with ease OutQuad,
/// reading its start values when it starts; transform tweens target their transform, so
/// <see cref="Kill(object, bool)"/> with the transform stops them. Tweens run on inactive objects; a tween whose
/// object was destroyed ends silently. Bad input (a missing transform or delegate) logs a warning and yields an
/// inactive handle; a negative or NaN duration counts as 0.
/// </summary>
public static class Tween
{
    private static TweenService Service => EngineHost.Current.GetService<TweenService>();

    /// <summary>The running host's tween service.</summary>
    public static TweenService Current => Service;

    /// <summary>Sizes the running host's pools up front (see <see cref="TweenService.SetCapacity"/>); they still grow as needed.</summary>
    public static void SetCapacity(int tweens, int sequences) => Service.SetCapacity(tweens, sequences);

    public static TweenHandle Move(Transform transform, Vector3 target, float duration) =>
        Vector(TweenProperty.Position, transform, target, duration);

    public static TweenHandle LocalMove(Transform transform, Vector3 target, float duration) =>
        Vector(TweenProperty.LocalPosition, transform, target, duration);

    public static TweenHandle MoveX(Transform transform, float x, float duration) => Scalar(TweenProperty.PositionX, transform, x, duration);

    public static TweenHandle MoveY(Transform transform, float y, float duration) => Scalar(TweenProperty.PositionY, transform, y, duration);

    public static TweenHandle MoveZ(Transform transform, float z, float duration) => Scalar(TweenProperty.PositionZ, transform, z, duration);

    public static TweenHandle LocalMoveX(Transform transform, float x, float duration) =>
        Scalar(TweenProperty.LocalPositionX, transform, x, duration);

    public static TweenHandle LocalMoveY(Transform transform, float y, float duration) =>
        Scalar(TweenProperty.LocalPositionY, transform, y, duration);

    public static TweenHandle LocalMoveZ(Transform transform, float z, float duration) =>
        Scalar(TweenProperty.LocalPositionZ, transform, z, duration);

    /// <summary>Tweens the local scale.</summary>
    public static TweenHandle Scale(Transform transform, Vector3 target, float duration) =>
        Vector(TweenProperty.LocalScale, transform, target, duration);

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static TweenHandle Scale(Transform transform, float target, float duration) =>
        Vector(TweenProperty.LocalScale, transform, new Vector3(target), duration);

    /// <summary>
    /// Shakes the local scale toward <paramref name="punch"/> and back, <paramref name="vibrato"/> swings per second,
    /// each smaller, ending exactly at the start scale. <paramref name="elasticity"/> (0..1) sizes the back swings.
    /// </summary>
    public static TweenHandle PunchScale(Transform transform, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f) =>
        PunchOn(TweenProperty.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>Like <see cref="PunchScale"/>, on the local position.</summary>
    public static TweenHandle PunchPosition(Transform transform, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f) =>
        PunchOn(TweenProperty.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>A punch of any vector behind a getter and setter (a text character's offset, a UI element's size).</summary>
    public static TweenHandle Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, float vibrato = 10f, float elasticity = 1f)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.PunchVector, null, duration) is not { } tween)
        {
            return default;
        }

        tween.VectorGetter = getter;
        tween.VectorSetter = setter;
        tween.To = punch;
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return new TweenHandle(tween);
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> shakes per
    /// second, ending at the start. <paramref name="randomness"/> (0..180 degrees) turns each shake away from
    /// straight back; <paramref name="fadeOut"/> shrinks them toward the end.
    /// </summary>
    public static TweenHandle ShakePosition(Transform transform, float duration, Vector3 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut);

    public static TweenHandle ShakePosition(Transform transform, float duration, float strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.ShakePosition, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis; see <see cref="ShakePosition(Transform, float, Vector3, float, float, bool)"/>.</summary>
    public static TweenHandle ShakeRotation(Transform transform, float duration, Vector3 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut);

    public static TweenHandle ShakeRotation(Transform transform, float duration, float strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.ShakeRotation, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Turns the world rotation to Euler angles (degrees) the short way.</summary>
    public static TweenHandle Rotate(Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenProperty.Rotation, transform, VectorMath.FromEuler(eulerDegrees), duration);

    public static TweenHandle Rotate(Transform transform, Quaternion target, float duration) =>
        Rotation(TweenProperty.Rotation, transform, target, duration);

    public static TweenHandle LocalRotate(Transform transform, Vector3 eulerDegrees, float duration) =>
        Rotation(TweenProperty.LocalRotation, transform, VectorMath.FromEuler(eulerDegrees), duration);

    public static TweenHandle LocalRotate(Transform transform, Quaternion target, float duration) =>
        Rotation(TweenProperty.LocalRotation, transform, target, duration);

    /// <summary>Turns by Euler angles (degrees) about the object's own axes; whole turns (360) are kept.</summary>
    public static TweenHandle RotateBy(Transform transform, Vector3 eulerDegrees, float duration) =>
        Vector(TweenProperty.RotateBy, transform, eulerDegrees, duration);

    /// <summary>Moves to <paramref name="target"/> in <paramref name="count"/> hops rising <paramref name="power"/> units.</summary>
    public static TweenHandle Jump(Transform transform, Vector3 target, float power, int count, float duration) =>
        JumpTo(TweenProperty.Jump, transform, target, power, count, duration);

    public static TweenHandle LocalJump(Transform transform, Vector3 target, float power, int count, float duration) =>
        JumpTo(TweenProperty.LocalJump, transform, target, power, count, duration);

    /// <summary>
    /// Moves from the position at the start through the waypoints in straight segments at an even pace. Use
    /// <see cref="TweenHandle.SetSpeedBased"/> for a speed and <see cref="TweenHandle.SetLookAhead"/> to face along it.
    /// </summary>
    public static TweenHandle Path(Transform transform, ReadOnlySpan<Vector3> waypoints, float duration) =>
        PathThrough(TweenProperty.Path, transform, waypoints, duration);

    public static TweenHandle LocalPath(Transform transform, ReadOnlySpan<Vector3> waypoints, float duration) =>
        PathThrough(TweenProperty.LocalPath, transform, waypoints, duration);

    /// <summary>Tweens any float through a getter (read at the start) and a setter (called every step).</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.Float, null, duration) is not { } tween)
        {
            return default;
        }

        tween.FloatGetter = getter;
        tween.FloatSetter = setter;
        tween.To.X = end;
        return new TweenHandle(tween);
    }

    /// <summary>Tweens a whole number; the setter receives the rounded value.</summary>
    public static TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.Int, null, duration) is not { } tween)
        {
            return default;
        }

        tween.IntGetter = getter;
        tween.IntSetter = setter;
        tween.To.X = end;
        return new TweenHandle(tween);
    }

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.Vector, null, duration) is not { } tween)
        {
            return default;
        }

        tween.VectorGetter = getter;
        tween.VectorSetter = setter;
        tween.To = end;
        return new TweenHandle(tween);
    }

    /// <summary>Tweens a colour of anything (a renderer, an image) through its getter and setter.</summary>
    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.Color, null, duration) is not { } tween)
        {
            return default;
        }

        tween.ColorGetter = getter;
        tween.ColorSetter = setter;
        tween.ToColor = end;
        return new TweenHandle(tween);
    }

    /// <summary>Tweens only the alpha of a colour; the other components stay as they are at the start.</summary>
    public static TweenHandle Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        if (!CheckDelegates(getter, setter) || Rent(TweenProperty.Color, null, duration) is not { } tween)
        {
            return default;
        }

        tween.ColorGetter = getter;
        tween.ColorSetter = setter;
        tween.ToColor = new Color(float.NaN, float.NaN, float.NaN, alpha);
        tween.FadeOnly = true;
        return new TweenHandle(tween);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled unless set real-time).</summary>
    public static TweenHandle Delay(float seconds, Action? action)
    {
        if (Rent(TweenProperty.None, null, seconds) is not { } tween)
        {
            return default;
        }

        tween.CompleteCallback = action;
        return new TweenHandle(tween);
    }

    /// <summary>A new, empty sequence; it starts on the next frame.</summary>
    public static SequenceHandle Sequence() => new(Service.RentSequence());

    /// <summary>Ends every tween with this target (nested ones too); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Service.Kill(target, complete);

    public static int KillAll(bool complete = false) => Service.KillAll(complete);

    public static bool IsTweening(object target) => Service.IsTweening(target);

    private static PropertyTween? Rent(TweenProperty property, Transform? transform, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            EngineLog.Warning("Tween duration " + duration + " is not valid; 0 is used.");
            duration = 0f;
        }

        var tween = Service.RentTween(property);
        tween.Transform = transform;
        tween.Target = transform;
        tween.Duration = duration;
        return tween;
    }

    private static PropertyTween? RentOn(TweenProperty property, Transform? transform, float duration)
    {
        if (transform is null)
        {
            EngineLog.Warning("Tween on a missing transform was not made.");
            return null;
        }

        return Rent(property, transform, duration);
    }

    private static bool CheckDelegates(object? getter, object? setter)
    {
        if (getter is null || setter is null)
        {
            EngineLog.Warning("Value tween without a getter or setter was not made.");
            return false;
        }

        return true;
    }

    private static TweenHandle Vector(TweenProperty property, Transform transform, Vector3 target, float duration)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.To = target;
        return new TweenHandle(tween);
    }

    private static TweenHandle Scalar(TweenProperty property, Transform transform, float target, float duration)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.To.X = target;
        return new TweenHandle(tween);
    }

    private static TweenHandle Rotation(TweenProperty property, Transform transform, Quaternion target, float duration)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.ToRotation = Quaternion.Normalize(target);
        return new TweenHandle(tween);
    }

    private static TweenHandle PunchOn(TweenProperty property, Transform transform, Vector3 punch, float duration, float vibrato, float elasticity)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.To = punch;
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return new TweenHandle(tween);
    }

    private static TweenHandle Shake(TweenProperty property, Transform transform, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.To = strength;
        tween.Vibrato = vibrato;
        tween.Randomness = randomness;
        tween.FadeOut = fadeOut;
        return new TweenHandle(tween);
    }

    private static TweenHandle JumpTo(TweenProperty property, Transform transform, Vector3 target, float power, int count, float duration)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.To = target;
        tween.JumpPower = power;
        tween.JumpCount = Math.Max(1, count);
        return new TweenHandle(tween);
    }

    private static TweenHandle PathThrough(TweenProperty property, Transform transform, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        if (RentOn(property, transform, duration) is not { } tween)
        {
            return default;
        }

        tween.SetWaypoints(waypoints);
        return new TweenHandle(tween);
    }
}
