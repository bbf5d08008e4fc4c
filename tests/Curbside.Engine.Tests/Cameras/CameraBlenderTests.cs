/*
 * Checks how CameraBlender picks a live VirtualCamera and moves the main camera to its view. The
 * constructor puts a Camera and the blender on one object, and the tests read the resulting view
 * from that camera. Virtual cameras are never handed to the blender: they are created in the scene
 * and take effect on the next host step, so a step comes before the live camera is read. Where
 * blend progress matters, the tests pass frames of 0.1 s to get round numbers.
 */
using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Tests.Cameras;

public sealed class CameraBlenderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CameraBlender _blender;
    private readonly Camera _camera;

    public CameraBlenderTests()
    {
        var main = new SceneObject("Main Camera");
        _camera = main.AddComponent<Camera>();
        _blender = main.AddComponent<CameraBlender>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a virtual camera on its own object. The active state is applied last, after the
    /// component has been added and given its priority. With equal priorities, the order of the
    /// calls decides which camera wins.
    /// </summary>
    private static VirtualCamera Virtual(string name, int priority, Vector3 position, bool active = true)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        var camera = sceneObject.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        sceneObject.SetActive(active);
        return camera;
    }

    [Fact]
    public void The_highest_priority_wins_and_ties_go_to_the_most_recently_enabled()
    {
        var low = Virtual("Low", 5, new Vector3(1, 0, 0));
        var a = Virtual("A", 10, new Vector3(2, 0, 0));
        var b = Virtual("B", 10, new Vector3(3, 0, 0));
        _host.Step();
        // A and B tie at 10 and both beat Low at 5; B was enabled last.
        Assert.Same(b, _blender.LiveCamera);

        // Re-enabling A makes it the most recent of the tied pair.
        a.Enabled = false;
        a.Enabled = true;
        _host.Step();
        Assert.Same(a, _blender.LiveCamera);

        // Takes the tied pair out in two ways, by deactivating the object and by destroying the
        // component; both must leave Low as the winner.
        a.SceneObject.SetActive(false);
        b.Destroy();
        _host.Step();
        Assert.Same(low, _blender.LiveCamera);

        // Negative priorities are valid and simply rank lower, so Late at 0 beats Low at -1.
        low.Priority = -1;
        var late = Virtual("Late", 0, Vector3.Zero);
        _host.Step();
        Assert.Same(late, _blender.LiveCamera);
    }

    [Fact]
    public void The_first_camera_cuts_and_a_switch_blends_over_the_default_duration()
    {
        // A linear second over 10 units moves the camera 1 unit per 0.1 s frame, so each position
        // can be worked out by hand.
        _blender.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Virtual("Default", 10, new Vector3(0, 10, 0));
        _host.Step(0.1f);
        // There is no earlier view to blend from, so the first camera is taken over at once.
        Assert.False(_blender.IsBlending);
        Assert.Equal(new Vector3(0, 10, 0), _camera.Transform.Position);

        var cinematic = Virtual("Cinematic", 20, new Vector3(10, 10, 0));
        _host.Step(0.1f);
        Assert.Same(cinematic, _blender.LiveCamera);
        Assert.True(_blender.IsBlending);
        Assert.Equal(1f, _blender.ActiveBlendDuration);
        // The step that notices the switch starts the blend at weight 0, so the camera has not
        // moved yet.
        Assert.Equal(0f, _camera.Transform.Position.X, 3);

        _host.StepFrames(5, 0.1f);
        Assert.True(_blender.IsBlending);
        Assert.Equal(5f, _camera.Transform.Position.X, 3);

        // Nine frames after the start the blend is at 0.9 and still running; the tenth completes
        // it.
        _host.StepFrames(4, 0.1f);
        Assert.True(_blender.IsBlending);
        _host.Step(0.1f);
        Assert.False(_blender.IsBlending);
        Assert.Equal(0f, _blender.ActiveBlendDuration);
        Assert.Equal(10f, _camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Blends_run_in_real_time_while_the_time_scale_is_zero()
    {
        Virtual("Default", 10, Vector3.Zero);
        _host.Step();
        // Scaled time now stands still, so the blend can end only if it runs on unscaled time.
        GameTime.TimeScale = 0f;
        Virtual("Cinematic", 20, new Vector3(10, 0, 0));
        // Both conditions are needed: IsBlending is also false before the switch, while Default is
        // still live.
        Assert.True(_host.StepUntil(() => _blender.LiveCamera?.Name == "Cinematic" && !_blender.IsBlending, maxSeconds: 3f));
        Assert.Equal(10f, _camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Switching_back_mid_blend_starts_from_the_view_on_screen()
    {
        _blender.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 1f);
        Virtual("Default", 10, Vector3.Zero);
        _host.Step(0.1f);
        var cinematic = Virtual("Cinematic", 20, new Vector3(10, 0, 0));
        // The first frame only starts the blend; the other five bring it to half way, X = 5.
        _host.StepFrames(6, 0.1f);
        Assert.Equal(5f, _camera.Transform.Position.X, 3);

        cinematic.Enabled = false;
        _host.Step(0.1f);
        Assert.True(_blender.IsBlending);
        // The new blend starts from the mixed view at X = 5; starting from Cinematic's own
        // position would make the picture jump to 10.
        Assert.Equal(5f, _camera.Transform.Position.X, 3);
        _host.StepFrames(5, 0.1f);
        // The way back takes the full second again, so five frames cover half of the distance from
        // 5 to 0.
        Assert.Equal(2.5f, _camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// A to B also matches the wildcard pair from A, but the exact entry wins with 0.5. B to A and
    /// C to A match the entry for any camera to A, A to C the one from A to any, and C to D matches
    /// nothing and gets the default of 1.
    /// </summary>
    [Theory]
    [InlineData("A", "B", 0.5f)]
    [InlineData("B", "A", 3f)]
    [InlineData("C", "A", 3f)]
    [InlineData("A", "C", 2f)]
    [InlineData("C", "D", 1f)]
    public void Custom_blends_match_exact_pairs_before_wildcards(string from, string to, float expected)
    {
        _blender.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1f);
        _blender.SetCustomBlend("A", "*", new CameraBlend(CameraBlendStyle.Linear, 2f));
        _blender.SetCustomBlend("*", "A", new CameraBlend(CameraBlendStyle.Linear, 3f));
        _blender.SetCustomBlend("A", "B", new CameraBlend(CameraBlendStyle.Linear, 0.5f));
        // GetBlend gets the cameras as arguments and looks only at the pair, so they can stay
        // inactive and no step is needed.
        var fromCamera = Virtual(from, 0, Vector3.Zero, active: false);
        var toCamera = Virtual(to, 0, Vector3.Zero, active: false);

        Assert.Equal(expected, _blender.GetBlend(fromCamera, toCamera).Duration);
    }

    [Fact]
    public void A_cut_switches_at_once_and_raises_the_activation_event()
    {
        var first = Virtual("First", 10, Vector3.Zero);
        _host.Step();
        _blender.SetCustomBlend("First", "Second", CameraBlend.Cut);
        var events = new List<(string, string?)>();
        // Subscribed once First is already live, so the list must hold just the switch to Second.
        _blender.CameraActivated += (incoming, outgoing) => events.Add((incoming.Name, outgoing?.Name));

        var second = Virtual("Second", 20, new Vector3(0, 0, 7));
        _host.Step();
        Assert.False(_blender.IsBlending);
        Assert.Equal(7f, _camera.Transform.Position.Z, 3);
        Assert.Equal([("Second", "First")], events);
        Assert.True(_blender.IsCameraLive(second));
        Assert.False(_blender.IsCameraLive(first));
    }

    [Fact]
    public void Follow_and_look_at_targets_place_the_camera()
    {
        var target = new SceneObject("Player");
        target.Transform.Position = new Vector3(4, 0, -2);
        var camera = Virtual("Follow", 10, Vector3.Zero);
        camera.Follow = target.Transform;
        camera.LookAt = target.Transform;
        camera.FollowOffset = new Vector3(0, 10, 10);
        camera.FieldOfView = 40f;
        _host.Step();

        // The target's position plus the offset: (4, 0, -2) + (0, 10, 10).
        Assert.Equal(new Vector3(4, 10, 8), _camera.Transform.Position);
        var toTarget = Vector3.Normalize(target.Transform.Position - _camera.Transform.Position);
        // The dot product of two unit vectors is 1 when they point the same way, so this bound
        // allows only a tiny angle.
        Assert.True(Vector3.Dot(toTarget, _camera.Transform.Forward) > 0.9999f);
        Assert.Equal(40f, _camera.FieldOfView);

        // FollowDamping is not set in this test, and one step carries the camera the whole way
        // from 4 to 5.
        target.Transform.Position += new Vector3(1, 0, 0);
        _host.Step();
        Assert.Equal(5f, _camera.Transform.Position.X, 4);
    }

    [Fact]
    public void Follow_damping_approaches_the_target_without_overshooting()
    {
        var target = new SceneObject("Player");
        var camera = Virtual("Follow", 10, Vector3.Zero);
        camera.Follow = target.Transform;
        camera.FollowOffset = Vector3.Zero;
        camera.FollowDamping = 0.5f;
        // Places the camera on the target before the target moves, so the damped motion starts at
        // X = 0.
        _host.Step();
        target.Transform.Position = new Vector3(10, 0, 0);

        _host.Step(0.1f);
        float first = _camera.Transform.Position.X;
        _host.StepFrames(30, 0.1f);
        float later = _camera.Transform.Position.X;
        Assert.InRange(first, 0.5f, 5f);
        // Three more seconds are six times the damping value, enough to come within 0.1; the upper
        // limit of 10 catches any overshoot.
        Assert.InRange(later, 9.9f, 10f);
    }
}
