using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// Where VIP customers' gold lands: each payment jumps in as five pieces into the gold areas below the stack, where
/// they spin until the player walks in. Every piece keeps the worth of the payment it came with (a fifth of it), so
/// a later, smaller payment does not cheapen the gold already lying there. Gold is not saved.
/// </summary>
public sealed class GoldStackController : Component
{
    public const int PiecesPerPayment = 5;

    private readonly List<SceneObject> _collectibleGolds = [];
    private readonly Dictionary<SceneObject, float> _worthByPiece = [];

    [LevelValue("GoldTemplate")]
    private Template? _goldTemplate;

    private int _goldCount;
    private GoldAreaInteractable[] _goldAreaInteractables = [];

    public Template? GoldTemplate => _goldTemplate;

    /// <summary>Completed gold payments that <see cref="CollectAllGolds"/> has not paid out.</summary>
    public int GoldCount => _goldCount;

    public IReadOnlyList<SceneObject> CollectibleGolds => _collectibleGolds;

    public IReadOnlyList<GoldAreaInteractable> GoldAreas => _goldAreaInteractables;

    /// <summary>Pays <paramref name="amount"/> in five gold pieces flying from <paramref name="startPos"/>.</summary>
    public void AddGold(Vector3 startPos, int amount) =>
        SceneObject.World.Host.Routines.StartPooled(Payment.Rent(this, startPos, amount), this);

    /// <summary>A development aid: a payment of 20.</summary>
    public void Test(Vector3 pos) => AddGold(pos, 20);

    /// <summary>The worth of a piece lying in an area, or <paramref name="fallback"/> for a piece this stack did not pay.</summary>
    public float WorthOf(SceneObject piece, float fallback) => _worthByPiece.TryGetValue(piece, out float worth) ? worth : fallback;

    /// <summary>A piece picked up in an area: it no longer lies there, and its worth has been taken.</summary>
    internal void Forget(SceneObject piece)
    {
        _worthByPiece.Remove(piece);
        _collectibleGolds.Remove(piece);
    }

    /// <summary>Pays every completed gold payment at a fixed rate and pulls the landed pieces to the player.</summary>
    public void CollectAllGolds()
    {
        if (_goldCount != 0 && PlayerStats.IsInitialized)
        {
            PlayerData.CurrencyAmount += _goldCount * (PlayerData.VipTips * 3 + 97);
            _goldCount = 0;
        }

        var player = PlayerController.Current;
        if (player is null)
        {
            return;
        }

        // Pulled in the order they landed; the list is emptied as it goes, so it is walked from a copy of its count.
        int count = _collectibleGolds.Count;
        for (int i = 0; i < count; i++)
        {
            var piece = _collectibleGolds[i];
            _worthByPiece.Remove(piece);
            Tween.Kill(piece.Transform);
            piece.SetParent(player.SceneObject, keepWorldPlacement: true);
            Tween.LocalMove(piece.Transform, Vector3.Zero, 0.25f).SetEase(Ease.InCirc).OnComplete(PieceReturn.Rent(piece));
        }

        _collectibleGolds.RemoveRange(0, count);
    }

    protected override void Begin()
    {
        var areas = new List<GoldAreaInteractable>();
        SceneObject.GetComponentsInChildren(areas);
        _goldAreaInteractables = [.. areas];
    }

    private bool CanPay(out ObjectPooling pooling)
    {
        pooling = null!;
        if (_goldTemplate is null || _goldAreaInteractables.Length == 0 || WorldLookup.Find<ObjectPooling>() is null
            || ObjectPooling.Instance is not { } instance || instance.GetPool(_goldTemplate) is null)
        {
            return false;
        }

        pooling = instance;
        return true;
    }

    private void SendPiece(SceneObject piece, float worth, Action onLanded)
    {
        _worthByPiece[piece] = worth;
        Tween.Kill(piece.Transform);
        var area = _goldAreaInteractables.GetRandomElement();
        piece.SetParent(area.SceneObject, keepWorldPlacement: true);
        var spot = new Vector3(GameRandom.Range(-0.5f, 0.5f), -0.4f, GameRandom.Range(-0.3f, 0.3f));
        Tween.LocalJump(piece.Transform, spot, 1.5f, 1, 0.5f).SetEase(Ease.InOutBounce).OnComplete(onLanded);
    }

