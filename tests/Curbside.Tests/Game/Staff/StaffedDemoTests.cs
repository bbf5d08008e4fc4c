using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

/// <summary>The desktop's <c>--demo staffed</c>: the real first scene, zone 1 turned into a finished business that runs.</summary>
public sealed class StaffedDemoTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);
    private HeadlessHost? _host;

    public void Dispose()
    {
        Prefs.Close();
        _host?.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void The_staffed_demo_runs_zone_one_fully_staffed_at_its_speed_and_money_lands_on_the_stacks()
    {
        _host = new HeadlessHost(null, _game.RandomSeed);
        _host.GetService<TemplateLibrary>().AssetsRoot = _game.AssetsRoot;
        GameBootstrap.Start(_host, _game.DataDir, "Staffed");

        Assert.True(_host.StepUntil(() => StaffedZoneSetup.IsReady && GameTime.TimeScale == StaffedDemo.Speed, 30f),
            "the staffed zone never ran at the demo's speed");
        Assert.Equal(1, PlayerData.CurrentZoneId);
        Assert.Equal(5, _host.World.FindAll<ValetWorkerController>().Count);

        Assert.True(_host.StepUntil(MoneyOnStacks, 60f), "no money reached the stacks");

        // The puppy's offer comes after some minutes of play; the demo turns it down and the zone stays in view.
        Assert.True(_host.StepUntil(() => Nav.Popup?.ActiveView is AdoptPetPopup, 240f), "the puppy never came");
        Assert.True(_host.StepUntil(() => Nav.Popup?.ActiveView is null, 10f), "the puppy's offer stayed open");
    }

    private static bool MoneyOnStacks()
    {
        int total = 0;
        foreach (var stack in EngineHost.Current.World.FindAll<MoneyStackController>())
        {
            total += stack.OnStackAmount;
        }

        return total > 0;
    }
}
