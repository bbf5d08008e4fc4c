/*
 * Checks the pause controller by raising the ad controller's static events directly, without
 * running an ad. WorldRun supplies the player and the stepping host for each test and is disposed
 * after it. A start event must stop time and input only for full-screen formats, and the finish
 * event must restore both.
 */
using System.Numerics;
using System.Reflection;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Sdk.Ads;

namespace Curbside.Tests.Game.UI;

/// <summary>The game stops for full-screen ads: time scale and the player's input, by ad format.</summary>
public sealed class InterstitialGamePauseControllerTests : IDisposable
{
    private readonly WorldRun _world = new();

    public void Dispose() => _world.Dispose();

    // The ad controller raises these when an ad starts and ends.
    private static void Raise(string name, params object[] args)
    {
        // GetField with these flags finds the private field behind the static event, and
        // DynamicInvoke matches the loose arguments to the handler at run time, so a wrong
        // argument type fails only when the test runs.
        FieldInfo field = typeof(ZelAdController).GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        ((Delegate?)field.GetValue(null))?.DynamicInvoke(args);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, true)]
    [InlineData(AdFormat.RewardedVideo, true)]
    [InlineData(AdFormat.Banner, false)]
    public void Full_screen_ads_stop_time_and_input_until_they_end(AdFormat format, bool pauses)
    {
        PlayerController player = _world.Player(Vector3.Zero);
        InterstitialGamePauseController pause = new SceneObject("Pause").AddComponent<InterstitialGamePauseController>();
        _world.Host.StepSeconds(1f);

        Raise(nameof(ZelAdController.AdStarted), format);
        Assert.Equal(pauses ? 0f : 1f, GameTime.TimeScale);
        Assert.Equal(!pauses, player.InputEnabled);
        // Checked for the banner too: the start time is noted even when nothing is paused.
        Assert.Equal(GameTime.Time, pause.FirstTime);
        _world.Host.StepSeconds(1f);

        Raise(nameof(ZelAdController.AdFinished), format, AdUserResult.Aborted);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(player.InputEnabled);
        // For a paused format this equals FirstTime, since the second in between added no game
        // time.
        Assert.Equal(GameTime.Time, pause.LastTime);
    }

    [Fact]
    public void A_disabled_pause_controller_leaves_the_game_running()
    {
        InterstitialGamePauseController pause = new SceneObject("Pause").AddComponent<InterstitialGamePauseController>();
        _world.Host.Step();
        // Switched off after a step in which it was enabled, so disabling has to undo its
        // listening.
        pause.Enabled = false;

        Raise(nameof(ZelAdController.AdStarted), AdFormat.Interstitial);

        Assert.Equal(1f, GameTime.TimeScale);
    }
}
