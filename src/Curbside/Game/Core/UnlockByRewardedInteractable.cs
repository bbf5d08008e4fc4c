/*
 * Replaces the base zone's money drain with a timed hold: as IsRewarded is true, the base
 * TriggerEnter only forwards to this class and starts no price loop. Entry starts HoldLoop, which
 * counts down while the player stands still and then calls Offer. Offer turns input off and, once
 * the button reports a connection, subscribes to its result. OnAdResulted unlocks on a watched
 * video and turns input back on either way.
 */
using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Core;

/// <summary>
/// A pay zone that unlocks its object for a watched rewarded video instead of money: the player stands still in it
/// for a moment (the fill shows the hold), the video is offered, and a watched video unlocks the object.
/// </summary>
public sealed class UnlockByRewardedInteractable : UnlockTrigger
{
    [LevelValue("RewardedButtonBehaviour")]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue("ImgFill")]
    private RadialProgressbarBehaviour? _imgFill;

    [LevelValue("Duration")]
    private float _duration = 1f;

    private bool _playerIsIn;
    private float _timer;
    private Routine? _holdRoutine;
    private PlayerController? _holder;
    /// <summary>
    /// Kept so that OnAdResulted can remove the very delegate Offer added; a new lambda would not
    /// match it.
    /// </summary>
    private Action<bool>? _onAdResulted;

    public float HoldTimer => _timer;

    public override bool IsRewarded() => true;

    protected override void OnPlayerTriggerEnter(PlayerController player)
    {
        _playerIsIn = true;
        _holder = player;
        _holdRoutine?.Stop();
        _holdRoutine = StartRoutine(HoldLoop());
    }

    protected override void OnPlayerTriggerExit(PlayerController player)
    {
        _playerIsIn = false;
        _holdRoutine?.Stop();
        _holdRoutine = null;
    }

    private IEnumerator HoldLoop()
    {
        // The 0.01 s floor keeps the fill's division from dividing by zero.
        float duration = MathF.Max(_duration, 0.01f);
        _timer = duration;
        while (_playerIsIn)
        {
            var player = _holder ?? PlayerController.Current;
            if (player is null || player.IsMoving)
            {
                // Any movement restarts the whole hold, so the standing time must be unbroken.
                _timer = duration;
            }
            else
            {
                _timer -= GameTime.DeltaTime;
                if (_timer <= 0f)
                {
                    _imgFill?.UpdateFillAmount(1f);
                    Offer(player);
                    // Ends the loop, so another offer needs a new entry into the zone.
                    break;
                }
            }

            _imgFill?.UpdateFillAmount(1f - _timer / duration);
            yield return Wait.EndOfFrame;
        }

        _holdRoutine = null;
    }

    private void Offer(PlayerController player)
    {
        player.ToggleInput(false);
        var button = _rewardedButtonBehaviour;
        if (button is null)
        {
            player.ToggleInput(true);
            return;
        }

        button.StartRewarded(connected =>
        {
            if (!connected)
            {
                player.ToggleInput(true);
                return;
            }

            _onAdResulted = watched => OnAdResulted(button, player, watched);
            button.AdResulted += _onAdResulted;
        }, "");
    }

    private void OnAdResulted(RewardedButtonBehaviour button, PlayerController player, bool watched)
    {
        if (_onAdResulted != null)
        {
            button.AdResulted -= _onAdResulted;
            _onAdResulted = null;
        }

        if (watched && UnlockBehaviour is { } unlock)
        {
            // The price goes to 0 first because IsUnlocked and the saved state rest on it; false
            // marks a purchase, so a first-unlock hint can show.
            unlock.UnlockPrice = 0f;
            unlock.Unlock(false);
        }

        if (!player.IsDestroyed)
        {
            player.ToggleInput(true);
        }
    }
}
