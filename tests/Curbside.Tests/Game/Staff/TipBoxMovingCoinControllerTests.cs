/*
 * Checks that collected tip money, shown as flying coins, reaches the player's balance exactly
 * once. The constructor places a small scene in which the flight controller drives a separate coin
 * animator with three coins and a target, and each test sends 25 from the machine's position. One
 * test lets the coins arrive and the other kills their tweens on the way; both compare PlayerData
 * before and after.
 */
using System.Numerics;
using Curbside.Engine.Tweening;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class TipBoxMovingCoinControllerTests : IDisposable
{
    private const string Coins = "Prefabs/StaffTest/Coins";

    /// <summary>
    /// Field initialisers run before the constructor body, so the world is ready when the
    /// constructor places the template.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Coins] = """
            { "name": "Coins", "children": [
              { "name": "Flight", "components": [
                  { "type": "TipBoxMovingCoinController", "values": { "MovingCoinAnimator": { "object": "Burst", "component": "MovingCoinAnimator" } } } ] },
              { "name": "Burst", "components": [ { "type": "MovingCoinAnimator", "values": {
                  "Coins": [ { "object": "Burst/C1" }, { "object": "Burst/C2" }, { "object": "Burst/C3" } ], "TargetPosition": { "object": "Target" } } } ],
                "children": [ { "name": "C1" }, { "name": "C2" }, { "name": "C3" } ] },
              { "name": "Target", "position": [200, 0, 0] },
              { "name": "Machine", "position": [0, 1, 0] }
            ] }
            """,
    });

    private readonly TipBoxMovingCoinController _flight;
    private readonly Curbside.Engine.Scenes.Transform _machine;

    public TipBoxMovingCoinControllerTests()
    {
        var root = _run.Place(Coins, Vector3.Zero);
        _flight = root.FindChild("Flight")!.GetComponent<TipBoxMovingCoinController>()!;
        _machine = root.FindChild("Machine")!.Transform;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_amount_is_credited_once_when_the_first_coin_arrives()
    {
        float money = PlayerData.CurrencyAmount;
        _flight.PlayMovingCoin(_machine, 25);
        // Nothing is paid at launch; the credit waits for a coin to arrive.
        Assert.Equal(money, PlayerData.CurrencyAmount);

        _run.Seconds(8f);

        // Three coins fly but the total rises by 25, not 75, so the later arrivals add nothing.
        Assert.Equal(money + 25f, PlayerData.CurrencyAmount);
        Assert.Equal(0, _flight.UnpaidCount);
    }

    [Fact]
    public void Coins_whose_flight_is_killed_still_pay_the_collected_money_exactly_once()
    {
        float money = PlayerData.CurrencyAmount;
        _flight.PlayMovingCoin(_machine, 25);
        // At 0.2 s the coins are under way. Killing every tween removes the arrivals that would
        // normally trigger the credit, so the controller must pay by another route, and still just
        // once.
        _run.Seconds(0.2f);
        Tween.KillAll();

        _run.Seconds(8f);

        Assert.Equal(money + 25f, PlayerData.CurrencyAmount);
    }
}
