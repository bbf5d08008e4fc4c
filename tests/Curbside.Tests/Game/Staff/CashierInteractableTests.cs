/*
 * Checks when the payments queued at a cashier's counter run: while the player stands in its
 * trigger, or without the player once its linked cashier is hired. Start builds a world with two
 * counters, Queue adds payments that write their names to _paid, and the tests then step the world
 * and compare that list. The list shows both which payments ran and in what order. Hire flags have
 * to be stored before the counters are placed.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class CashierInteractableTests : IDisposable
{
    private const string Counters = "Prefabs/StaffTest/Counters";

    // Two counters 20 apart; counter A is served by the first cashier, counter B by the second.
    private const string CountersJson = """
        { "name": "Counters", "children": [
          { "name": "A", "components": [
              { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 3], "Center": [0, 1, 0] } },
              { "type": "CashierInteractable", "values": { "Cashier": { "object": "Clerk1", "component": "CashierWorkerController" } } } ] },
          { "name": "B", "position": [20, 0, 0], "components": [
              { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 3], "Center": [0, 1, 0] } },
              { "type": "CashierInteractable", "values": { "Cashier": { "object": "Clerk2", "component": "CashierWorkerController" } } } ] },
          { "name": "Clerk1", "position": [0, 0, -3], "components": [
              { "type": "CashierWorkerController", "values": { "HideObjectsOnUnlock": [ { "object": "Bell" } ] } } ] },
          { "name": "Clerk2", "position": [20, 0, -3], "components": [
              { "type": "CashierWorkerController", "values": { "IsFirstCashier": false } } ] },
          { "name": "Bell", "position": [0, 1, 2] }
        ] }
        """;

    /// <summary>
    /// Set by Start or by the test itself, not by a constructor. A test has to assign it before
    /// anything else, because Dispose uses it too.
    /// </summary>
    private WorldRun _run = null!;
    private CashierInteractable _a = null!;
    private CashierInteractable _b = null!;
    private readonly List<string> _paid = [];

    public void Dispose() => _run.Dispose();

    private void Start(bool firstHired = false, bool secondHired = false)
    {
        _run = new WorldRun(templates: new Dictionary<string, string> { [Counters] = CountersJson });
        if (firstHired)
        {
            // Key 3 is the first cashier's hire and key 21 below is the second's. Both are written
            // after the world is built and before the prefab is placed, so the cashiers find them
            // when they come up.
            PlayerData.CurrentZoneData.IsCashierPurchased[3] = true;
        }

        if (secondHired)
        {
            PlayerData.CurrentZoneData.IsCashierPurchased[21] = true;
        }

        var root = _run.Place(Counters, Vector3.Zero);
        _a = root.FindChild("A")!.GetComponent<CashierInteractable>()!;
        _b = root.FindChild("B")!.GetComponent<CashierInteractable>()!;
        // One frame runs here so that the placed components are in step before a test queues
        // payments.
        _run.Host.Step();
    }

    private void Queue(CashierInteractable counter, params string[] names)
    {
        foreach (string name in names)
        {
            // The loop variable is new on each pass, so every queued payment keeps its own name.
            counter.AddAction(() => _paid.Add(name));
        }
    }

    [Fact]
    public void Payments_wait_until_the_player_steps_in_then_run_one_per_frame_in_delivery_order()
    {
        Start();
        // The trigger is 3 deep and centred on the counter, so it reaches 1.5 along Z: 10 is
        // outside it and 0.5 is inside.
        var player = _run.Player(new Vector3(0f, 0f, 10f));
        Queue(_a, "first", "second", "third");
        _run.Seconds(1f);
        Assert.Empty(_paid);

        player.Transform.Position = new Vector3(0f, 0f, 0.5f);
        // Stops on the very frame of the first payment. Waiting a fixed time instead would let all
        // three run and hide the one-per-frame pace that the next two steps check.
        _run.Host.StepUntil(() => _paid.Count > 0, 1f);
        Assert.Equal(["first"], _paid);
        _run.Host.Step();
        Assert.Equal(["first", "second"], _paid);
        _run.Host.Step();
        Assert.Equal(["first", "second", "third"], _paid);

        player.Transform.Position = new Vector3(0f, 0f, 10f);
        // Gives the counter time to notice that the player has left. A payment queued sooner could
        // still be taken as served by the player.
        _run.Seconds(0.2f);
        Queue(_a, "fourth");
        _run.Seconds(1f);
        Assert.Equal(3, _paid.Count);
        Assert.False(_a.IsPlayerIn);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_hired_cashier_serves_only_its_own_counter_without_the_player(bool firstHired, bool secondHired)
    {
        // No player is placed in this test, so whatever gets paid was served by a cashier. With
        // only the second hired, "b" is paid while "a" stays in the queue, which leaves a count of
        // 1 at counter A.
        Start(firstHired, secondHired);
        Queue(_a, "a");
        Queue(_b, "b");
        _run.Seconds(0.5f);

        Assert.Equal(firstHired, _paid.Contains("a"));
        Assert.Equal(secondHired, _paid.Contains("b"));
        Assert.Equal(firstHired ? 0 : 1, _a.QueuedCount);
    }

    [Fact]
    public void A_payment_that_fails_half_way_runs_once_and_the_queue_goes_on()
    {
        Start(firstHired: true);
        float money = PlayerData.CurrencyAmount;
        int runs = 0;
        _a.AddAction(() =>
        {
            runs++;
            // The money is added before the throw, so a second run would show as 20 more instead
            // of 10.
            PlayerData.CurrencyAmount += 10;
            throw new InvalidOperationException("customer vanished");
        });
        // Queued behind the failing payment, to show that the exception neither blocks the queue
        // nor stops later payments.
        Queue(_a, "next");
        _run.Seconds(0.5f);

        Assert.Equal(1, runs);
        Assert.Equal(money + 10f, PlayerData.CurrencyAmount);
        Assert.Equal(["next"], _paid);
    }

    [Fact]
    public void A_counter_without_a_linked_cashier_is_served_by_the_player_alone()
    {
        // Builds its own world instead of calling Start, because the shared template links a
        // cashier to both counters. Here the counter sits on the root object, so it is fetched
        // from there directly.
        _run = new WorldRun(templates: new Dictionary<string, string>
        {
            [Counters] = """
                { "name": "Counters", "components": [
                    { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 3], "Center": [0, 1, 0] } },
                    { "type": "CashierInteractable" } ] }
                """,
        });
        var counter = _run.Place(Counters, Vector3.Zero).GetComponent<CashierInteractable>()!;
        var player = _run.Player(new Vector3(0f, 0f, 10f));
        Queue(counter, "x");
        _run.Seconds(0.5f);
        Assert.Empty(_paid);

        player.Transform.Position = Vector3.Zero;
        _run.Seconds(0.5f);
        Assert.Equal(["x"], _paid);
    }
}
