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
    private readonly List<Pulse> _pulses = [];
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
        var pulse = FreePulse();
        StartRoutine(ref pulse.Handle, pulse.Endless(kind, interval));
        _customEndlessHaptic = pulse.Handle;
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

        var pulse = FreePulse();
        StartRoutine(ref pulse.Handle, pulse.Counted(kind, amount, interval));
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

    // A pulse whose routine has ended is used again; overlapping pulses each have their own. The handle a stop
    // would end is left alone until that stop has come.
    private Pulse FreePulse()
    {
        foreach (var pulse in _pulses)
        {
            if (pulse.Handle is { IsRunning: false } handle && !ReferenceEquals(handle, _customEndlessHaptic))
            {
                return pulse;
            }
        }

        var added = new Pulse(this);
        _pulses.Add(added);
        return added;
    }

    /// <summary>
    /// One running series of pulses: repeated while the shared flag holds, or counted. Each keeps its routine handle
    /// and its steps, so a pulse started again makes nothing.
    /// </summary>
    private sealed class Pulse(HapticController owner) : IEnumerator
    {
        public Routine? Handle;
        private HapticImpact _kind;
        private Wait? _wait;
        private float _interval;
        private float _timer;
        private int _count;
        private bool _endless;
        private bool _started;

        public object? Current { get; private set; }

        public Pulse Endless(HapticImpact kind, float interval)
        {
            _kind = kind;
            _wait = Wait.Seconds(interval);
            _endless = true;
            _started = false;
            return this;
        }

        public Pulse Counted(HapticImpact kind, int amount, float interval)
        {
            _kind = kind;
            _interval = interval;
            _timer = interval;
            _count = amount;
            _endless = false;
            _started = false;
            return this;
        }

        public bool MoveNext() => _endless ? StepEndless() : StepCounted();

        public void Reset() => _started = false;

        private bool StepEndless()
        {
            if (_started)
            {
                Play(_kind);
            }

            _started = true;
            if (!owner._customEndlessHapticIsPerforming || !HapticEnabled)
            {
                return false;
            }

            Current = _wait;
            return true;
        }

        private bool StepCounted()
        {
            if (_started)
            {
                if (_timer < 0f)
                {
                    _timer = _interval;
                    _count--;
                    Play(_kind);
                }
            }

            _started = true;
            if (_count <= 0 || !HapticEnabled)
            {
                return false;
            }

            _timer -= GameTime.DeltaTime;
            Current = Wait.EndOfFrame;
            return true;
        }

        private static void Play(HapticImpact kind)
        {
            Haptics.StopAll();
            Haptics.Play(kind);
        }
    }
}
