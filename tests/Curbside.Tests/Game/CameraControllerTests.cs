/*
 * Checks the camera opening of a zone's first visit: the start view is held, then blends to the
 * camera on the player, and input stays off until that blend is over. Each test starts a headless
 * game, waits for the level to exist and steps frames, comparing the blender's live camera with
 * the player's input flag. Two tests start a second fixture with the real levels, where timing
 * matters; the others run on the small levels that the constructor writes.
 */
using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class CameraControllerTests : IDisposable
{
    private readonly GameFixture _game = new();

    /// <summary>
    /// The levels must be written before a test starts the game. xUnit makes a new instance of the
    /// class per test, so each test gets its own fixture.
    /// </summary>
    public CameraControllerTests() => CinematicLevels.Write(_game);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each use rather than cached, because a test may quit and start the game again,
    /// which would leave a stored blender belonging to the earlier session.
    /// </summary>
    private static CameraBlender Blender => Camera.Main!.GetComponent<CameraBlender>()!;

    private static VirtualCamera CameraNamed(string name) =>
        EngineHost.Current.World.FindObject(name)!.GetComponent<VirtualCamera>()!;

    [Fact]
    public void The_first_visit_opens_on_the_start_view_with_input_off_then_blends_to_the_player()
    {
        HeadlessHost host = _game.Start();
        Assert.True(host.StepUntil(() => InGameController.Instance?.CurrentLevel != null, 20f));
        Assert.True(PlayerData.CurrentZoneData.IsThisFirstLaunch);
        host.StepFrames(2);

        Assert.False(PlayerController.Current!.InputEnabled);
        Assert.True(Blender.IsCameraLive(CameraNamed("StartCamera")));

        Assert.True(host.StepUntil(() => PlayerController.Current.InputEnabled, 10f));
        Assert.True(Blender.IsCameraLive(CameraNamed("DefaultCamera")));
        Assert.False(Blender.IsBlending);
        Assert.False(PlayerData.CurrentZoneData.IsThisFirstLaunch);
    }

    [Fact]
    public void A_first_launch_moves_the_player_on_the_held_key_once_the_hold_from_the_level_build_and_the_blend_are_over()
    {
        using var real = new GameFixture(realLevels: true);
        HeadlessHost host = real.Start();
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        // The key goes down before the level exists and is never released, so the first movement
        // marks the moment input comes on.
        keys.SetKey(Key.W, true);
        Assert.True(host.StepUntil(() => InGameController.Instance?.CurrentLevel != null, 20f));
        double built = GameTime.RealTimeSinceStartupAsDouble;
        float hold = host.World.FindFirst<CameraController>()!.OpeningHold;
        // The hold and the blend run one after the other, so their sum is the time without input:
        // a 0.2 s hold and a 0.4 s blend would just meet the 0.6 s limit.
        float opening = hold + Blender.GetBlend(CameraNamed("StartCamera"), CameraNamed("DefaultCamera")).Duration;
        Assert.True(opening <= 0.6f, "the opening keeps a new player's input off for " + opening + " s");
        Vector3 start = PlayerController.Current!.Transform.Position;

        // In the window the level's first frame is slow (meshes merged, the font baked); the hold runs on meanwhile.
        host.Step(hold * 0.75f);
        Assert.True(Blender.IsCameraLive(CameraNamed("StartCamera")));
        double since = 0;
        // Ends once the player has moved a centimetre. The 10 s cap stops a player who never moves
        // from hanging the test, and the range check below then fails.
        while (Vector3.Distance(PlayerController.Current.Transform.Position, start) < 0.01f && since < 10)
        {
            host.Step();
            since = GameTime.RealTimeSinceStartupAsDouble - built;
            // The start view is only demanded while the hold lasts; the millisecond absorbs
            // rounding at its end.
            if (since < hold - 0.001)
            {
                Assert.True(Blender.IsCameraLive(CameraNamed("StartCamera")), "the start view left at " + since + " s");
            }
        }

        Assert.InRange(since, opening, opening + 4 * HeadlessHost.DefaultDelta);
        Assert.True(Blender.IsCameraLive(CameraNamed("DefaultCamera")));
    }

    [Fact]
    public void A_first_launch_reports_the_start_view_held_exactly_until_the_blend_to_the_player_begins()
    {
        using var real = new GameFixture(realLevels: true);
        HeadlessHost host = real.Start();
        Assert.True(host.StepUntil(() => InGameController.Instance?.CurrentLevel != null, 20f));
        var controller = host.World.FindFirst<CameraController>()!;
        VirtualCamera startView = CameraNamed("StartCamera");
        int held = 0;
        int blending = 0;
        while (!PlayerController.Current!.InputEnabled && held + blending < 600)
        {
            // A running blend no longer counts as holding, so the controller's flag has to drop in
            // the same frame in which the blend starts.
            bool startViewStill = Blender.IsCameraLive(startView) && !Blender.IsBlending;
            Assert.Equal(startViewStill, controller.IsHoldingStartView);
            held += controller.IsHoldingStartView ? 1 : 0;
            blending += Blender.IsBlending ? 1 : 0;
            host.Step();
        }

        Assert.True(held > 0 && blending > 0, held + " frames held, " + blending + " blending");
        Assert.False(controller.IsHoldingStartView);
    }

    [Fact]
    public void A_second_visit_plays_no_opening()
    {
        HeadlessHost host = _game.StartAndLoad();
        Assert.True(host.StepUntil(() => PlayerController.Current!.InputEnabled, 10f));
        // The same fixture is started again, so the second session finds the first-launch flag
        // already cleared by the first.
        _game.Quit();

        host = _game.Start();
        Assert.True(host.StepUntil(() => InGameController.Instance?.CurrentLevel != null, 20f));
        host.StepFrames(2);

        Assert.False(PlayerData.CurrentZoneData.IsThisFirstLaunch);
        Assert.True(PlayerController.Current!.InputEnabled);
        Assert.True(Blender.IsCameraLive(CameraNamed("DefaultCamera")));
        Assert.False(host.World.FindFirst<CameraController>()!.IsHoldingStartView);
    }

    [Fact]
    public void The_default_view_looks_along_minus_z_from_above()
    {
        HeadlessHost host = _game.StartAndLoad();
        host.StepSeconds(4f);
        System.Numerics.Vector3 forward = Camera.Main!.Transform.Forward;

        // For a unit vector with almost no X, these bounds put the downward tilt between 30
        // degrees (sine 0.5) and about 66 degrees (cosine 0.4).
        Assert.True(forward.Z < -0.4f, "forward " + forward);
        Assert.True(forward.Y < -0.5f, "forward " + forward);
        Assert.InRange(MathF.Abs(forward.X), 0f, 0.05f);
    }
}
