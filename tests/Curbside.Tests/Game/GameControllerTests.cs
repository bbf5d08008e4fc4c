/*
 * Checks the order of events in the game's root controller: start-up, zone switches, pausing and
 * the end of a game. Most tests start the game through the fixture, hook static events to record a
 * frame, a time or a state at the moment it happens, then step the host until a level is playing
 * and compare the records. Start leaves the loading still to come, so handlers can be added before
 * it; StartAndLoad returns once the first level is playing. The levels are the fixture's empty
 * ones, Level_1 and Level_2.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class GameControllerTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Start_up_shows_the_loading_panel_then_loads_the_current_zone_behind_the_fade()
    {
        HeadlessHost host = _game.Start();
        Assert.True(Nav.Panel!.CompareActiveContentType(GameContentTypes.LoadingPanel));
        Assert.True(PlayerStats.IsInitialized);

        bool coveredWhenLevelStarted = false;
        // The alpha is sampled inside the event, because by the time IsPlaying is true the fade
        // has already gone.
        LevelBehaviour.Started += () => coveredWhenLevelStarted = CrossfadeBehaviour.Instance!.CurrentColor.A > 0.99f;
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.True(GameController.Instance!.IsInitialized);
        Assert.True(coveredWhenLevelStarted);
        Assert.Equal("Level_1", InGameController.Instance!.CurrentLevel!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_loads_at_once_behind_the_loading_panel_at_start_up_and_after_the_fade_in_on_a_zone_switch(bool zoneSwitch)
    {
        // The start-up case must begin before loading to observe it, while the switch case needs a
        // level already playing.
        HeadlessHost host = zoneSwitch ? _game.StartAndLoad() : _game.Start();
        CrossfadeBehaviour fade = CrossfadeBehaviour.Instance!;
        float startedAt = -1f;
        bool coveredThroughout = true;
        LevelBehaviour.Started += () => startedAt = GameTime.RealTimeSinceStartup;
        float loadBegunAt;
        if (zoneSwitch)
        {
            loadBegunAt = GameTime.RealTimeSinceStartup;
            GameController.Instance!.SwitchZone(2);
        }
        else
        {
            // At start-up the wait is timed from initialisation, so the time spent initialising
            // does not count.
            Assert.True(host.StepUntil(() => GameController.Instance!.IsInitialized, 20f));
            loadBegunAt = GameTime.RealTimeSinceStartup;
        }

        Assert.True(host.StepUntil(() =>
        {
            // Runs on each check until the level starts. Before that the fade must be opaque at
            // start-up; a zone switch is exempt, since its fade is still coming in, and once the
            // level has started the fade may lift.
            coveredThroughout &= zoneSwitch || startedAt >= 0f || fade.CurrentColor.A > 0.99f;
            return startedAt >= 0f;
        }, 5f));

        float waited = startedAt - loadBegunAt;
        if (zoneSwitch)
        {
            // The switch waits for the whole fade-in, with 0.02 seconds allowed below for frame
            // rounding and 0.1 above for loading.
            Assert.InRange(waited, fade.CrossfadeIn - 0.02f, fade.CrossfadeIn + 0.1f);
        }
        else
        {
            Assert.InRange(waited, 0f, 0.05f);
            Assert.True(coveredThroughout);
        }

        // The fade-out begins once the level has started, so play must be reached within its
        // length plus a small margin.
        Assert.True(host.StepUntil(GameFixture.IsPlaying, fade.CrossfadeOut + 0.1f));
    }

    [Fact]
    public void At_start_up_the_level_starts_in_the_frame_the_root_initialises()
    {
        HeadlessHost host = _game.Start();
        int initialisedFrame = -1;
        int startedFrame = -1;
        // Frame numbers are compared instead of times, so a delay of even one frame between the
        // two events fails the test.
        GameController.Initialized += _ => initialisedFrame = host.Time.FrameCount;
        LevelBehaviour.Started += () => startedFrame = host.Time.FrameCount;

        Assert.True(host.StepUntil(() => startedFrame >= 0, 5f));

        Assert.True(initialisedFrame > 0);
        Assert.Equal(initialisedFrame, startedFrame);
    }

    [Fact]
    public void An_action_registered_before_initialisation_runs_once_and_one_registered_after_runs_at_once()
    {
        HeadlessHost host = _game.Start();
        int early = 0;
        int late = 0;
        if (!GameController.Instance!.IsInitialized)
        {
            GameController.DoAfterInitialized(() => early++);
        }
        else
        {
            early = 1;
        }

        host.StepUntil(() => GameController.Instance.IsInitialized, 20f);
        // The root is already initialised here, and setting true again must not run the early
        // action a second time.
        GameController.Instance.IsInitialized = true;
        GameController.DoAfterInitialized(() => late++);

        // The late action has run without another step, which shows that registering after
        // initialisation calls it directly.
        Assert.Equal(1, early);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Setting_the_same_initialised_value_raises_nothing()
    {
        HeadlessHost host = _game.StartAndLoad();
        int raised = 0;
        GameController.Initialized += _ => raised++;

        GameController.Instance!.IsInitialized = true;

        Assert.Equal(0, raised);
    }

    [Fact]
    public void Pausing_saves_and_resuming_does_not()
    {
        HeadlessHost host = _game.StartAndLoad();
        int saves = 0;
        PlayerStats.OnSaveDirtyStats += () => saves++;

        host.SetPaused(true);
        Assert.Equal(1, saves);
        // Resuming, losing focus and regaining it must each leave the count at the one save made
        // by pausing.
        host.SetPaused(false);
        host.SetFocused(false);
        host.SetFocused(true);
        Assert.Equal(1, saves);
    }

    [Fact]
    public void A_zone_switch_raises_its_event_with_the_old_level_alive_and_stores_the_zone_after_the_teardown()
    {
        HeadlessHost host = _game.StartAndLoad();
        LevelBehaviour oldLevel = InGameController.Instance!.CurrentLevel!;
        bool oldAliveAtEvent = false;
        int zoneAtEvent = 0;
        bool oldGoneWhenZoneStored = false;
        // Samples the state inside the event: the old level must still exist and the stored zone
        // must still be 1, so listeners can act on the zone being left.
        GameController.ZoneSwitching += id =>
        {
            oldAliveAtEvent = !oldLevel.IsDestroyed;
            zoneAtEvent = PlayerData.CurrentZoneId;
        };
        // Fires when the new zone id is stored, which must come after the old level is destroyed.
        // Otherwise the old level could see the new id while being torn down.
        PlayerData.Stats[StatKeys.CurrentZoneId].Changed += () => oldGoneWhenZoneStored = oldLevel.IsDestroyed;

        GameController.Instance!.SwitchZone(2);
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.True(oldAliveAtEvent);
        Assert.Equal(1, zoneAtEvent);
        Assert.True(oldGoneWhenZoneStored);
        Assert.Equal(2, PlayerData.CurrentZoneId);
        Assert.Equal("Level_2", InGameController.Instance.CurrentLevel!.Name);
    }

    [Fact]
    public void After_a_game_ends_the_first_zone_loads_and_the_stored_zone_stays()
    {
        HeadlessHost host = _game.StartAndLoad();
        GameController.Instance!.SwitchZone(2);
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));
        int level = PlayerData.PlayerLevel;

        InGameController.RaiseGameEnded(true);
        // The level name is checked too, because IsPlaying can still be true for Level_2 right
        // after the event.
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && InGameController.Instance!.CurrentLevel!.Name == "Level_1", 20f));

        // The stored zone stays 2 even though Level_1 is now loaded, so the two can differ after a
        // game ends.
        Assert.Equal(2, PlayerData.CurrentZoneId);
        Assert.Equal(level + 1, PlayerData.PlayerLevel);
        Assert.True(PlayerData.FirstLevelCompleted);
    }

    [Fact]
    public void A_zone_switch_keeps_one_game_end_subscription()
    {
        HeadlessHost host = _game.StartAndLoad();
        GameController.Instance!.SwitchZone(2);
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));
        int level = PlayerData.PlayerLevel;

        // No step follows, so the level rises within the event call itself. A second subscription
        // left by the zone switch would raise it by 2.
        InGameController.RaiseGameEnded(true);

        Assert.Equal(level + 1, PlayerData.PlayerLevel);
    }
}
