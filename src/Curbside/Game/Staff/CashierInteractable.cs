using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Staff;

/// <summary>
/// The cashier's counter: returned cars queue their payments here, and one payment runs per frame, oldest first,
/// while the player stands in the volume or the counter's own cashier is hired. Queued payments wait for as long as
/// nobody serves the counter; they live with the level.
/// </summary>
public sealed class CashierInteractable : PlayerInteractable
{
    // Room for every owner of a busy zone waiting to pay at once, so the first queued payment deep into play finds it.
    private readonly List<Action> _actions = new(32);

    [LevelValue("Cashier")]
    private CashierWorkerController? _cashier;

    private bool _playerTrigged;

    public int QueuedCount => _actions.Count;

    public bool IsPlayerIn => _playerTrigged;

    public CashierWorkerController? Cashier => _cashier;

    /// <summary>True while someone serves the counter.</summary>
    public bool IsServed => _playerTrigged || (_cashier != null && !_cashier.IsDestroyed && _cashier.IsActive);

    /// <summary>Queues one payment behind the others.</summary>
    public void AddAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Add(action);
    }

    protected override void FrameUpdate()
    {
        if (!IsServed || _actions.Count == 0)
        {
            return;
        }

        // Taken off the queue before it runs: a payment that fails half-way must not run (and pay) again next frame.
        Action action = _actions[0];
        _actions.RemoveAt(0);
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, nameof(CashierInteractable));
        }
    }

    // A volume switched off raises no exit; switched on again around the player it raises a fresh enter.
    protected override void OnDisabled() => _playerTrigged = false;

    protected override void TriggerEnter(PlayerController t) => _playerTrigged = true;

    protected override void TriggerExit(PlayerController t) => _playerTrigged = false;
}
