/*
 * Checks how a cashier's hired state follows its stored flag in the current zone, and how buying
 * one announces, stores and shows the hire. Place puts two cashiers and a bell into the world and
 * runs one frame, so a test that wants a cashier already hired writes the flag first. The first
 * cashier uses key 3 and the second, marked by IsFirstCashier being false, uses key 21.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class CashierWorkerControllerTests : IDisposable
{
    private const string Clerk = "Prefabs/StaffTest/Clerk";

    /// <summary>
    /// Built together with the test instance, so the world exists before a test body writes to
    /// PlayerData.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Clerk] = """
            { "name": "Clerks", "children": [
              { "name": "First", "components": [
                  { "type": "CashierWorkerController", "values": { "HideObjectsOnUnlock": [ { "object": "Bell" } ] } } ] },
              { "name": "Second", "components": [ { "type": "CashierWorkerController", "values": { "IsFirstCashier": false } } ] },
              { "name": "Bell" }
            ] }
            """,
    });

    public void Dispose() => _run.Dispose();

    private (CashierWorkerController First, CashierWorkerController Second, SceneObject Bell) Place()
    {
        var root = _run.Place(Clerk, Vector3.Zero);
        var first = root.FindChild("First")!.GetComponent<CashierWorkerController>()!;
        var second = root.FindChild("Second")!.GetComponent<CashierWorkerController>()!;
        var bell = root.FindChild("Bell")!;
        _run.Host.Step();
        return (first, second, bell);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_cashier_starts_hired_exactly_when_its_own_key_says_so(bool firstHired, bool secondHired)
    {
        var zone = PlayerData.CurrentZoneData;
        if (firstHired)
        {
            zone.IsCashierPurchased[3] = true;
        }

        if (secondHired)
        {
            zone.IsCashierPurchased[21] = true;
        }

        var (first, second, bell) = Place();

        Assert.Equal(firstHired, first.IsActive);
        Assert.Equal(firstHired, first.SceneObject.ActiveSelf);
        Assert.Equal(secondHired, second.IsActive);
        Assert.Equal(secondHired, second.SceneObject.ActiveSelf);
        // The bell is listed by the first cashier alone, so hiring just the second leaves it
        // showing.
        Assert.Equal(!firstHired, bell.ActiveSelf);
        // Both keys have to exist after placing, even the ones this test did not write.
        Assert.True(zone.IsCashierPurchased.ContainsKey(3));
        Assert.True(zone.IsCashierPurchased.ContainsKey(21));
    }

    [Fact]
    public void Buying_a_cashier_announces_its_own_kind_stores_the_hire_and_reveals_it()
    {
        var (first, second, bell) = Place();
        var seen = new List<UnlockableTypes>();
        // The event is static, so one subscription hears both cashiers.
        CashierWorkerController.OnUnlocked += seen.Add;

        // The second is bought first, so the expected order also proves that the kinds are not
        // mixed up. It goes no further than UnlockCashier and its key stays false below: the
        // announcement alone does not store a hire.
        second.UnlockCashier();
        first.UnlockCashier();
        first.SetActive(true);
        first.ActivateCashier();

        Assert.Equal([UnlockableTypes.Cashier2, UnlockableTypes.Cashier], seen);
        Assert.True(PlayerData.CurrentZoneData.IsCashierPurchased[3]);
        Assert.False(PlayerData.CurrentZoneData.IsCashierPurchased[21]);
        Assert.True(first.IsActive && first.SceneObject.ActiveSelf);
        Assert.False(bell.ActiveSelf);
    }
}
