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
