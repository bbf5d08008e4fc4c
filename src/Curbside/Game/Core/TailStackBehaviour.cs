using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The column of money on the player's back. Its height is the money as a share of a cap that climbs a fixed ladder
/// as the player gets richer. With the remote switch on, collected bills jump onto its top and are credited on
/// landing, and an unlock's drain sends coins off its top.
/// </summary>
public sealed class TailStackBehaviour : Component
{
    public const float JumpTweenDuration = 0.35f;

    private static readonly int[] TailStackMaxCurrencyAmountLadder = [96, 256, 512, 1024, 2048, 3072, 5120];

    private static bool _initializeCompleted;

    [LevelValue("StackPieceGap")]
    private float _stackPieceGap = 0.075f;

    [LevelValue("MoneyTemplate")]
    private Template? _moneyTemplate;

    private readonly Stack<Landing> _spareLandings = new();
    private StackPieceBehaviour[] _stackPieces = [];
    private int _maxStackIndex;
    private int _currentStackIndex = -1;
    private bool _subscribed;
    private Action? _onMoneyChanged;

    static TailStackBehaviour() => EngineStatics.RegisterReset(static () => _initializeCompleted = false);

    /// <summary>The tail has finished its start-up; collectors use it only then, and only with the remote switch on.</summary>
    public static bool InitializeCompleted => _initializeCompleted;

    /// <summary>The caps the tail climbs, lowest first.</summary>
    public static IReadOnlyList<int> Ladder => TailStackMaxCurrencyAmountLadder;

    /// <summary>Index of the top shown piece; −1 when none is shown.</summary>
    public int CurrentStackIndex => _currentStackIndex;

    public int PieceCount => _maxStackIndex;

    public IReadOnlyList<StackPieceBehaviour> StackPieces => _stackPieces;

    /// <summary>The number of pieces shown for <paramref name="money"/> against <paramref name="cap"/>, halves to even.</summary>
    public static int ShownPieces(float money, float cap, int pieceCount)
    {
        float percent = PercentHelper.GetPercent(money, 0f, cap);
        float value = PercentHelper.GetValueFromPercent(percent, 0f, pieceCount);
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>The cap after one money change: at most one rung up, and only when the money is strictly above the cap.</summary>
    public static int NextCap(float money, int cap)
    {
        if (money <= cap)
        {
            return cap;
        }

        foreach (int rung in TailStackMaxCurrencyAmountLadder)
        {
            if (rung <= cap)
            {
                continue;
            }

            if (money > rung)
            {
                return rung;
            }

            break;
        }

        return cap;
    }

    /// <summary>
    /// A collected money object jumps onto the top of the tail; on landing it goes back to its pool, then
    /// <paramref name="onJumpComplete"/> runs (the caller credits there) and the tail is re-shown.
    /// </summary>
    public void IncreaseStack(Transform collectedObject, float jumpPower, Action? onJumpComplete)
    {
        ArgumentNullException.ThrowIfNull(collectedObject);
        collectedObject.SceneObject.SetParent(TopOfTail().SceneObject, keepWorldPlacement: true);
        Tween.LocalRotate(collectedObject, Quaternion.Identity, JumpTweenDuration);
        Tween.LocalJump(collectedObject, Vector3.Zero, jumpPower, 1, JumpTweenDuration).OnComplete(Landing.Rent(this, collectedObject, onJumpComplete, onTop: true).Run);
    }

    /// <summary>A coin jumps from the top of the tail to <paramref name="jumpPos"/>; nothing while no piece shows.</summary>
    public void DecreaseStack(Vector3 jumpPos, Action? onJumpComplete)
    {
        if (_currentStackIndex < 0)
        {
            return;
        }

        int sourceIndex = _currentStackIndex + 1 < _maxStackIndex - 1 ? _currentStackIndex + 1 : _maxStackIndex - 1;
        var source = _stackPieces[Math.Max(sourceIndex, 0)];
        Show();
        if (_moneyTemplate is null || WorldLookup.Find<ObjectPooling>() is null)
        {
            onJumpComplete?.Invoke();
            return;
        }

        var rotation = VectorMath.FromEuler(new Vector3(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f)));
        SceneObject coin = ObjectPooling.Instance!.Spawn(_moneyTemplate, source.Transform.Position, rotation);
        Tween.Jump(coin.Transform, jumpPos, 3f, 1, JumpTweenDuration).OnComplete(Landing.Rent(this, coin.Transform, onJumpComplete, onTop: false).Run);
    }

