using System.Collections;
using System.Numerics;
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
    public void AddGold(Vector3 startPos, int amount) => StartRoutine(GoldPayment(startPos, amount));

    /// <summary>A development aid: a payment of 20.</summary>
    public void Test(Vector3 pos) => AddGold(pos, 20);

    /// <summary>The worth of a piece lying in an area, or <paramref name="fallback"/> for a piece this stack did not pay.</summary>
    public float WorthOf(SceneObject piece, float fallback) => _worthByPiece.TryGetValue(piece, out float worth) ? worth : fallback;

    internal void Forget(SceneObject piece) => _worthByPiece.Remove(piece);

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

        foreach (var piece in _collectibleGolds.ToArray())
        {
            _collectibleGolds.Remove(piece);
            _worthByPiece.Remove(piece);
            Tween.Kill(piece.Transform);
            piece.SetParent(player.SceneObject, keepWorldPlacement: true);
            Tween.LocalMove(piece.Transform, Vector3.Zero, 0.25f).SetEase(Ease.InCirc).OnComplete(() => piece.DestroyByPooling());
        }
    }

    protected override void Begin()
    {
        var areas = new List<GoldAreaInteractable>();
        SceneObject.GetComponentsInChildren(areas);
        _goldAreaInteractables = [.. areas];
    }

    private IEnumerator GoldPayment(Vector3 startPos, int amount)
    {
        if (_goldTemplate is null || _goldAreaInteractables.Length == 0 || WorldLookup.Find<ObjectPooling>() is null
            || ObjectPooling.Instance is not { } pooling || pooling.GetPool(_goldTemplate) is null)
        {
            yield break;
        }

        var pieces = new SceneObject[PiecesPerPayment];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = pooling.Spawn(_goldTemplate, startPos, _goldTemplate.Rotation, Transform);
        }

        float worth = amount / (float)PiecesPerPayment;
        foreach (var area in _goldAreaInteractables)
        {
            area.CashPerGold = worth;
        }

        foreach (var piece in pieces)
        {
            _worthByPiece[piece] = worth;
            Tween.Kill(piece.Transform);
            var area = _goldAreaInteractables.GetRandomElement();
            piece.SetParent(area.SceneObject, keepWorldPlacement: true);
            var spot = new Vector3(GameRandom.Range(-0.5f, 0.5f), -0.4f, GameRandom.Range(-0.3f, 0.3f));
            var goldPiece = piece;
            Tween.LocalJump(piece.Transform, spot, 1.5f, 1, 0.5f).SetEase(Ease.InOutBounce).OnComplete(() =>
            {
                _collectibleGolds.Add(goldPiece);
                Tween.RotateBy(goldPiece.Transform, new Vector3(0f, 360f, 0f), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            });
            yield return Wait.Seconds(0.05f);
        }

        _goldCount++;
    }
}
