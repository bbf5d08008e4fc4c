/*
 * Plays through the game on its real levels: pay for the first lot, quit, start again on the same
 * data, then walk to zone 2 and back. The fixture supplies the host and keeps the data folder
 * between the two runs, while the helpers find objects in whichever world is current. Values read
 * just before quitting are compared with those of the restarted game, and the log must hold no
 * errors at either end.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

/// <summary>The whole game from a fresh data folder, on the real first scene and levels, driven with the move keys.</summary>
public sealed class GameBootstrapTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    private static UnlockBehaviour Unlockable(string name) =>
        EngineHost.Current.World.FindObject(name)!.GetComponent<UnlockBehaviour>()!;

    /// <summary>
    /// Single throws when no stack or more than one has the id, so a duplicate fails the test too.
    /// Inactive stacks count as well.
    /// </summary>
    private static MoneyStackController Stack(int id) =>
        EngineHost.Current.World.FindAll<MoneyStackController>(includeInactive: true).Single(s => s.StackId == id);

    /// <summary>
    /// Drops the height, because WalkTo takes its target as X and Z on the ground.
    /// </summary>
    private static Vector2 Flat(string name)
    {
        Vector3 p = EngineHost.Current.World.FindObject(name)!.Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>
    /// A loaded level is not enough: the walks depend on player input, which comes back only after
    /// the opening.
    /// </summary>
    private HeadlessHost StartPlaying()
    {
        HeadlessHost host = _game.StartAndLoad();
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back after the opening");
        return host;
    }

    // Collecting a stack is proven with real takings by CustomerRoadScenarioTests; a new player pays the first lot
    // from the money the game starts with.
    [Fact]
    public void Unlock_quit_and_find_everything_as_left_then_switch_zone_and_back()
    {
        HeadlessHost host = StartPlaying();
        AssertNoErrors();
        UnlockBehaviour lot = Unlockable("ParkAreaA");
        Assert.True(PlayerData.CurrencyAmount >= lot.UnlockPrice, "a new player cannot pay for the first lot");
        Vector3 pay = lot.UnlockTrigger!.Transform.Position;
        Assert.True(Walker.WalkTo(host, new Vector2(pay.X, pay.Z), 0.4f));
        Assert.True(host.StepUntil(() => lot.UnlockPrice <= 0 && lot.SceneObject.ActiveSelf, 10f), "the lot never unlocked");
        host.StepSeconds(1f);
        float moneyAtQuit = PlayerData.CurrencyAmount;
        float signPrice = Unlockable("BusinessSign").UnlockPrice;
        // Pending money is added in, so an amount that moves from pending to the stack across the
        // restart does not change the total.
        int onStack = Stack(1).OnStackAmount + Stack(1).PendingAmount;

        // Quitting saves and disposes the host, so objects such as lot belong to the old world and
        // are looked up again by name afterwards.
        _game.Quit();
        host = StartPlaying();

        Assert.Equal(moneyAtQuit, PlayerData.CurrencyAmount);
        Assert.True(Unlockable("ParkAreaA").UnlockPrice <= 0);
        Assert.True(Unlockable("ParkAreaA").SceneObject.ActiveInHierarchy);
        Assert.Equal(signPrice, Unlockable("BusinessSign").UnlockPrice);
        Assert.Equal(onStack, Stack(1).OnStackAmount + Stack(1).PendingAmount);

        Assert.True(Walker.WalkTo(host, Flat("PortalToZone2"), 0.8f, 30f));
        // Both conditions are needed: IsPlaying can still be true for the old level just after the
        // portal is reached, and the zone id alone does not show that the new level is ready.
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f));
        Assert.True(Walker.WalkTo(host, Flat("PortalToZone1"), 0.8f, 30f));
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 1, 20f), "zone 1 never came back");

        Assert.True(Unlockable("ParkAreaA").UnlockPrice <= 0);
        AssertNoErrors();
    }

    private void AssertNoErrors()
    {
        // The fixture's log spans both runs, and its entries begin with the level name, so this
        // prefix picks out errors from before and after the restart.
        string[] errors = [.. _game.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];
        Assert.True(errors.Length == 0, string.Join(Environment.NewLine, errors));
    }
}