    /// <summary>Re-shows the tail and calls back when it can still grow; otherwise nothing.</summary>
    public void IncreaseStack(Action? onStackIncrease)
    {
        if (_currentStackIndex < _maxStackIndex - 1)
        {
            Show();
            onStackIncrease?.Invoke();
        }
    }

    /// <summary>Re-shows the tail and calls back when it can still shrink; otherwise nothing.</summary>
    public void DecreaseStack(Action? onStackDecrease)
    {
        if (_currentStackIndex >= 0)
        {
            Show();
            onStackDecrease?.Invoke();
        }
    }

    /// <summary>Shows the number of pieces the current money earns.</summary>
    public void Show()
    {
        if (_stackPieces.Length == 0 || !PlayerStats.IsInitialized)
        {
            return;
        }

        int shown = ShownPieces(PlayerData.CurrencyAmount, PlayerData.TailStackMaxCurrencyAmount, _stackPieces.Length);
        _currentStackIndex = shown - 1;
        for (int i = 0; i < _stackPieces.Length; i++)
        {
            _stackPieces[i].SceneObject.SetActive(i <= _currentStackIndex);
        }
    }

    protected override void Create()
    {
        _initializeCompleted = false;
        GameController.DoAfterInitialized(Initialize);
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Initialize()
    {
        if (IsDestroyed || !GameConfig.TailMoneyStackEnabled)
        {
            return;
        }

        var pieces = new List<StackPieceBehaviour>();
        SceneObject.GetComponentsInChildren(pieces, includeInactive: true);
        _stackPieces = [.. pieces];
        _maxStackIndex = _stackPieces.Length;
        for (int i = 0; i < _stackPieces.Length; i++)
        {
            var piece = _stackPieces[i];
            piece.SceneObject.SetActive(false);
            if (i >= 1 && _stackPieceGap > 0.005f)
            {
                Vector3 local = piece.Transform.LocalPosition;
                piece.Transform.LocalPosition = new Vector3(local.X, _stackPieceGap, local.Z);
            }
        }

        if (PlayerStats.IsInitialized && PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out BaseStat? stat))
        {
            _onMoneyChanged ??= OnMoneyChanged;
            stat.Changed += _onMoneyChanged;
            _subscribed = true;
            if (PlayerData.CurrencyAmount > 0f)
            {
                Show();
            }
        }

        _initializeCompleted = true;
    }

    private void OnMoneyChanged()
    {
        float money = PlayerData.CurrencyAmount;
        int cap = PlayerData.TailStackMaxCurrencyAmount;
        int next = NextCap(money, cap);
        if (next != cap)
        {
            PlayerData.TailStackMaxCurrencyAmount = next;
        }

        // While the player pays into an unlock zone, the drain's coins update the tail instead.
        if (!UnlockTrigger.IsPlayerIn)
        {
            Show();
        }
    }

    /// <summary>The last shown piece of the run from the bottom, or the tail itself when none shows.</summary>
    private Transform TopOfTail()
    {
        Transform top = Transform;
        foreach (var piece in _stackPieces)
        {
            if (!piece.SceneObject.ActiveSelf)
            {
                break;
            }

            top = piece.Transform;
        }

        return top;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _onMoneyChanged is null)
        {
            return;
        }

        _subscribed = false;
        if (PlayerStats.IsInitialized && PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out BaseStat? stat))
        {
            stat.Changed -= _onMoneyChanged;
        }
    }

    /// <summary>
    /// A money object's jump onto the tail or a coin's off it: on landing the object goes back to its pool and the
    /// caller's callback runs (a jump onto the tail then re-shows it). Made once per record; back to the tail's spares
    /// when it has landed.
    /// </summary>
    private sealed class Landing
    {
        private TailStackBehaviour _tail = null!;
        private Transform _money = null!;
        private Action? _onJumpComplete;
        private bool _onTop;

        private Landing() => Run = RunLanding;

        public Action Run { get; }

        public static Landing Rent(TailStackBehaviour tail, Transform money, Action? onJumpComplete, bool onTop)
        {
            var landing = tail._spareLandings.Count > 0 ? tail._spareLandings.Pop() : new Landing();
            landing._tail = tail;
            landing._money = money;
            landing._onJumpComplete = onJumpComplete;
            landing._onTop = onTop;
            return landing;
        }

        private void RunLanding()
        {
            var tail = _tail;
            var money = _money;
            var onJumpComplete = _onJumpComplete;
            bool onTop = _onTop;
            _money = null!;
            _onJumpComplete = null;
            tail._spareLandings.Push(this);
            money.SceneObject.DestroyByPooling();
            onJumpComplete?.Invoke();
            if (onTop)
            {
                tail.Show();
            }
        }
    }
}
