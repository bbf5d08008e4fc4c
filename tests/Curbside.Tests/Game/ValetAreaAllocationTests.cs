using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Staff;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The first car a valet takes from a drop-off area comes in a staffed zone after its pools are filled: the valet's
/// arrival, the area letting the car go and its wait for the car to drive clear make no garbage.
/// </summary>
public sealed class ValetAreaAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_first_car_a_valet_takes_from_a_drop_off_area_allocates_nothing_in_its_frame(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        Assert.True(host.StepUntil(() => !ObjectPooling.Instance!.IsWarming, 10f), "the pools were still being filled after 10 s");
        List<ValetAreaController> areas = host.World.FindAll<ValetAreaController>();
        Assert.NotEmpty(areas);
        Assert.DoesNotContain(areas, a => a.IsWaitingForRemoval);

        int frames = (int)MathF.Round(90f / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (areas.Exists(a => a.IsWaitingForRemoval))
            {
                Assert.True(bytes == 0, $"{bytes} bytes in the frame a valet took the first car from the area");
                AssertNoErrors(_game);
                return;
            }
        }

        Assert.Fail("no valet took a car from a drop-off area in 90 s");
    }
}
