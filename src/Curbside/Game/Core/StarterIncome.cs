using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The zone's takings while no customer pays yet: a first payment on the zone's first visit, then a small payment
/// onto the money stack at a steady pace, as long as the stack holds less than its cap. The payments fly in as
/// bricks like a customer's and are saved on the stack the same way.
/// </summary>
public sealed class StarterIncome : Component
{
    [LevelValue("Stack")]
    private MoneyStackController? _stack;

    /// <summary>Where the bills fly from (the cashier's window).</summary>
    [LevelValue("Source")]
    private Transform? _source;

    [LevelValue("FirstVisitAmount")]
    private int _firstVisitAmount = 30;

    [LevelValue("Amount")]
    private int _amount = 10;

    /// <summary>Seconds of game time between two payments.</summary>
    [LevelValue("Interval")]
    private float _interval = 6f;

    /// <summary>No payment while the stack holds this much or more.</summary>
    [LevelValue("MaxOnStack")]
    private int _maxOnStack = 120;

    [LevelValue("BrickDelay")]
    private float _brickDelay = 0.08f;

    private bool _firstVisit;
    private bool _firstPaid;
    private float _nextPaymentTime;

    public MoneyStackController? Stack => _stack;

    public int Amount => _amount;

    public float Interval => _interval;

    protected override void Create() => _firstVisit = PlayerStats.IsInitialized && PlayerData.CurrentZoneData.IsThisFirstLaunch;

    protected override void Begin() => _nextPaymentTime = GameTime.Time + _interval;

    protected override void FrameUpdate()
    {
        if (_stack is null || _stack.IsDestroyed)
        {
            return;
        }

        if (_firstVisit && !_firstPaid)
        {
            // A frame after start, so the stack has read its saved record.
            _firstPaid = true;
            Pay(_firstVisitAmount);
            return;
        }

        if (GameTime.Time < _nextPaymentTime)
        {
            return;
        }

        _nextPaymentTime = GameTime.Time + _interval;
        if (_stack.OnStackAmount < _maxOnStack)
        {
            Pay(_amount);
        }
    }

    private void Pay(int amount)
    {
        if (amount > 0)
        {
            _stack!.AnimateTip((_source ?? Transform).Position, amount, _brickDelay);
        }
    }
}
