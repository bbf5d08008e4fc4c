using Curbside.Engine.Tweening;
using Curbside.Game.Vehicles;
using Curbside.Tests.Game.Vehicles;

namespace Curbside.Tests.Game;

/// <summary>The wave and the look a waiting customer gives the valets, on customers of the real prefab.</summary>
public sealed class CharacterCallOutTests : IDisposable
{
    private readonly CustomerWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_customer_s_first_call_out_allocates_nothing_and_the_look_ends_with_it()
    {
        var customers = new List<CustomerController>();
        for (int i = 0; i < 5; i++)
        {
            var customer = _world.NewCustomer();
            customer.Reset();
            customers.Add(customer);
        }

        // One of them calls out first, so the code paths are warm; the others never have. The tweens and the
        // routines of a whole crowd at once have room, as in a level.
        Tween.SetCapacity(200, 20);
        _world.Run.Host.Routines.SetCapacity(64);
        customers[0].CallOutTheValetIK();
        _world.Run.Seconds(0.5f);
        customers[0].StopCallOut(false);
        _world.Run.Seconds(0.2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < customers.Count; i++)
        {
            customers[i].CallOutTheValetIK();
        }

        _world.Run.Seconds(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(customers.Skip(1), customer => Assert.True(customer.IsLookingToPlayer));
        foreach (var customer in customers)
        {
            customer.StopCallOut(false);
        }

        Assert.All(customers, customer => Assert.False(customer.IsLookingToPlayer));
    }
}
