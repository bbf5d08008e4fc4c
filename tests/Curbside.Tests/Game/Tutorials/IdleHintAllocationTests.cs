using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Tutorials;

/// <summary>The idle hint of a finished business, left to its staff on the real first scene and zone 1.</summary>
public sealed class IdleHintAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_first_idle_hint_of_a_staffed_zone_allocates_nothing_in_the_frame_it_shows()
    {
        HeadlessHost host = StartPlaying(_game);
        Assert.True(StaffedZoneSetup.Apply(host), "the staffed zone never came back");
        Assert.True(host.StepUntil(() => !ObjectPooling.Instance!.IsWarming, 10f), "the pools were still being filled after 10 s");
        var arrow = host.World.FindFirst<PointerObjectiveBehaviour>()!;
        Assert.Null(arrow.ObjectiveTransform);

        // The player stands still: the hint comes once the idle time is up and a car waits for the player.
        long shownIn = -1;
        for (int i = 0; i < 60 * 60 && shownIn < 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (arrow.ObjectiveTransform != null)
            {
                shownIn = bytes;
            }
        }

        Assert.Equal(0, shownIn);
        AssertNoErrors(_game);
    }
}
