/*
 * Checks that ten CornerArrays can each take two arrays of one length without allocating, once
 * VehicleBase.ReserveForCars has stocked enough for ten cars.
 */
using Curbside.Engine.Hosting;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CornerArraysTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(16)]
    public void Every_car_of_a_zone_holding_two_ways_of_one_length_takes_them_from_the_stock(int corners)
    {
        const int cars = 10;
        VehicleBase.ReserveForCars(cars);
        var holders = new CornerArrays[cars];
        for (int i = 0; i < cars; i++)
        {
            holders[i] = new CornerArrays();
        }

        // The holders already exist here, so the count covers the Take calls alone; a single array
        // made for any car breaks the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var holder in holders)
        {
            holder.Take(corners);
            holder.Take(corners);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
