/*
 * Checks that an idle income machine pays out its exact balance when money reaches the player
 * along the tail and the amount is not a multiple of the piece value. Income builds up while the
 * player stands out of reach, then he is moved into the machine's trigger and his currency is
 * compared with the amount noted before.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class IdleIncomeTailTests : IDisposable
{
    private const string Machine = "Prefabs/StaffTest/TailMachine";

    private readonly WorldRun _run = new(tail: true, templates: new Dictionary<string, string>
    {
        [Machine] = """
            { "name": "TailMachine", "components": [
                { "type": "IdleIncomeController", "values": { "VendingMachineType": "Zone1Vm1", "MoneyPerModel": 10,
                    "BillTemplate": { "template": "Prefabs/Game/MoneyBrick" }, "MoneyTransform": { "object": "." } } },
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } },
                { "type": "IdleIncomeInteractable", "values": { "IdleIncomeController": { "object": ".", "component": "IdleIncomeController" } } } ] }
            """,
    });

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Pieces_on_the_money_tail_add_up_to_the_payout_when_it_is_not_a_whole_number_of_pieces()
    {
        var machine = _run.Place(Machine, Vector3.Zero).GetComponent<IdleIncomeController>()!;
        var player = _run.Player(new Vector3(0f, 0f, 12f));
        _run.Host.Step();
        Assert.True(TailStackBehaviour.InitializeCompleted);
        // The extra 0.3 seconds make sure the fifteenth unit is counted. With 10 per piece, 15
        // gives one full piece and a remainder of 5.
        _run.Seconds(15.3f);
        Assert.Equal(15f, machine.CurrentIncome);
        float money = PlayerData.CurrencyAmount;

        // The trigger reaches 1 unit from the machine, so z 0.3 is inside it and the earlier z 12
        // is not.
        player.Transform.Position = new Vector3(0f, 0f, 0.3f);
        _run.Seconds(3f);

        Assert.Equal(money + 15f, PlayerData.CurrencyAmount);
    }
}
