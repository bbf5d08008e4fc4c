/*
 * Checks what each kind of tween does to its target: paths, punches, shakes, jumps, rotations,
 * value tweens, snapping and callbacks that throw. Most tests start a tween with linear easing,
 * play a known time through Play and compare the result with a value worked out by hand. Play
 * steps the headless host in 0.05 s frames, and nothing moves until the host is stepped. The box
 * and the host are made afresh for each test, so poses don't carry over.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public sealed class TweenKindsTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new();
    private readonly Transform _box = new SceneObject("Box").Transform;

    public void Dispose() => _host.Dispose();

    // Plays in 0.05 s frames so that every time the tests name falls on a frame.
    private void Play(float seconds) => _host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);

    /// <summary>
    /// Compares by distance, so the tolerance bounds the combined error of the three axes, not each
    /// one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " got " + actual);

    /// <summary>
    /// At 0.95 s the box has gone 9.5 units and looks at the point 11.5 units along, (1.5, 0, 10).
    /// The offset (1.5, 0.5) has length 1.5811, which gives the forward (0.9487, 0.3162). From 1 s
    /// on, the point ahead lies on the second leg, so the box faces along X.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 5f, 0f, 1f)]
    [InlineData(0.95f, 0f, 9.5f, 0.9486833f, 0.3162278f)]
    [InlineData(1.0f, 0f, 10f, 1f, 0f)]
    [InlineData(1.5f, 5f, 10f, 1f, 0f)]
    [InlineData(2.0f, 10f, 10f, 1f, 0f)]
    [InlineData(3.0f, 10f, 10f, 1f, 0f)]
    public void A_path_passes_its_waypoints_and_faces_a_little_ahead(float seconds, float x, float z, float forwardX, float forwardZ)
    {
        _box.SceneObject.SetParent(new SceneObject("Parent"), keepWorldPlacement: false);
        Vector3[] corners = [Vector3.Zero, new(0f, 0f, 10f), new(10f, 0f, 10f)];

        // 20 units at 10 units per second; face the point 10% of the path (2 units) ahead, along the last
        // segment at the end. The first corner repeats the start, as navigation paths do.
        Tween.Path(_box, corners, 10f).SetSpeedBased().SetEase(Ease.Linear).SetLookAhead(0.1f);
        Play(seconds);

        Near(new Vector3(x, 0f, z), _box.Position);
        Near(new Vector3(forwardX, 0f, forwardZ), _box.Forward);
        // 20 units at 10 per second end at 2 s, so the cases at 2 and 3 s must find no tween left.
        Assert.Equal(seconds < 2f, Tween.IsTweening(_box));
    }

    [Fact]
    public void A_local_path_without_look_ahead_keeps_its_rotation()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        _box.SceneObject.SetParent(parent, keepWorldPlacement: false);
        _box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Vector3[] corners = [new(0f, 2f, 0f), new(0f, 2f, 2f)];

        // Without SetSpeedBased the 1 is a length in seconds. From the local origin the path is 2
        // + 2 units long, so half the time ends exactly on the first corner.
        Tween.LocalPath(_box, corners, 1f).SetEase(Ease.Linear);
        Play(0.5f);

        Near(new Vector3(0f, 2f, 0f), _box.LocalPosition);
        // The parent stands at X = 100, which tells a path in local space from one in world space.
        Near(new Vector3(100f, 2f, 0f), _box.Position);
        // The W of a unit quaternion is the cosine of half the angle, so twice its arc cosine
        // gives back the 1 radian set above.
        Assert.Equal(1f, 2f * MathF.Acos(_box.LocalRotation.W), 3);
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("position")]
    [InlineData("value")]
    public void A_punch_swings_and_ends_exactly_at_the_start(string kind)
    {
        _box.LocalScale = new Vector3(2f);
        _box.LocalPosition = new Vector3(1f, 2f, 3f);
        Vector3 value = new(-1f, 0.5f, 4f);
        // Reads whichever value this case punches, so the rest of the test is the same for the
        // three kinds.
        Vector3 Read() => kind switch { "scale" => _box.LocalScale, "position" => _box.LocalPosition, _ => value };
        Vector3 start = Read();
        var punch = new Vector3(0.5f, 0.5f, 0.5f);
        var handle = kind switch
        {
            "scale" => Tween.PunchScale(_box, punch, 1f, 10f, 1f),
            "position" => Tween.PunchPosition(_box, punch, 1f, 10f, 1f),
            _ => Tween.Punch(() => value, v => value = v, punch, 1f, 10f, 1f),
        };
        handle.SetEase(Ease.Linear);

        // The punch swings through its start, so a single sample could land near zero. The largest
        // distance over the first 0.45 s is kept instead.
        float furthest = 0f;
        for (int i = 0; i < 9; i++)
        {
            _host.Step(Dt / 2f);
            furthest = MathF.Max(furthest, Vector3.Distance(start, Read()));
        }

        Play(1f);
        Assert.True(furthest > 0.2f, "never moved: " + furthest);
        // Compared without a tolerance: the last frame has to put back the start value itself, not
        // something close to it.
        Assert.Equal(start, Read());
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_shake_rotation_moves_and_returns_to_the_start_rotation()
    {
        _box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Quaternion start = _box.LocalRotation;
        Tween.ShakeRotation(_box, 1f, 10f, 5f);
        Play(0.3f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot of
        // 0.99999 is a turn of about half a degree, so the shake must exceed that here and be
        // within it at the end.
        Assert.True(MathF.Abs(Quaternion.Dot(start, _box.LocalRotation)) < 0.99999f);
        Play(0.8f);
        Assert.True(MathF.Abs(Quaternion.Dot(start, _box.LocalRotation)) > 0.99999f);
    }

    /// <summary>
    /// Height follows a parabola, 4 * 2 * t * (1 - t): 1.5 at a quarter of the way, 2 at the middle
    /// and 0 on landing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.5f, 1.5f)]
    [InlineData(0.5f, 5f, 2f)]
    [InlineData(1f, 10f, 0f)]
    public void A_jump_arcs_up_by_its_power_and_lands_on_the_target(float seconds, float x, float y)
    {
        Tween.Jump(_box, new Vector3(10f, 0f, 0f), 2f, 1, 1f).SetEase(Ease.Linear);
        Play(seconds);
        Near(new Vector3(x, y, 0f), _box.Position);
    }

    [Fact]
    public void Rotate_by_keeps_whole_turns_and_rotate_to_takes_the_short_way()
    {
        var spinner = new SceneObject("Spinner").Transform;
        Tween.RotateBy(spinner, new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear);
        Tween.LocalRotate(_box, new Vector3(0f, 0f, 30f), 1f).SetEase(Ease.Linear);
        // Set after the tween is made but before its first frame, and still taken as the start.
        // From -30 to 30 the short way passes 0 at half time; the long way would pass 180.
        _box.LocalEulerAngles = new Vector3(0f, 0f, -30f);

        Play(0.5f);
        // A full turn ends in the orientation it began with, so a plain blend between the two end
        // rotations would stand still. Facing backwards at half time shows that the turn is kept.
        Assert.Equal(180f, VectorMath.Angle(Vector3.UnitZ, spinner.Forward), 1);
        Assert.Equal(0f, VectorMath.Angle(Vector3.UnitY, _box.Up), 1);

        Play(0.5f);
        Assert.Equal(0f, VectorMath.Angle(Vector3.UnitZ, spinner.Forward), 1);
        Assert.Equal(30f, _box.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Value_tweens_drive_floats_ints_vectors_and_colours_through_delegates()
    {
        float f = 1f;
        int n = 0;
        Vector3 v = Vector3.Zero;
        Color colour = Color.White;
        Color faded = new(0.2f, 0.4f, 0.6f, 1f);
        Tween.To(() => f, x => f = x, 3f, 1f).SetEase(Ease.Linear);
        Tween.To(() => n, x => n = x, 100, 1f).SetEase(Ease.Linear);
        Tween.To(() => v, x => v = x, new Vector3(2f, 4f, 6f), 1f).SetEase(Ease.Linear).SetRelative();
        Tween.To(() => colour, x => colour = x, Color.Red, 1f).SetEase(Ease.Linear);
        Tween.Fade(() => faded, x => faded = x, 0f, 1f).SetEase(Ease.Linear);

        Play(0.5f);

        Assert.Equal(2f, f, 3);
        // The int has to arrive as a whole number, halfway from 0 to 100.
        Assert.Equal(50, n);
        Near(new Vector3(1f, 2f, 3f), v);
        Assert.Equal(0.5f, colour.G, 3);
        Assert.Equal(1f, colour.R, 3);
        // Only alpha is rounded before comparing, so red, green and blue must come through the
        // fade unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), faded with { A = MathF.Round(faded.A, 3) });
    }

    [Fact]
    public void Snapping_rounds_and_axis_moves_leave_the_other_axes()
    {
        _box.LocalPosition = new Vector3(0f, 7f, 9f);
        Tween.LocalMoveX(_box, -300f, 1f).SetEase(Ease.OutBack).SetSnapping();
        Play(0.3f);
        // A value equal to its own rounding is whole, which the eased X would not normally be at
        // 0.3 s.
        Assert.Equal(MathF.Round(_box.LocalPosition.X), _box.LocalPosition.X);
        Assert.Equal(new Vector2(7f, 9f), new Vector2(_box.LocalPosition.Y, _box.LocalPosition.Z));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        int errors = 0;
        void Capture(LogLevel level, string text) => errors += level == LogLevel.Error ? 1 : 0;
        EngineLog.Logged += Capture;
        // Echo and Logged are static, so both are put back in the finally block; otherwise a
        // failed check would leak them into later tests.
        bool echo = EngineLog.Echo;
        EngineLog.Echo = false;
        try
        {
            int completed = 0;
            Tween.MoveX(_box, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
            Play(1f);
            Assert.Equal(1f, _box.Position.X, 3);
            Assert.Equal(1, completed);
            // 0.5 s in 0.05 s frames is 10 updates, the last frame included, and each one throws.
            // The other half second adds no more, as the tween has ended.
            Assert.Equal(10, errors);
        }
        finally
        {
            EngineLog.Echo = echo;
            EngineLog.Logged -= Capture;
        }
    }
}