    private void Landed(SceneObject piece)
    {
        _collectibleGolds.Add(piece);
        Tween.RotateBy(piece.Transform, new Vector3(0f, 360f, 0f), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>
    /// One payment in progress: its pieces and their landing callbacks, made once per record and run as a pooled
    /// routine. The record goes back when the routine ends; one stopped half way (its stack disabled) is dropped, as
    /// its pieces may still be landing.
    /// </summary>
    private sealed class Payment : IEnumerator
    {
        private static readonly Stack<Payment> Pool = new();
        private static readonly Wait PieceInterval = Wait.Seconds(0.05f);

        private readonly SceneObject[] _pieces = new SceneObject[PiecesPerPayment];
        private readonly SceneObject?[] _flying = new SceneObject?[PiecesPerPayment];
        private readonly Action[] _landings = new Action[PiecesPerPayment];
        private GoldStackController _stack = null!;
        private Vector3 _startPos;
        private int _amount;
        private int _step;
        private int _inFlight;
        private bool _done;

        static Payment() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private Payment()
        {
            for (int i = 0; i < PiecesPerPayment; i++)
            {
                int index = i;
                _landings[i] = () => Land(index);
            }
        }

        public object? Current => PieceInterval;

        public static Payment Rent(GoldStackController stack, Vector3 startPos, int amount)
        {
            var payment = Pool.Count > 0 ? Pool.Pop() : new Payment();
            payment._stack = stack;
            payment._startPos = startPos;
            payment._amount = amount;
            payment._step = -1;
            payment._inFlight = 0;
            payment._done = false;
            return payment;
        }

        public bool MoveNext()
        {
            if (_step < 0)
            {
                if (!_stack.CanPay(out var pooling))
                {
                    _done = true;
                    ReleaseWhenIdle();
                    return false;
                }

                var template = _stack._goldTemplate!;
                for (int i = 0; i < _pieces.Length; i++)
                {
                    _pieces[i] = pooling.Spawn(template, _startPos, template.Rotation, _stack.Transform);
                }

                float share = Worth;
                foreach (var area in _stack._goldAreaInteractables)
                {
                    area.CashPerGold = share;
                }

                _step = 0;
            }
            else if (_step >= _pieces.Length)
            {
                _stack._goldCount++;
                _done = true;
                ReleaseWhenIdle();
                return false;
            }

            // A piece's callbacks are its own until it lands: a record kept for a later payment has fresh pieces.
            int index = _step++;
            var piece = _pieces[index];
            _pieces[index] = null!;
            _flying[index] = piece;
            _inFlight++;
            _stack.SendPiece(piece, Worth, _landings[index]);
            return true;
        }

        public void Reset() => _step = -1;

        private float Worth => _amount / (float)PiecesPerPayment;

        private void Land(int index)
        {
            var piece = _flying[index];
            _flying[index] = null;
            if (piece != null)
            {
                _inFlight--;
                _stack.Landed(piece);
            }

            ReleaseWhenIdle();
        }

        // Back to the pool once the routine has ended and every piece has landed; a piece killed in the air keeps
        // the record out for good, which only costs the record.
        private void ReleaseWhenIdle()
        {
            if (_done && _inFlight == 0)
            {
                _done = false;
                _stack = null!;
                Pool.Push(this);
            }
        }
    }

    /// <summary>Sends a pulled piece back to its pool when its flight to the player ends; made once per record.</summary>
    private sealed class PieceReturn
    {
        private static readonly Stack<PieceReturn> Pool = new();
        private readonly Action _action;
        private SceneObject? _piece;

        static PieceReturn() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private PieceReturn() => _action = Return;

        public static Action Rent(SceneObject piece)
        {
            var record = Pool.Count > 0 ? Pool.Pop() : new PieceReturn();
            record._piece = piece;
            return record._action;
        }

        private void Return()
        {
            var piece = _piece;
            _piece = null;
            Pool.Push(this);
            piece?.DestroyByPooling();
        }
    }
}
