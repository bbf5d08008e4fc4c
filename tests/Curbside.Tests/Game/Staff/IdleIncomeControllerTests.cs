/*
 * Checks the vending machines' idle income: how it fills, how it is paid out, and how the levels
 * are loaded, repaired and stored. The levels of all machines share one JSON text,
 * PlayerData.VendingMachineCollection, which is read when the machines come up, so tests prepare
 * saved values before calling Place. From then on time is stepped in amounts that end a little
 * past a fill, and the tests compare income, counter text and stored text.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class IdleIncomeControllerTests : IDisposable
{
    private const string Machine = "Prefabs/StaffTest/Machine";
    /// <summary>
    /// Compared character for character, so the order of the properties and the lack of spaces
    /// matter. It holds four records although the template places two machines.
    /// </summary>
    private const string NewInstallation =
        "{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":1,\"SpeedLevel\":1},\"1\":{\"VendingMachineType\":1,\"StockLevel\":1,\"SpeedLevel\":1},"
        + "\"2\":{\"VendingMachineType\":2,\"StockLevel\":1,\"SpeedLevel\":1},\"3\":{\"VendingMachineType\":3,\"StockLevel\":1,\"SpeedLevel\":1}}}";

    /// <summary>
    /// Well outside the first machine's trigger, which reaches 1 along Z, so nothing is paid out
    /// until a test moves the player.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, 12f);

    /// <summary>
    /// Only the first machine has a trigger and an interactable. The second one shows whether a
    /// change meant for its neighbour leaks over to it.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Machine] = """
            { "name": "Machine", "children": [
              { "name": "Zone1Vm1", "components": [
                  { "type": "IdleIncomeController", "values": { "VendingMachineType": "Zone1Vm1",
                      "TxtAmount": { "object": "Zone1Vm1/Counter", "component": "WorldText" }, "MoneyTransform": { "object": "Zone1Vm1" } } },
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } },
                  { "type": "IdleIncomeInteractable", "values": { "IdleIncomeController": { "object": "Zone1Vm1", "component": "IdleIncomeController" } } } ],
                "children": [ { "name": "Counter", "components": [ { "type": "WorldText" } ] } ] },
              { "name": "Zone1Vm2", "position": [20, 0, 0], "components": [
                  { "type": "IdleIncomeController", "values": { "VendingMachineType": "Zone1Vm2",
                      "TxtAmount": { "object": "Zone1Vm2/Counter", "component": "WorldText" } } } ],
                "children": [ { "name": "Counter", "components": [ { "type": "WorldText" } ] } ] }
            ] }
            """,
    });

    private IdleIncomeController _first = null!;
    private IdleIncomeController _second = null!;
    private PlayerController _player = null!;

    public void Dispose() => _run.Dispose();

    private void Place()
    {
        var root = _run.Place(Machine, Vector3.Zero);
        _first = root.FindChild("Zone1Vm1")!.GetComponent<IdleIncomeController>()!;
        _second = root.FindChild("Zone1Vm2")!.GetComponent<IdleIncomeController>()!;
        _player = _run.Player(Away);
        _run.Host.Step();
    }

    [Fact]
    public void A_new_installation_stores_all_four_machines_at_level_one_and_fills_five_every_five_seconds_up_to_full()
    {
        Place();

        Assert.Equal(NewInstallation, PlayerData.VendingMachineCollection);
        Assert.Equal(50, _first.MaxIncomeAmount);
        Assert.Equal("0 \\ 50", _first.AmountText);

        // Just past the first fill at 5 s.
        _run.Seconds(5.2f);
        Assert.Equal(5f, _first.CurrentIncome);
        // Now at 6.4 s, which leaves the counter text time to catch up with the amount and is
        // still short of the next fill at 10 s.
        _run.Seconds(1.2f);
        Assert.Equal("5 \\ 50", _first.AmountText);

        // Filling 50 in steps of five takes ten fills, or 50 s, and the clock now stands at 54.4
        // s. The ten seconds after that would bring two more fills if the machine did not stop at
        // its capacity.
        _run.Seconds(48f);
        Assert.Equal(50f, _first.CurrentIncome);
        Assert.Equal(IdleIncomeController.FullText, _first.AmountText);
        _run.Seconds(10f);
        Assert.Equal(50f, _first.CurrentIncome);
    }

    [Theory]
    [InlineData(0, 200, 3f)]
    [InlineData(1, 50, 2f)]
    public void A_save_from_before_the_stat_moves_the_old_levels_to_the_first_machine_only(int machine, int capacity, float speed)
    {
        // No collection text is stored in this test, so the levels come from these older values.
        // Stock level 4 gives the first machine 4 × 50 = 200 and speed level 2 gives 3, while the
        // second machine starts at level 1 with 50 and 2.
        PlayerData.VendingMachineStockLevel = 4;
        PlayerData.VendingMachineSpeedLevel = 2;
        Place();

        var vm = machine == 0 ? _first : _second;
        Assert.Equal(capacity, vm.MaxIncomeAmount);
        Assert.Equal(speed, vm.IncomeSpeed);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"VendingMachineDatas\":7}")]
    [InlineData("{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":\"x\",\"SpeedLevel\":1}}}")]
    [InlineData("{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":-4,\"SpeedLevel\":0}}}")]
    [InlineData("{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":99999999,\"SpeedLevel\":1}}}")]
    public void A_damaged_stat_gives_the_machine_sound_levels_and_is_written_back_readable(string text)
    {
        PlayerData.VendingMachineCollection = text;
        // Opened before Place, because the warning is logged while the machines load.
        using var log = new Curbside.Tests.Persistence.CapturedLog();
        Place();

        // The damaged text is named in the log and kept aside, not silently rebuilt over.
        Assert.True(log.Has(Curbside.Engine.Hosting.LogLevel.Warning, "'" + StatKeys.VendingMachineCollection + "' is damaged"));
        // The damaged text has to survive unchanged under the key with the suffix added.
        Assert.Equal(text, Prefs.Store.GetString(StatKeys.VendingMachineCollection + DamagedValues.Suffix));

        // At 50 per stock level this range covers levels 1 to 10. A range is checked because the
        // damaged texts need not all end at the same level.
        Assert.InRange(_first.MaxIncomeAmount, 50, 500);
        Assert.InRange(_first.IncomeSpeed, 2f, 6f);
        Assert.True(VendingMachineCollection.TryParse(PlayerData.VendingMachineCollection, out var stored));
        Assert.True(stored.VendingMachineDatas.ContainsKey(0));
        Assert.True(stored.VendingMachineDatas.ContainsKey(1));
    }

    [Fact]
    public void A_missing_record_is_added_at_level_one_and_the_others_are_kept()
    {
        PlayerData.VendingMachineCollection = "{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":3,\"SpeedLevel\":2}}}";
        Place();

        Assert.Equal(150, _first.MaxIncomeAmount);
        Assert.Equal(50, _second.MaxIncomeAmount);
        // Just record 1 is added, for the second placed machine. Records 2 and 3 stay absent,
        // unlike on a new installation, where all four are written.
        Assert.Equal("{\"VendingMachineDatas\":{\"0\":{\"VendingMachineType\":0,\"StockLevel\":3,\"SpeedLevel\":2},\"1\":{\"VendingMachineType\":1,\"StockLevel\":1,\"SpeedLevel\":1}}}",
            PlayerData.VendingMachineCollection);
    }

    [Fact]
    public void Walking_in_pays_the_whole_amount_and_leaves_the_machine_empty()
    {
        Place();
        // Three fills, at 5, 10 and 15 s. The visit below ends at about 16 s, before the fourth,
        // so the machine can be checked for exactly zero.
        _run.Seconds(15.5f);
        Assert.Equal(15f, _first.CurrentIncome);
        float money = PlayerData.CurrencyAmount;

        _player.Transform.Position = new Vector3(0f, 0f, 0.3f);
        _run.Seconds(0.5f);

        Assert.Equal(money + 15f, PlayerData.CurrencyAmount);
        Assert.Equal(0f, _first.CurrentIncome);
        Assert.Equal("0 \\ 50", _first.AmountText);
        Assert.Equal(1, _first.ClaimCount);
    }

    [Fact]
    public void Raising_the_stock_of_a_full_machine_resumes_filling_and_stores_the_level_at_once()
    {
        Place();
        _run.Seconds(60f);
        Assert.Equal(IdleIncomeController.FullText, _first.AmountText);

        var data = _first.VendingMachineData!;
        // Changes the machine's own record in place. UpdateStock is then what makes the machine
        // take up the new capacity.
        data.StockLevel++;
        // The second machine is handed the first one's record on purpose and has to ignore it, so
        // its capacity stays at 50.
        _second.UpdateStock(data, true);
        _first.UpdateStock(data, true);
        _run.Seconds(1.2f);

        Assert.Equal(100, _first.MaxIncomeAmount);
        Assert.Equal(50, _second.MaxIncomeAmount);
        Assert.Equal("50 \\ 100", _first.AmountText);
        Assert.Contains("\"0\":{\"VendingMachineType\":0,\"StockLevel\":2,\"SpeedLevel\":1}", PlayerData.VendingMachineCollection);
        // About 6.2 s have passed since the upgrade, enough for one fill: 50 + 5 = 55.
        _run.Seconds(5f);
        Assert.Equal(55f, _first.CurrentIncome);
    }
}
