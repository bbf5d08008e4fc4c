using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// One gold area of a gold stack. While the player stands in it, every piece lying there (each child) is pulled to
/// the player, flies on to the HUD counter, and its worth is credited when that flight starts.
/// </summary>
public sealed class GoldAreaInteractable : PlayerInteractable
{
    private readonly Stack<PiecePull> _sparePulls = new();
    private readonly List<SceneObject> _flyingPiece = new(1);
    private bool _isIn;
    private Routine? _collectRoutine;
    private CollectSteps? _collectSteps;
    private PlayerController? _playerController;
    private MovingDollarElement? _movingDollarElement;
    private GoldStackController? _stack;

    /// <summary>The worth of the last payment's pieces; a piece of a known payment keeps its own worth.</summary>
    public float CashPerGold { get; set; }

    public bool IsIn => _isIn;

    protected override void Begin()
    {
        _movingDollarElement = WorldLookup.Find<MovingDollarElement>();
        _stack = GetComponentInParent<GoldStackController>(includeInactive: true);
    }

    protected override void TriggerEnter(PlayerController t)
    {
        _isIn = true;
        _playerController = t;
        _collectRoutine?.Stop();
        _collectSteps ??= new CollectSteps(this);
        StartRoutine(ref _collectRoutine, _collectSteps);
    }

    // The handle is kept, stopped, so walking in again runs the same steps in it.
    protected override void TriggerExit(PlayerController t)
    {
        _isIn = false;
        _collectRoutine?.Stop();
    }

    private void PullAll()
    {
        var player = _playerController;
        for (int i = Transform.ChildCount - 1; i >= 0 && player != null; i--)
        {
            var piece = Transform.GetChild(i).SceneObject;
            Tween.Kill(piece.Transform);
            piece.SetParent(player.SceneObject, keepWorldPlacement: true);
            Tween.LocalMove(piece.Transform, Vector3.Zero, 0.25f).SetEase(Ease.InCirc).OnComplete(PiecePull.Rent(this, piece).Arrived);
        }
    }

    private void FlyToCounter(SceneObject piece)
    {
        float worth = _stack?.WorthOf(piece, CashPerGold) ?? CashPerGold;
        _stack?.Forget(piece);
        if (_movingDollarElement is { IsDestroyed: false } dollars)
        {
            // The flight sends the piece back to its pool at once and credits its worth when it starts.
            var flying = _flyingPiece;
            flying.Clear();
            flying.Add(piece);
            dollars.AnimateDollars(flying, (int)worth, piece.Transform.Position, GoldCredit.Rent(worth, piece).Credit, sendObjectsToPool: true);
            flying.Clear();
        }
        else
        {
            GoldCredit.CreditNow(worth);
            piece.DestroyByPooling();
        }
    }

    /// <summary>While the player stands in the area, every frame, everything lying there is pulled in.</summary>
    private sealed class CollectSteps(GoldAreaInteractable area) : IEnumerator
    {
        public object? Current => Wait.EndOfFrame;

        public bool MoveNext()
        {
            if (!area._isIn)
            {
                return false;
            }

            area.PullAll();
            return true;
        }

        public void Reset()
        {
        }
    }

    /// <summary>A piece on its way to the player: on arrival it flies to the counter and the record goes back.</summary>
    private sealed class PiecePull
    {
        private GoldAreaInteractable _area = null!;
        private SceneObject _piece = null!;

        private PiecePull() => Arrived = RunArrived;

        public Action Arrived { get; }

        public static PiecePull Rent(GoldAreaInteractable area, SceneObject piece)
        {
            var pull = area._sparePulls.Count > 0 ? area._sparePulls.Pop() : new PiecePull();
            pull._area = area;
            pull._piece = piece;
            return pull;
        }

        private void RunArrived()
        {
            var area = _area;
            var piece = _piece;
            _piece = null!;
            area._sparePulls.Push(this);
            area.FlyToCounter(piece);
        }
    }

    /// <summary>
    /// A piece's worth, credited once when its flight starts; the record goes back there. A piece the flight could
    /// not take (no bill to show it with) still hangs on the player then and goes back to its pool; one the flight took
    /// may already lie elsewhere again, in a newer payment, and is left alone.
    /// </summary>
    private sealed class GoldCredit
    {
        private static readonly Stack<GoldCredit> Pool = new();
        private float _worth;
        private SceneObject? _piece;
        private SceneObject? _holder;

        static GoldCredit() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private GoldCredit() => Credit = RunCredit;

        public Action Credit { get; }

        public static GoldCredit Rent(float worth, SceneObject piece)
        {
            var credit = Pool.Count > 0 ? Pool.Pop() : new GoldCredit();
            credit._worth = worth;
            credit._piece = piece;
            credit._holder = piece.Parent;
            return credit;
        }

        public static void CreditNow(float worth)
        {
            if (PlayerStats.IsInitialized)
            {
                PlayerData.CurrencyAmount += worth;
            }
        }

        private void RunCredit()
        {
            float worth = _worth;
            var piece = _piece;
            var holder = _holder;
            _piece = null;
            _holder = null;
            Pool.Push(this);
            CreditNow(worth);
            if (piece != null && holder != null && piece.Parent == holder)
            {
                piece.DestroyByPooling();
            }
        }
    }
}
