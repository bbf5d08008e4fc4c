using System.Collections;
using System.Numerics;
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
    private bool _isIn;
    private Routine? _collectRoutine;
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
        _collectRoutine = StartRoutine(CollectLoop());
    }

    protected override void TriggerExit(PlayerController t)
    {
        _isIn = false;
        _collectRoutine?.Stop();
        _collectRoutine = null;
    }

    private IEnumerator CollectLoop()
    {
        while (_isIn)
        {
            var player = _playerController;
            for (int i = Transform.ChildCount - 1; i >= 0 && player != null; i--)
            {
                var piece = Transform.GetChild(i).SceneObject;
                Tween.Kill(piece.Transform);
                piece.SetParent(player.SceneObject, keepWorldPlacement: true);
                Tween.LocalMove(piece.Transform, Vector3.Zero, 0.25f).SetEase(Ease.InCirc).OnComplete(() => FlyToCounter(piece));
            }

            yield return Wait.EndOfFrame;
        }
    }

    private void FlyToCounter(SceneObject piece)
    {
        float worth = _stack?.WorthOf(piece, CashPerGold) ?? CashPerGold;
        _stack?.Forget(piece);
        void OnFlightStart()
        {
            if (PlayerStats.IsInitialized)
            {
                PlayerData.CurrencyAmount += worth;
            }

            piece.DestroyByPooling();
        }

        if (_movingDollarElement is { IsDestroyed: false } dollars)
        {
            dollars.AnimateDollars([piece], (int)worth, piece.Transform.Position, OnFlightStart, sendObjectsToPool: true);
        }
        else
        {
            OnFlightStart();
        }
    }
}
