using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Tutorials;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Staff;

/// <summary>
/// Calls in a wave of support valets: each runs in from its spawn point, takes at most one job from the dispatcher
/// and runs off the map. Free once every <see cref="RecastTime"/> seconds, or at any time after a rewarded video.
/// </summary>
public sealed class ValetSupportController : SingletonBehaviour<ValetSupportController>
{
    private const float SpawnStagger = 0.1f;

    [LevelValue("ValetWorkerControllers")]
    private List<ValetWorkerController> _valetWorkerControllers = [];

    [LevelValue("SpawnTransforms")]
    private List<Transform> _spawnTransforms = [];

    [LevelValue("TargetTransforms")]
    private List<Transform> _targetTransforms = [];

    [LevelValue("OutofTransforms")]
    private List<Transform> _outofTransforms = [];

    [LevelValue("RecastTime")]
    private float _recastTime = 300f;

    [LevelValue("RewardedButtonBehaviour")]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    private Action<bool>? _onConnectionChecked;
    private Action<bool>? _onAdResulted;

    public float RecastTime => _recastTime;

    public IReadOnlyList<ValetWorkerController> SupportValets => _valetWorkerControllers;

    /// <summary>The last wave has gone: no support valet is on the map.</summary>
    public bool CanUse
    {
        get
        {
            foreach (var valet in _valetWorkerControllers)
            {
                if (!IsAbsent(valet) && valet.SceneObject.ActiveInHierarchy)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The free use is cooling down.</summary>
    public bool IsCooldown => _recastTime > WholeSecondsSinceLastUse();

    /// <summary>Seconds until the free use is back, never below 0.</summary>
    public float RemainingTime => MathF.Max(_recastTime - WholeSecondsSinceLastUse(), 0f);

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(List<ValetWorkerController> valets, List<Transform> spawns, List<Transform> targets, List<Transform> exits,
        float recastTime = 300f, RewardedButtonBehaviour? rewarded = null)
    {
        _valetWorkerControllers = valets ?? [];
        _spawnTransforms = spawns ?? [];
        _targetTransforms = targets ?? [];
        _outofTransforms = exits ?? [];
        _recastTime = recastTime;
        _rewardedButtonBehaviour = rewarded;
    }

    /// <summary>The free use: only with no wave out and no cooldown; starts the cooldown.</summary>
    public void UseValetSupport()
    {
        if (!CanUse || IsCooldown)
        {
            return;
        }

        CallWave();
        if (PlayerStats.IsInitialized)
        {
            PlayerData.ValetSupportTime = GameTime.LocalNow;
        }
    }

    /// <summary>The use after a rewarded video: only with no wave out; the cooldown is neither needed nor restarted.</summary>
    public void UseValetSupportWithRewarded()
    {
        if (!CanUse)
        {
            return;
        }

        // The level cannot point at the HUD's button: without a placed video the HUD element's own is used.
        if (_rewardedButtonBehaviour is null && EngineHost.HasCurrent)
        {
            _rewardedButtonBehaviour = EngineHost.Current.World.FindFirst<UIValetSupport>(includeInactive: true)?.RewardedButtonBehaviour;
        }

        if (_rewardedButtonBehaviour is null)
        {
            return;
        }

        _rewardedButtonBehaviour.StartRewarded(_onConnectionChecked ??= OnConnectionChecked, "");
    }

    /// <summary>Sends the support valets in, one every 0.1 s.</summary>
    public void CallWave()
    {
        if (PlayerStats.IsInitialized && PlayerData.ValetSupportCameraActive)
        {
            ValetSupportFollowData.Instance?.Follow();
            PlayerData.ValetSupportCameraActive = false;
        }

        StartRoutine(WaveRoutine());
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!connected || _rewardedButtonBehaviour is null)
        {
            return;
        }

        _rewardedButtonBehaviour.AdResulted += _onAdResulted ??= OnAdResulted;
    }

    private void OnAdResulted(bool watched)
    {
        if (_rewardedButtonBehaviour != null && _onAdResulted != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _onAdResulted;
        }

        if (watched && CanUse)
        {
            CallWave();
        }
    }

    private IEnumerator WaveRoutine()
    {
        for (int i = 0; i < _valetWorkerControllers.Count; i++)
        {
            var valet = _valetWorkerControllers[i];
            var target = At(_targetTransforms, i);
            if (IsAbsent(valet) || target is null)
            {
                continue;
            }

            if (At(_spawnTransforms, i) is { } spawn)
            {
                valet.Transform.Position = spawn.Position;
            }

            valet.IsGoingToOutOfMap = false;
            valet.SceneObject.SetActive(true);
            int index = i;
            valet.OutOfMapAction = () => WalkOff(valet, index);
            valet.RunTo(target.Position, () => OnReachedTarget(valet));
            yield return Wait.Seconds(SpawnStagger);
        }
    }

    private static void OnReachedTarget(ValetWorkerController valet)
    {
        // A valet busy with a job walks off when the job ends.
        if (valet.IsMovingToVehicle)
        {
            return;
        }

        valet.MoveOutOfMap();
    }

    private void WalkOff(ValetWorkerController valet, int index)
    {
        if (IsAbsent(valet))
        {
            return;
        }

        valet.IsGoingToOutOfMap = true;
        var exit = At(_outofTransforms, index);
        if (exit is null)
        {
            Leave(valet);
            return;
        }

        valet.RunTo(exit.Position, () => Leave(valet));
    }

    private static void Leave(ValetWorkerController valet)
    {
        valet.SceneObject.SetActive(false);
        valet.IsGoingToOutOfMap = false;
    }

    private static Transform? At(List<Transform> list, int index) => index < list.Count ? list[index] : null;

    private static int WholeSecondsSinceLastUse()
    {
        if (!PlayerStats.IsInitialized)
        {
            return int.MaxValue;
        }

        double seconds = (GameTime.LocalNow - PlayerData.ValetSupportTime).TotalSeconds;
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    protected override void OnAwake()
    {
    }

    // The video button usually belongs to the HUD, which outlives the level: a video ending after the level has gone
    // must not call a wave on a dead controller.
    protected override void OnDestroyed()
    {
        if (_rewardedButtonBehaviour != null && _onAdResulted != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _onAdResulted;
        }
    }
}
