using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Game.Core;

/// <summary>
/// One money object's hop onto the money tail, run later (after a wait or a tween): it jumps on unless it or the tail
/// is gone by then, in which case the lost callback runs instead. Its callback is made once per record; the record
/// goes back when it has run.
/// </summary>
internal sealed class TailHop
{
    private static readonly Stack<TailHop> Pool = new();

    private Transform _money = null!;
    private TailStackBehaviour _tail = null!;
    private float _jumpPower;
    private Action? _onLanded;
    private Action? _onLost;

    static TailHop() => EngineStatics.RegisterReset(static () => Pool.Clear());

    private TailHop() => Run = RunHop;

    /// <summary>Starts the hop; run it once.</summary>
    public Action Run { get; }

    public static TailHop Rent(Transform money, TailStackBehaviour tail, float jumpPower, Action? onLanded, Action? onLost)
    {
        var hop = Pool.Count > 0 ? Pool.Pop() : new TailHop();
        hop._money = money;
        hop._tail = tail;
        hop._jumpPower = jumpPower;
        hop._onLanded = onLanded;
        hop._onLost = onLost;
        return hop;
    }

    private void RunHop()
    {
        var money = _money;
        var tail = _tail;
        float jumpPower = _jumpPower;
        var onLanded = _onLanded;
        var onLost = _onLost;
        _money = null!;
        _tail = null!;
        _onLanded = null;
        _onLost = null;
        Pool.Push(this);
        if (money.SceneObject.IsDestroyed || tail.IsDestroyed)
        {
            onLost?.Invoke();
            return;
        }

        tail.IncreaseStack(money, jumpPower, onLanded);
    }
}
