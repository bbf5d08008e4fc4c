using System.Collections;
using Curbside.Engine.Device;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The game's one way to the device's haptics: single impacts, a pulse repeated until stopped and a counted series,
/// all silent while the player has switched haptics off.
/// </summary>
public sealed class HapticController : SingletonBehaviour<HapticController>
{
    private Routine? _customEndlessHaptic;
    private bool _customEndlessHapticIsPerforming;
    private float _continiousInterval = 0.8f;

    public float ContiniousInterval => _continiousInterval;

    /// <summary>True while a repeating pulse is wanted.</summary>
    public bool IsEndlessHapticPerforming => _customEndlessHapticIsPerforming;

    private static bool HapticEnabled => !PlayerStats.IsInitialized || PlayerData.HapticEnabled;

    public void StartSoftHaptic() => PlaySingle(HapticImpact.Soft);

    public void StartLightHaptic() => PlaySingle(HapticImpact.Light);

    public void StartMediumHaptic() => PlaySingle(HapticImpact.Medium);

    public void StartHardHaptic() => PlaySingle(HapticImpact.Heavy);

    /// <summary>
    /// A pulse of <paramref name="kind"/> every <paramref name="interval"/> seconds of game time until stopped; the
    /// first comes one interval after the start. A pulse started earlier keeps going until the shared flag ends it.
    /// </summary>
    public void StartCustomEndlessHaptic(HapticImpact kind, float interval)
    {
        if (!HapticEnabled)
        {
            return;
        }

        _customEndlessHapticIsPerforming = true;
        _customEndlessHaptic = StartRoutine(EndlessHaptic(kind, interval));
    }

    /// <summary>Ends the pulse started last at once; older ones end at their next check.</summary>
    public void StopCustomEndlessHaptic()
    {
        _customEndlessHapticIsPerforming = false;
        StopRoutine(_customEndlessHaptic);
        _customEndlessHaptic = null;
    }

    /// <summary><paramref name="amount"/> pulses about <paramref name="interval"/> seconds apart, the first after one interval.</summary>
    public void StartCustomContiniousHaptic(HapticImpact kind, int amount, float interval)
    {
        if (!HapticEnabled)
        {
            return;
        }

        StartRoutine(CountedHaptic(kind, amount, interval));
    }

    public void ChangeInterval(float newVal) => _continiousInterval = newVal;

    /// <summary>Stops every haptic now playing.</summary>
    public void ResetHaptics() => Haptics.StopAll();

    protected override void OnAwake()
    {
    }

    private static void PlaySingle(HapticImpact kind)
    {
        if (!HapticEnabled)
        {
            return;
        }

        Haptics.StopAll();
        Haptics.Play(kind);
    }

    private IEnumerator EndlessHaptic(HapticImpact kind, float interval)
    {
        var wait = Wait.Seconds(interval);
        while (_customEndlessHapticIsPerforming && HapticEnabled)
        {
            yield return wait;
            Haptics.StopAll();
            Haptics.Play(kind);
        }
    }

    private IEnumerator CountedHaptic(HapticImpact kind, int amount, float interval)
    {
        int count = amount;
        float timer = interval;
        while (count > 0 && HapticEnabled)
        {
            timer -= GameTime.DeltaTime;
            yield return Wait.EndOfFrame;
            if (timer < 0f)
            {
                timer = interval;
                count--;
                Haptics.StopAll();
                Haptics.Play(kind);
            }
        }
    }
}
