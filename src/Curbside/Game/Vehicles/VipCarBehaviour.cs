using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A VIP car. Offered by the VIP spawner it demands a rewarded video before the player may take it; brought by an
/// ordinary spawner it needs none. A worker taking it over at the drop-off area gets its fixed tip.
/// </summary>
public sealed class VipCarBehaviour : CarBehaviour
{
    private PlayerController? _playerController;

    [LevelValue("RewardedButtonBehaviour")]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue("VipCollider")]
    private Collider? _vipCollider;

    private bool _isRewarded;
    private Action? _success;
    private Action? _failure;
    private Action<bool>? _connectionChecked;
    private Action<bool>? _adResulted;

    /// <summary>The VIP spawner offering this car; none for a VIP car of an ordinary spawner.</summary>
    public VipCustomerSpawner? VipCustomerSpawner;

    /// <summary>The fixed tip this car gives when it is taken over.</summary>
    [LevelValue("TipAmount")]
    public int TipAmount = 10;

    public VipCarBehaviour() => OfferSteps = new VipCustomerSpawner.OfferSteps(this);

    /// <summary>The car's offer by the VIP spawner, made with the car.</summary>
    internal VipCustomerSpawner.OfferSteps OfferSteps { get; }

    public RewardedButtonBehaviour? RewardedButtonBehaviour => _rewardedButtonBehaviour;

    /// <summary>The car demands a rewarded video. Its trigger is on exactly while it does; clearing it shows the car's ring again.</summary>
    public bool IsRewarded
    {
        get => _isRewarded;
        set
        {
            _isRewarded = value;
            if (_vipCollider != null)
            {
                _vipCollider.Enabled = value;
            }

            if (!value)
            {
                RingHolder(this)?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Asks for a rewarded video for <paramref name="player"/>, whose input is off until the outcome: success only
    /// for a watched video; failure for a skipped or failed one, or without a connection.
    /// </summary>
    public void StartRewarded(PlayerController player, Action? success, Action? failure)
    {
        _playerController = player;
        player?.ToggleInput(false);
        _success = success;
        _failure = failure;
        // A car placed without its own video button asks through one of its own making.
        _rewardedButtonBehaviour ??= GetComponent<RewardedButtonBehaviour>() ?? SceneObject.AddComponent<RewardedButtonBehaviour>();
        _rewardedButtonBehaviour.StartRewarded(_connectionChecked ??= OnConnectionChecked, "");
    }

    /// <summary>The take-over tip: the fixed amount, thrown from the driver customer.</summary>
    public void GiveTip()
    {
        var driver = OwnerDriverCustomer;
        if (driver is null)
        {
            return;
        }

        TipBoxController.Instance?.Tip(driver.Transform.Position, TipAmount);
    }

    /// <summary>The object holding the car's boarding ring, which the VIP offer hides (never the car itself).</summary>
    public static SceneObject? RingHolder(VehicleBase car)
    {
        var ring = car.RadialProgressbarBehaviour;
        if (ring is null)
        {
            return null;
        }

        var holder = ring.RingObject.Parent;
        return holder is null || holder.GetComponent<VehicleBase>() != null ? null : holder;
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!connected)
        {
            _failure?.Invoke();
            _playerController?.ToggleInput(true);
            return;
        }

        _rewardedButtonBehaviour!.AdResulted += _adResulted ??= RewardedButtonBehaviour_AdResulted;
    }

    private void RewardedButtonBehaviour_AdResulted(bool success)
    {
        if (_rewardedButtonBehaviour != null && _adResulted != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _adResulted;
        }

        Finish(success);
    }

    private void Finish(bool success)
    {
        if (success)
        {
            _success?.Invoke();
        }
        else
        {
            _failure?.Invoke();
        }

        _playerController?.ToggleInput(true);
    }
}
