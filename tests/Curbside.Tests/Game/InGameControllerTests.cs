/*
 * Checks which level a zone number loads, and how a level starts, fails to load and is torn down,
 * with the game run headlessly by a fixture. Tests that watch the load call Start and step the
 * host themselves; the teardown test uses StartAndLoad because it needs a current level.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class InGameControllerTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, "Levels/Level_1")]
    [InlineData(2, "Levels/Level_2")]
    [InlineData(3, "Levels/Level_1")]
    [InlineData(4, "Levels/Level_2")]
    public void A_zone_past_the_list_wraps_around(int zone, string path)
    {
        _game.Start();
        // With two levels listed, zone 3 comes round to the first and zone 4 to the second.
        Assert.Equal(path, InGameController.Instance!.GetLevelToLoad(zone).Path);
    }

    [Fact]
    public void Dispose_kills_tweens_without_completing_them_and_marks_the_teardown_until_the_next_load()
    {
        HeadlessHost host = _game.StartAndLoad();
        InGameController controller = InGameController.Instance!;
        LevelBehaviour level = controller.CurrentLevel!;
        var mover = new SceneObject("Mover");
        bool completed = false;
        // Ten seconds keeps this tween running when Dispose is called. Completing it on kill would
        // move the object to x = 5 and set the flag, which the asserts below rule out.
        Tween.Move(mover.Transform, new Vector3(5, 0, 0), 10f).OnComplete(() => completed = true);
        host.Step();

        controller.Dispose();

        Assert.True(level.IsDestroyed);
        Assert.Null(controller.CurrentLevel);
        Assert.True(InGameController.IsLevelTearingDown);
        host.StepFrames(3);
        Assert.False(completed);
        Assert.NotEqual(new Vector3(5, 0, 0), mover.Transform.Position);
        Assert.True(InGameController.IsLevelTearingDown);

        GameController.Instance!.LoadMiniGame(1, true);
        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));
        Assert.False(InGameController.IsLevelTearingDown);
    }

    [Fact]
    public void A_broken_level_is_reported_and_the_fade_still_opens()
    {
        // Written before Start so that the load reads the broken level.
        _game.Write("Levels/Level_1", "{ \"name\": \"Level_1\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }");
        HeadlessHost host = _game.Start();

        Assert.True(host.StepUntil(() => GameController.Instance!.IsInitialized && !CrossfadeBehaviour.Instance!.SceneObject.ActiveSelf
            && _game.Log.Any(l => l.Contains("could not be loaded", StringComparison.Ordinal)), 20f));
        Assert.Null(InGameController.Instance!.CurrentLevel);
    }

    [Fact]
    public void The_level_raises_its_start_before_the_game_start()
    {
        var order = new List<string>();
        HeadlessHost host = _game.Start();
        // Subscribed after Start but before the host is stepped to playing, so both events are
        // still to come.
        LevelBehaviour.Started += () => order.Add("Started");
        InGameController.GameStarted += () => order.Add("GameStarted");

        Assert.True(host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.Equal(["Started", "GameStarted"], order);
    }
}
