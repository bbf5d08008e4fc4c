/*
 * Tests the scripted camera moves that show the player a place and then hand back view and input.
 * Each test first lets the first-visit opening finish, then starts a timed shot or a follow shot
 * and steps the headless game while watching the live camera, the player's input flag and the
 * status event, which reports true at the start and false at the end. A timed shot ends by itself
 * after its wait, or, if a callback was given, once the caller invokes the continuation it
 * receives.
 */
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class CinematicControllerTests : IDisposable
{
    private readonly GameFixture _game = new();

    public CinematicControllerTests() => CinematicLevels.Write(_game);

    public void Dispose() => _game.Dispose();

    private static CinematicController Cinematics => CinematicController.Instance!;

    private static CameraBlender Blender => Camera.Main!.GetComponent<CameraBlender>()!;

    /// <summary>
    /// Without this wait the opening's own blend and its switching of the input would mix with
    /// those of the cinematic under test.
    /// </summary>
    private HeadlessHost StartSettled()
    {
        HeadlessHost host = _game.StartAndLoad();
        // Skip the first-visit opening: wait until the view rests on the default camera and input is back.
        Assert.True(host.StepUntil(() => PlayerController.Current!.InputEnabled && !Blender.IsBlending
            && Blender.IsCameraLive(Cinematics.DefaultVirtualCamera), 10f));
        return host;
    }

    /// <summary>
    /// Finds its objects in the running world, so it can only be called once the level is loaded.
    /// </summary>
    private static CinematicData SignShot(float wait) => new()
    {
        PositionTransform = SceneObjectNamed("CameraSpot").Transform,
        LookAtTransform = SceneObjectNamed("Sign").Transform,
        WaitDuration = wait,
    };

    private static SceneObject SceneObjectNamed(string name) => EngineHost.Current.World.FindObject(name)!;

    [Fact]
    public void Without_a_callback_the_camera_holds_for_the_wait_in_real_time_even_when_the_game_is_paused()
    {
        HeadlessHost host = StartSettled();
        var changes = new List<bool>();
        CinematicController.OnCinematicStatusChanged += changes.Add;
        // With the time scale at zero, game time stands still, so blend and wait can only finish
        // if they run on unscaled time.
        host.Time.TimeScale = 0f;

        Cinematics.ExecuteCinematic(SignShot(2f), null);
        Assert.True(host.StepUntil(() => !Blender.IsBlending && Blender.IsCameraLive(Cinematics.CinematicVirtualCamera), 5f));
        // Taken once the blend in is over, so the interval up to the camera being disabled covers
        // the 2 s wait alone; the range leaves a little room for whole frames.
        double arrived = host.Time.UnscaledTime;
        Assert.True(host.StepUntil(() => !Cinematics.CinematicVirtualCamera!.Enabled, 5f));
        double held = host.Time.UnscaledTime - arrived;
        // Awaited separately, because the end of the cinematic need not be reported in the frame
        // in which its camera is disabled.
        Assert.True(host.StepUntil(() => changes.Count == 2, 5f));

        Assert.InRange(held, 1.95, 2.1);
        Assert.Equal([true, false], changes);
        Assert.True(PlayerController.Current!.InputEnabled);
    }

    [Fact]
    public void A_caller_that_never_continues_keeps_the_camera_there_and_the_input_off()
    {
        HeadlessHost host = StartSettled();
        Action? continuation = null;

        Cinematics.ExecuteCinematic(SignShot(0.5f), next => continuation = next);
        // Six seconds is far beyond the 0.5 s wait, which shows that with a callback the wait does
        // not end the shot; the stored continuation does.
        host.StepSeconds(6f);

        Assert.NotNull(continuation);
        Assert.True(Blender.IsCameraLive(Cinematics.CinematicVirtualCamera));
        Assert.False(PlayerController.Current!.InputEnabled);

        continuation!();
        Assert.True(host.StepUntil(() => PlayerController.Current.InputEnabled, 5f));
        Assert.True(Blender.IsCameraLive(Cinematics.DefaultVirtualCamera));
    }

    [Fact]
    public void No_data_raises_nothing_and_leaves_the_input_alone()
    {
        HeadlessHost host = StartSettled();
        int raised = 0;
        CinematicController.OnCinematicStatusChanged += _ => raised++;

        // With no data the call must stop before it raises the event or touches the input, even
        // though a callback is supplied.
        Cinematics.ExecuteCinematic(null, _ => { });
        host.StepSeconds(1f);

        Assert.Equal(0, raised);
        Assert.True(PlayerController.Current!.InputEnabled);
    }

    [Fact]
    public void A_portal_switched_off_during_a_cinematic_does_not_strand_the_player_without_input()
    {
        HeadlessHost host = StartSettled();
        Cinematics.ExecuteCinematic(SignShot(0.5f), null);
        // At 0.3 s the 0.5 s shot cannot have ended, so the portal goes inactive in the middle of
        // it. The sequence must still run to its end, or nothing would turn the input on again.
        host.StepSeconds(0.3f);

        SceneObjectNamed("Portal").SetActive(false);

        Assert.True(host.StepUntil(() => PlayerController.Current!.InputEnabled, 8f));
        Assert.True(Blender.IsCameraLive(Cinematics.DefaultVirtualCamera));
    }

    [Fact]
    public void A_cinematic_ending_while_a_popup_is_open_gives_the_input_back_last_writer_wins()
    {
        HeadlessHost host = StartSettled();
        Cinematics.ExecuteCinematic(SignShot(0.5f), null);
        host.StepSeconds(0.2f);

        // A popup reached on foot switches the input off while it is open.
        PlayerController.Current!.ToggleInput(false);
        // The shot's end switches the input on without regard to who turned it off in between, so
        // the popup's setting is lost. Code that needs input off past that point has to set it
        // again.
        Assert.True(host.StepUntil(() => !Cinematics.CinematicVirtualCamera!.Enabled && !Blender.IsBlending, 8f));
        host.StepFrames(2);

        Assert.True(PlayerController.Current.InputEnabled);
    }

    [Fact]
    public void The_follow_camera_tracks_its_target_until_released()
    {
        HeadlessHost host = StartSettled();
        var changes = new List<bool>();
        CinematicController.OnCinematicStatusChanged += changes.Add;
        Transform sign = SceneObjectNamed("Sign").Transform;

        Cinematics.SetFollowCameraTarget(sign);
        host.StepSeconds(2f);
        Assert.True(Blender.IsCameraLive(Cinematics.FollowTransformCamera));
        Assert.False(PlayerController.Current!.InputEnabled);

        Cinematics.ReleaseFollowCameraTarget();
        host.StepSeconds(2f);

        Assert.Equal([true, false], changes);
        // Releasing also clears the target, so the follow camera keeps no reference to the sign
        // afterwards.
        Assert.Null(Cinematics.FollowTransformCamera!.Follow);
        Assert.True(Blender.IsCameraLive(Cinematics.DefaultVirtualCamera));
        Assert.True(PlayerController.Current.InputEnabled);
    }
}
