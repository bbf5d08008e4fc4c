using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// The multiplier gauge: an arrow sweeps back and forth over five areas; the area under it is read from the
/// areas' left borders (left to right), not from their angles.
/// </summary>
public sealed class MultiplyElement : Component
{
    public const float SweepSeconds = 0.8f;

    [LevelValue]
    private SceneObject? _inputBlocker;

    [LevelValue]
    private SceneObject? _gauge;

    [LevelValue]
    private SceneObject? _gaugeStartPos;

    [LevelValue]
    private SceneObject? _gaugeEndPos;

    [LevelValue]
    private Ease _easeType = Ease.InCubic;

    [LevelValue]
    private SceneObject? _background;

    [LevelValue]
    private List<SceneObject> _adventureMultiplyerBorders = [];

    public List<BonusArea> bonusAreas = [];

    private ScientificFloat _points = new();
    private MultiplerDelegate? _multiplied;

    public IReadOnlyList<SceneObject> Borders => _adventureMultiplyerBorders;

    public SceneObject? Arrow => _gauge;

    protected override void OnEnabled() => Open(_points, null);

    protected override void OnDisabled() => Stop();

    public void Open(ScientificFloat points, MultiplerDelegate? onComplete)
    {
        _points = points;
        _multiplied = onComplete;
        bonusAreas.Clear();
        bonusAreas.Add(new BonusArea(-190f, -120f, BonusType.PointsBonus, 1.1f));
        bonusAreas.Add(new BonusArea(-120f, -50f, BonusType.PointsBonus, 1.3f));
        bonusAreas.Add(new BonusArea(-50f, 20f, BonusType.PointsBonus, 1.5f));
        bonusAreas.Add(new BonusArea(20f, 90f, BonusType.PointsBonus, 1.3f));
        bonusAreas.Add(new BonusArea(90f, 160f, BonusType.BallReward, 1.1f));
        ArrowMovement();
        _inputBlocker?.SetActive(false);
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        _gauge?.SetActive(true);
        _background?.SetActive(true);
    }

    /// <summary>Starts the arrow at its start point, sweeping to the end and back without end.</summary>
    public void ArrowMovement()
    {
        if (_gauge is null)
        {
            return;
        }

        Tween.Kill(_gauge.Transform);
        if (_gaugeStartPos != null)
        {
            _gauge.Transform.LocalPosition = _gaugeStartPos.Transform.LocalPosition;
        }

        if (_gaugeEndPos != null)
        {
            Tween.LocalMove(_gauge.Transform, _gaugeEndPos.Transform.LocalPosition, SweepSeconds)
                .SetEase(_easeType).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>Stops the arrow where it is.</summary>
    public void Stop()
    {
        if (_gauge != null)
        {
            Tween.Kill(_gauge.Transform);
        }
    }

    public void NoThanks()
    {
        _gauge?.SetActive(false);
        _background?.SetActive(false);
        _multiplied?.Invoke(1f);
    }

    /// <summary>The multiplier of the area under the arrow (the last border left of it; the first area when none is).</summary>
    public float SetMultiplierValue()
    {
        if (bonusAreas.Count == 0)
        {
            return 1f;
        }

        float arrowX = _gauge?.Transform.LocalPosition.X ?? 0f;
        int index = 0;
        for (int i = 0; i < _adventureMultiplyerBorders.Count; i++)
        {
            SceneObject border = _adventureMultiplyerBorders[i];
            if (border != null && !border.IsDestroyed && border.Transform.LocalPosition.X < arrowX)
            {
                index = i;
            }
        }

        index = Math.Min(index, bonusAreas.Count - 1);
        return bonusAreas[index].RewardAmount;
    }

    public void showInstersAd() => Curbside.Sdk.Ads.ZelAdController.Instance?.StartInterstitial();

    /// <summary>Puts the arrow at a local x (tests and tools).</summary>
    public void PlaceArrow(float localX)
    {
        if (_gauge != null)
        {
            Vector3 p = _gauge.Transform.LocalPosition;
            _gauge.Transform.LocalPosition = new Vector3(localX, p.Y, p.Z);
        }
    }
}
