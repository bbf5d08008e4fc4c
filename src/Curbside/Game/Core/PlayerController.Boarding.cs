using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Core;

/// <summary>
/// Boarding and leaving cars: the wait beside a car until it may be taken, and the ring that fills before the player
/// gets in or out. Their steps are made once per player and run again for every car.
/// </summary>
public sealed partial class PlayerController
{
    // The player has claimed the car in trigger and waits beside it or fills its ring.
    private bool _boardingUnderWay;

    // A boarding waits for the input to come back on (see PauseBoarding).
    private bool _boardingPaused;

    // Claims the car and waits beside it until it may be taken.
    private void BeginBoarding(VehicleBase car)
    {
        car.GettingWorker = this;
        _boardingUnderWay = true;
        _tryGetInSteps ??= new TryGetInSteps(this);
        StartRoutine(ref _tryToGetInVehicleRoutine, _tryGetInSteps.For(car));
    }

    // Taking a car is the player's own doing: with the input switched off under way (a popup opening by itself, an
    // ad, a cinematic), the wait beside the car and its ring stop and the player lets go of the car, which would
    // otherwise wait for a player who is not there, claimed so no valet may take it, and get the player seated under
    // the popup.
    private void PauseBoarding()
    {
        if (!_boardingUnderWay || _currentInTriggerVehicle is not { } car)
        {
            return;
        }

        StopRoutine(_tryToGetInVehicleRoutine);
        StopVehicleProgress();
        LetGo(car);
        _boardingPaused = true;
    }

    private void ResumeBoarding()
    {
        if (!_boardingPaused)
        {
            return;
        }

        _boardingPaused = false;
        if (_isInVehicle || _currentInTriggerVehicle is not { } car)
        {
            return;
        }

        if (car.IsDestroyed || !car.SceneObject.ActiveInHierarchy || (car.GettingWorker != null && car.GettingWorker != this)
            || car.DriverWorkerBase != null || car.CurrentValetWorker != null)
        {
            // Taken (or gone) meanwhile: the player waits for the next car.
            _currentInTriggerVehicle = null;
            return;
        }

        StopRoutine(_tryToGetInVehicleRoutine);
        BeginBoarding(car);
    }

    // Hides the car's ring and gives up the player's claim on it; a car the player stood at without claiming it (the
    // input was off) may meanwhile be a valet's, whose claim stays.
    private void LetGo(VehicleBase car)
    {
        _boardingUnderWay = false;
        car.RadialProgressbarBehaviour?.Hide();
        if (car.GettingWorker == this)
        {
            car.GettingWorker = null;
        }
    }

    /// <summary>
    /// Beside a car: waits until it waits for a driver, and while every slot is taken (the player is told so once),
    /// then fills its ring to board it.
    /// </summary>
    private sealed class TryGetInSteps(PlayerController player) : IEnumerator
    {
        private VehicleBase _car = null!;
        private int _state;
        private bool _notified;

        public object? Current { get; private set; }

        public TryGetInSteps For(VehicleBase car)
        {
            _car = car;
            _state = 0;
            _notified = false;
            return this;
        }

        public bool MoveNext()
        {
            var car = _car;
            if (_state == 0)
            {
                if (car.Status != VehicleStatus.WaitingForValet && car.Status != VehicleStatus.WaitingForReturn)
                {
                    Current = null;
                    return true;
                }

                _state = 1;
            }

            if (_state == 1)
            {
                if (player._currentInTriggerVehicle == car && car.Status == VehicleStatus.WaitingForValet && IsParkingRefused(car))
                {
                    if (!_notified)
                    {
                        _notified = true;
                        WorldLookup.Notify(AllParkSlotsFullMessage, false);
                    }

                    Current = Wait.EndOfFrame;
                    return true;
                }

                _state = 2;
                player.StopVehicleProgress();
                if (player._currentInTriggerVehicle is { } waiting)
                {
                    player.StartProgress(waiting, getIn: true);
                }
            }

            return false;
        }

        public void Reset() => _state = 0;
    }

    /// <summary>
    /// Fills the car's progress ring over the progress duration, one physics step at a time, then boards the car or
    /// leaves it.
    /// </summary>
    private sealed class ProgressSteps(PlayerController player) : IEnumerator
    {
        private VehicleBase _car = null!;
        private RadialProgressbarBehaviour? _ring;
        private float _duration;
        private bool _getIn;
        private int _state;

        public object? Current => Wait.PhysicsStep;

        public ProgressSteps For(VehicleBase car, bool getIn)
        {
            _car = car;
            _getIn = getIn;
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                if (_getIn && _car is VipCarBehaviour { IsRewarded: false })
                {
                    VipCarBehaviour.RingHolder(_car)?.SetActive(true);
                }

                _ring = _car.RadialProgressbarBehaviour;
                _duration = MathF.Max(player._vehicleProgressDuration, 0.01f);
                player._vehicleProgressCooldown = GameTime.Time + _duration;
                _ring?.Show();
                _state = 1;
            }

            if (_state != 1)
            {
                return false;
            }

            if (GameTime.Time < player._vehicleProgressCooldown)
            {
                _ring?.UpdateFillAmount(1f - (player._vehicleProgressCooldown - GameTime.Time) / _duration);
                return true;
            }

            _state = 2;
            _ring?.UpdateFillAmount(1f);
            _ring?.Hide();
            _ring = null;
            if (_getIn)
            {
                player.FinishGetIn(_car);
            }
            else
            {
                player.FinishGetOff();
            }

            return false;
        }

        public void Reset() => _state = 0;
    }
}
