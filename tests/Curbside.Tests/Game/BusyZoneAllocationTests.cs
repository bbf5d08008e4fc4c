using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// A finished business left to its staff: once its pools are filled and its first minute is over, its frames make no
/// garbage, so the collector has nothing to stop the game for. A record made on first use deep into play (a tip jar's
/// first tip, a stack's first reorder, a pooled car's first service) fails here as surely as garbage on every car.
/// </summary>
public sealed class BusyZoneAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fully_staffed_zone_allocates_nothing_in_its_frames_after_its_first_minute(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        AssertNoGarbageAfterFirstMinute(host, 50f);
    }

    // The stray pet was offered in an earlier session, so it comes back only after five minutes of play. Meanwhile the
    // zone meets its firsts deep into play: the first stack piled high and laid out again, the first valet asleep and
    // the manager's first run to wake him, the first cars in the far bays with their records saved.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fully_staffed_zone_allocates_nothing_through_its_first_piles_naps_and_far_bays_up_to_its_fifth_minute(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        PlayerData.IsPetPopupShown = true;
        AssertNoGarbageAfterFirstMinute(host, 200f);
    }

    // The stray pet runs up and offers itself while the zone works on; the player declines with the keyboard, and it
    // comes again five minutes later. Its first offer of the level, well into play and after the collector has run, as
    // much as a later one: its run, the offer opening, the answer, the popup closing and the next save of the shown
    // flag make no garbage.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void The_stray_pets_offer_in_a_staffed_zone_declined_with_the_keyboard_allocates_nothing(int zone, int offer)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        PetBehaviour pet = host.World.FindFirst<PetBehaviour>()!;
        int passes = 0;
        Action counted = () => passes++;
        PlayerStats.OnSaveDirtyStats += counted;
        try
        {
            for (int i = 1; i < offer; i++)
            {
                ComeAndDecline(host, pet, () => passes);
            }

            long allocated = ComeAndDecline(host, pet, () => passes);

            Assert.True(allocated == 0, $"{allocated} bytes from the pet's run (offer {offer}) to its going home");
        }
        finally
        {
            PlayerStats.OnSaveDirtyStats -= counted;
        }

        Assert.False(PlayerData.IsPetAdopted);
        Assert.True(PlayerData.IsPetPopupShown);
        AssertNoErrors(_game);
    }

    // Waits (unmeasured) for the pet to come out, then counts the bytes of every frame until its offer was declined
    // with Escape, the popup has closed, the pet has gone and a save pass has run since the offer. Nothing is looked up
    // before the offer, so whatever the offer itself finds first is counted; the collector runs first, so what the
    // runtime keeps only weakly is made again if the offer needs it.
    private static long ComeAndDecline(HeadlessHost host, PetBehaviour pet, Func<int> savePasses)
    {
        Assert.True(host.StepUntil(() => pet.IsVisible && pet.IsOnChase, 400f), "the pet never came out");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = 0;
        void Measured(Func<bool> until, float seconds, string what)
        {
            int frames = (int)MathF.Round(seconds / HeadlessHost.DefaultDelta);
            for (int i = 0; !until(); i++)
            {
                Assert.True(i < frames, what);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Measured(() => !pet.IsOnChase, 60f, "the pet never reached the player");
        int passesAtOffer = savePasses();
        Measured(() => Nav.Popup!.ActivePopupView is AdoptPetPopup, 10f, "the pet never offered itself");

        // The decline X grows in only after a moment; until then Escape stands for nothing.
        float shown = GameTime.Time;
        Measured(() => GameTime.Time - shown >= 3f, 4f, "time stood still");
        var keys = host.GetService<InputSystem>().Scripted;
        keys.SetKey(Key.Escape, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        keys.SetKey(Key.Escape, false);
        host.Step();
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        Measured(() => Nav.Popup!.ActivePopupView is null && pet.IsAbandoned, 5f, "Escape left the offer open");
        float closed = GameTime.Time;
        Measured(() => GameTime.Time - closed >= 2f, 3f, "time stood still");
        Measured(() => savePasses() > passesAtOffer, PlayerStats.SaveInterval + 1f, "no save pass after the offer");
        return allocated;
    }

    private void AssertNoGarbageAfterFirstMinute(HeadlessHost host, float seconds)
    {
        Assert.True(host.StepUntil(() => !ObjectPooling.Instance!.IsWarming, 10f), "the pools were still being filled after 10 s");
        var census = new StaffedZoneCensus();
        for (int i = 0; i < (int)MathF.Round(60f / HeadlessHost.DefaultDelta); i++)
        {
            host.Step();
            census.Observe();
        }

        long allocated = 0;
        int allocatingFrames = 0;
        long largest = 0;
        int frames = (int)MathF.Round(seconds / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
            largest = Math.Max(largest, bytes);
            census.Observe();
        }

        Assert.True(census.Parked > 0, census.Describe());
        Assert.True(allocated == 0, $"{allocated} bytes in {allocatingFrames} of {frames} frames (largest {largest}); {census.Describe()}");
        AssertNoErrors(_game);
    }
}
